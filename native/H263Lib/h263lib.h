/* H.263 decoding and encoding over the system's libavcodec and libswscale.
 *
 * Pictures cross this interface as blue-green-red bytes, 3 per pixel (an explicit decoder can
 * write red-green-blue-alpha instead). The decoder writes them bottom row first (the order of
 * the app's textures); the encoder reads them top row first (the order pictures are drawn in).
 * All calls return instead of crashing on bad input. */
#ifndef H263LIB_H
#define H263LIB_H

#include <stdint.h>

#if defined(_WIN32)
#define H263_API __declspec(dllexport)
#else
#define H263_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

typedef struct H263Decoder H263Decoder;
typedef struct H263Encoder H263Encoder;

/* Pixel formats an explicit decoder can write, both bottom row first. */
enum {
    H263_FORMAT_BGR24 = 0,    /* 3 bytes a pixel: blue, green, red (the default) */
    H263_FORMAT_RGBA32 = 1    /* 4 bytes a pixel: red, green, blue, alpha 255 */
};

/* Result codes of the decoder and the encoder. */
enum {
    H263_NO_PICTURE = 0,      /* input consumed, no new picture */
    H263_PICTURE = 1,         /* a new picture is in the output */
    H263_BAD_ARGUMENT = -1,   /* missing decoder, negative count, output too small */
    H263_FAILED = -2          /* libavcodec or libswscale failed */
};

/* The calling thread's decoder: H263Init makes it (replacing the thread's previous one) and
 * H263Decompress feeds it; H263Release frees it early (it is also freed when the thread ends). */
H263_API void H263Init(int width, int height);
H263_API int H263Decompress(const uint8_t *cdata, int count, uint8_t *outdata, int ocount);
H263_API void H263Release(void);

/* Explicit decoders. A call hands back the newest picture completed in it: a picture is complete
 * when the next picture's start code or an end-of-sequence code follows it. With convert 0
 * pictures are decoded but not converted into outdata. A run of bytes longer than any picture
 * of the size can be, with no start code in it, is dropped. */
H263_API H263Decoder *H263DecoderOpen(int width, int height);
/* Chooses the format of outdata (H263_FORMAT_...); H263_BAD_ARGUMENT for another value. */
H263_API int H263DecoderSetFormat(H263Decoder *decoder, int format);
H263_API int H263DecoderDecode(H263Decoder *decoder, const uint8_t *cdata, int count,
                               uint8_t *outdata, int ocount, int convert);
H263_API void H263DecoderClose(H263Decoder *decoder);

/* Encoders of an elementary stream: baseline H.263 for its five picture sizes, H.263+ for
 * others (width and height multiples of 4, at most 2048 x 1152). quantizer 1 (best) to 31. */
H263_API H263Encoder *H263EncoderOpen(int width, int height, int fps, int gop, int quantizer);
/* Encodes one picture, followed by an end-of-sequence code so that a decoder can hand it out
 * without waiting for the next one; returns the bytes written to out, 0 when none, or an error
 * code (H263_BAD_ARGUMENT also when ocount cannot hold the picture). */
H263_API int H263EncoderEncode(H263Encoder *encoder, const uint8_t *bgr, int count,
                               uint8_t *out, int ocount);
H263_API void H263EncoderClose(H263Encoder *encoder);

#ifdef __cplusplus
}
#endif

#endif
