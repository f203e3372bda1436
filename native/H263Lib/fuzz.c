/* Feeds the decoder 10,000 random and mutated chunks. Built with AddressSanitizer, so any
 * write past the caller's buffer or any other memory fault ends the run with a report.
 * Usage: h263fuzz [seed] [chunks]. Exit status 0 when every call returned a valid result. */
#include "h263lib.h"

#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static uint64_t state;

static uint32_t next_random(void)
{
    state ^= state << 13;
    state ^= state >> 7;
    state ^= state << 17;
    return (uint32_t)(state >> 11);
}

static int below(int n)
{
    return (int)(next_random() % (uint32_t)n);
}

/* A short clip of a moving gradient: real pictures to cut and damage. */
static uint8_t *make_clip(int width, int height, int pictures, int *length)
{
    H263Encoder *encoder = H263EncoderOpen(width, height, 15, 5, 4);
    if (!encoder)
        return NULL;
    int pixels = width * height * 3;
    uint8_t *picture = malloc((size_t)pixels);
    uint8_t *clip = malloc((size_t)pixels * (size_t)pictures);
    int used = 0;
    for (int p = 0; p < pictures && picture && clip; p++) {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) {
                uint8_t *px = picture + (y * width + x) * 3;
                px[0] = (uint8_t)(x + p * 7);
                px[1] = (uint8_t)(y * 2 - p * 5);
                px[2] = (uint8_t)((x ^ y) + p * 11);
            }
        int n = H263EncoderEncode(encoder, picture, pixels, clip + used, pixels * pictures - used);
        if (n < 0) {
            free(clip);
            clip = NULL;
            break;
        }
        used += n;
    }
    free(picture);
    H263EncoderClose(encoder);
    *length = used;
    return clip;
}

static uint8_t *make_chunk(const uint8_t *clip, int clipLength, int *length)
{
    int size = 1 + below(20000);
    uint8_t *chunk = malloc((size_t)size);
    if (!chunk)
        return NULL;
    int kind = below(4);
    if (kind == 0 || clipLength < 2) {
        for (int i = 0; i < size; i++)
            chunk[i] = (uint8_t)next_random();
    } else {
        if (size > clipLength)
            size = clipLength;
        int start = below(clipLength - size + 1);
        memcpy(chunk, clip + start, (size_t)size);
        if (kind >= 2) {
            /* Flipped bits, overwritten bytes and planted picture start codes reach the
             * header paths (sizes, formats) that plain noise rarely does. */
            int damage = 1 + below(kind == 2 ? 8 : 200);
            for (int d = 0; d < damage; d++) {
                int at = below(size);
                switch (below(3)) {
                case 0: chunk[at] ^= (uint8_t)(1u << below(8)); break;
                case 1: chunk[at] = (uint8_t)next_random(); break;
                default:
                    if (at + 3 < size) {
                        chunk[at] = 0;
                        chunk[at + 1] = 0;
                        chunk[at + 2] = (uint8_t)(0x80 | below(4));
                        chunk[at + 3] = (uint8_t)next_random();
                    }
                }
            }
        }
    }
    *length = size;
    return chunk;
}

int main(int argc, char **argv)
{
    state = argc > 1 ? strtoull(argv[1], NULL, 10) : 1;
    if (state == 0)
        state = 1;
    int chunks = argc > 2 ? atoi(argv[2]) : 10000;

    int clipLength = 0;
    uint8_t *clip = make_clip(352, 288, 30, &clipLength);
    if (!clip || clipLength == 0) {
        fprintf(stderr, "h263fuzz: cannot encode the clip\n");
        return 2;
    }

    static const int sizes[][2] = {{352, 288}, {176, 144}, {128, 96}, {320, 240}, {16, 16}};
    int width = 352, height = 288;
    H263Decoder *decoder = H263DecoderOpen(width, height);
    H263Init(width, height);
    int pictures = 0, failures = 0;
    for (int i = 0; i < chunks; i++) {
        if (below(500) == 0) {
            /* A new decoder of another size, sometimes of a size it must refuse. */
            H263DecoderClose(decoder);
            int pick = below(7);
            if (pick < 5) {
                width = sizes[pick][0];
                height = sizes[pick][1];
            } else {
                width = pick == 5 ? 0 : -below(100000);
                height = pick == 5 ? 288 : 5000;
            }
            decoder = H263DecoderOpen(width, height);
            H263Init(width, height);
            if ((width <= 0 || height <= 0) != (decoder == NULL)) {
                fprintf(stderr, "h263fuzz: open of %d x %d gave %p\n", width, height, (void *)decoder);
                failures++;
            }
        }
        int length = 0;
        uint8_t *chunk = make_chunk(clip, clipLength, &length);
        if (!chunk)
            return 2;
        int needed = width > 0 && height > 0 ? width * height * 3 : 16;
        /* Sometimes a buffer too small for a picture: the call must refuse it untouched. */
        int ocount = below(8) == 0 ? below(needed) : needed;
        uint8_t *out = malloc((size_t)(ocount > 0 ? ocount : 1));
        int r = below(2) ? H263DecoderDecode(decoder, chunk, length, out, ocount, 1)
                         : H263Decompress(chunk, length, out, ocount);
        if (r != H263_NO_PICTURE && r != H263_PICTURE && r != H263_BAD_ARGUMENT && r != H263_FAILED) {
            fprintf(stderr, "h263fuzz: chunk %d gave %d\n", i, r);
            failures++;
        }
        if (r == H263_PICTURE && ocount < needed) {
            fprintf(stderr, "h263fuzz: chunk %d claimed a picture in a short buffer\n", i);
            failures++;
        }
        pictures += r == H263_PICTURE;
        /* Interleave intact pieces of the clip so decoding gets past the first picture. */
        if (below(4) == 0 && decoder) {
            int start = below(clipLength);
            int size = 1 + below(clipLength - start);
            H263DecoderDecode(decoder, clip + start, size < 20000 ? size : 20000, out, ocount, below(2));
        }
        free(out);
        free(chunk);
    }
    H263DecoderClose(decoder);
    H263Release();
    free(clip);
    printf("h263fuzz: %d chunks, %d pictures, %d failures\n", chunks, pictures, failures);
    return failures ? 1 : 0;
}
