/* The H.263 decoder: libavcodec's parser cuts the byte stream, in whatever pieces it arrives,
 * into pictures; its decoder decodes them; libswscale turns each into blue-green-red bytes,
 * bottom row first. */
#include "h263lib.h"
#include "shared.h"

#include <libavcodec/avcodec.h>
#include <libavutil/pixdesc.h>
#include <libswscale/swscale.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>

#define H263_INPUT_PIECE 65536

struct H263Decoder {
    int width;
    int height;
    AVCodecContext *context;
    AVCodecParserContext *parser;
    AVPacket *packet;
    AVFrame *frame;
    struct SwsContext *scaler;
    /* The parser reads up to AV_INPUT_BUFFER_PADDING_SIZE bytes past the end of its input,
     * so each piece of the caller's chunk is copied here, zero padding behind it. */
    uint8_t input[H263_INPUT_PIECE + AV_INPUT_BUFFER_PADDING_SIZE];
};

H263_API void H263DecoderClose(H263Decoder *decoder)
{
    if (!decoder)
        return;
    sws_freeContext(decoder->scaler);
    av_frame_free(&decoder->frame);
    av_packet_free(&decoder->packet);
    av_parser_close(decoder->parser);
    avcodec_free_context(&decoder->context);
    free(decoder);
}

H263_API H263Decoder *H263DecoderOpen(int width, int height)
{
    if (!h263_valid_size(width, height))
        return NULL;
    h263_quiet_library();
    const AVCodec *codec = avcodec_find_decoder(AV_CODEC_ID_H263);
    if (!codec)
        return NULL;
    H263Decoder *decoder = calloc(1, sizeof *decoder);
    if (!decoder)
        return NULL;
    decoder->width = width;
    decoder->height = height;
    decoder->context = avcodec_alloc_context3(codec);
    decoder->parser = av_parser_init(AV_CODEC_ID_H263);
    decoder->packet = av_packet_alloc();
    decoder->frame = av_frame_alloc();
    if (!decoder->context || !decoder->parser || !decoder->packet || !decoder->frame) {
        H263DecoderClose(decoder);
        return NULL;
    }
    /* One picture in, one picture out: frame threads would hold pictures back. */
    decoder->context->thread_count = 1;
    if (avcodec_open2(decoder->context, codec, NULL) < 0) {
        H263DecoderClose(decoder);
        return NULL;
    }
    return decoder;
}

/* Writes the decoded frame into out as blue-green-red, bottom row first: the source planes
 * are walked from their last row with negative strides. */
static int convert(H263Decoder *decoder, const AVFrame *frame, uint8_t *out)
{
    decoder->scaler = sws_getCachedContext(decoder->scaler, frame->width, frame->height,
                                           frame->format, decoder->width, decoder->height,
                                           AV_PIX_FMT_BGR24, SWS_FAST_BILINEAR, NULL, NULL, NULL);
    const AVPixFmtDescriptor *desc = av_pix_fmt_desc_get(frame->format);
    if (!decoder->scaler || !desc)
        return H263_FAILED;
    const uint8_t *planes[4] = {0};
    int strides[4] = {0};
    for (int i = 0; i < 4 && frame->data[i]; i++) {
        int rows = frame->height;
        if (i == 1 || i == 2)
            rows = AV_CEIL_RSHIFT(frame->height, desc->log2_chroma_h);
        planes[i] = frame->data[i] + (ptrdiff_t)frame->linesize[i] * (rows - 1);
        strides[i] = -frame->linesize[i];
    }
    uint8_t *dest[4] = {out, NULL, NULL, NULL};
    int destStrides[4] = {decoder->width * 3, 0, 0, 0};
    int rows = sws_scale(decoder->scaler, planes, strides, 0, frame->height, dest, destStrides);
    return rows == decoder->height ? H263_PICTURE : H263_FAILED;
}

/* A new result replaces an older one unless that one was a picture. */
static int combine(int result, int next)
{
    return next == H263_PICTURE || result == H263_NO_PICTURE ? next : result;
}

/* Takes every picture the decoder has ready; the last one of the right size ends up in out. */
static int drain(H263Decoder *decoder, uint8_t *out, int convertPictures)
{
    int result = H263_NO_PICTURE;
    while (avcodec_receive_frame(decoder->context, decoder->frame) == 0) {
        AVFrame *frame = decoder->frame;
        /* A picture of another size would not fit the caller's texture: refused, and the
         * previous picture stays in out. */
        if (frame->width == decoder->width && frame->height == decoder->height)
            result = combine(result, convertPictures ? convert(decoder, frame, out) : H263_PICTURE);
        av_frame_unref(frame);
    }
    return result;
}

/* Cuts the copied piece into pictures and decodes each one as it is completed. */
static int parse(H263Decoder *decoder, int count, uint8_t *out, int convertPictures)
{
    const uint8_t *input = decoder->input;
    int result = H263_NO_PICTURE;
    while (count > 0) {
        uint8_t *data = NULL;
        int size = 0;
        int used = av_parser_parse2(decoder->parser, decoder->context, &data, &size, input, count,
                                    AV_NOPTS_VALUE, AV_NOPTS_VALUE, 0);
        if (used < 0 || used > count)
            break;
        input += used;
        count -= used;
        if (size > 0) {
            decoder->packet->data = data;
            decoder->packet->size = size;
            /* A corrupt picture is refused by the decoder; the stream goes on with the next. */
            if (avcodec_send_packet(decoder->context, decoder->packet) == 0)
                result = combine(result, drain(decoder, out, convertPictures));
            decoder->packet->data = NULL;
            decoder->packet->size = 0;
        } else if (used == 0) {
            break;
        }
    }
    return result;
}

H263_API int H263DecoderDecode(H263Decoder *decoder, const uint8_t *cdata, int count,
                               uint8_t *outdata, int ocount, int convertPictures)
{
    if (!decoder || count < 0 || (count > 0 && !cdata))
        return H263_BAD_ARGUMENT;
    if (convertPictures && (!outdata || ocount < decoder->width * decoder->height * 3))
        return H263_BAD_ARGUMENT;
    int result = H263_NO_PICTURE;
    while (count > 0) {
        int piece = count < H263_INPUT_PIECE ? count : H263_INPUT_PIECE;
        memcpy(decoder->input, cdata, (size_t)piece);
        memset(decoder->input + piece, 0, AV_INPUT_BUFFER_PADDING_SIZE);
        cdata += piece;
        count -= piece;
        result = combine(result, parse(decoder, piece, outdata, convertPictures));
    }
    return result;
}

/* The thread's own decoder for the two-call interface: each engine host runs on its own
 * thread, so hosts in one process never share a stream. */
static pthread_key_t threadDecoderKey;
static pthread_once_t threadDecoderOnce = PTHREAD_ONCE_INIT;

static void close_thread_decoder(void *decoder)
{
    H263DecoderClose(decoder);
}

static void make_thread_decoder_key(void)
{
    pthread_key_create(&threadDecoderKey, close_thread_decoder);
}

H263_API void H263Release(void)
{
    pthread_once(&threadDecoderOnce, make_thread_decoder_key);
    H263DecoderClose(pthread_getspecific(threadDecoderKey));
    pthread_setspecific(threadDecoderKey, NULL);
}

H263_API void H263Init(int width, int height)
{
    H263Release();
    pthread_setspecific(threadDecoderKey, H263DecoderOpen(width, height));
}

H263_API int H263Decompress(const uint8_t *cdata, int count, uint8_t *outdata, int ocount)
{
    pthread_once(&threadDecoderOnce, make_thread_decoder_key);
    return H263DecoderDecode(pthread_getspecific(threadDecoderKey), cdata, count, outdata, ocount, 1);
}
