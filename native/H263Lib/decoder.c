/* The H.263 decoder: libavcodec's parser cuts the byte stream, in whatever pieces it arrives,
 * into pictures; its decoder decodes them; libswscale turns the newest picture of a call into
 * the caller's pixel format, bottom row first.
 *
 * A picture is known to be whole when the next start code arrives, which would hold every picture
 * back until the next one is sent. An end-of-sequence code behind a picture says it is whole at
 * once: the decoder hands it out in the same call, and a stream's last picture appears too. */
#include "h263lib.h"
#include "shared.h"

#include <libavcodec/avcodec.h>
#include <libavutil/pixdesc.h>
#include <libswscale/swscale.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>

#define H263_INPUT_PIECE 65536

/* Byte aligned, the end-of-sequence code is 00 00 then six one bits: 00 00 FC to 00 00 FF. No
 * other bytes of a stream can look like it, since sixteen zero bits only ever start a start code. */
#define H263_EOS_LENGTH 3

struct H263Decoder {
    int width;
    int height;
    int format;
    AVCodecContext *context;
    AVCodecParserContext *parser;
    AVPacket *packet;
    AVFrame *frame;
    /* The newest picture decoded in this call: only it is converted. */
    AVFrame *latest;
    int haveLatest;
    struct SwsContext *scaler;
    /* The last three bytes seen, so an end-of-sequence code split between calls is found. */
    uint32_t recent;
    /* Bytes the parser holds without having cut a picture from them, and the most one picture
     * can take: a stream without start codes would otherwise grow the parser's buffer for ever. */
    int64_t pending;
    int64_t pendingLimit;
    /* The parser reads up to AV_INPUT_BUFFER_PADDING_SIZE bytes past the end of its input,
     * so each piece of the caller's chunk is copied here, zero padding behind it. */
    uint8_t input[H263_INPUT_PIECE + AV_INPUT_BUFFER_PADDING_SIZE];
};

H263_API void H263DecoderClose(H263Decoder *decoder)
{
    if (!decoder)
        return;
    sws_freeContext(decoder->scaler);
    av_frame_free(&decoder->latest);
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
    decoder->format = H263_FORMAT_BGR24;
    /* A coded picture is never larger than the raw one; small pictures still get room. */
    decoder->pendingLimit = (int64_t)width * height * 3 / 2;
    if (decoder->pendingLimit < 65536)
        decoder->pendingLimit = 65536;
    decoder->context = avcodec_alloc_context3(codec);
    decoder->parser = av_parser_init(AV_CODEC_ID_H263);
    decoder->packet = av_packet_alloc();
    decoder->frame = av_frame_alloc();
    decoder->latest = av_frame_alloc();
    if (!decoder->context || !decoder->parser || !decoder->packet || !decoder->frame || !decoder->latest) {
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

static int bytes_per_pixel(int format)
{
    return format == H263_FORMAT_RGBA32 ? 4 : 3;
}

H263_API int H263DecoderSetFormat(H263Decoder *decoder, int format)
{
    if (!decoder || (format != H263_FORMAT_BGR24 && format != H263_FORMAT_RGBA32))
        return H263_BAD_ARGUMENT;
    decoder->format = format;
    return H263_NO_PICTURE;
}

/* Writes the frame into out in the decoder's format, bottom row first: the source planes are
 * walked from their last row with negative strides. */
static int convert(H263Decoder *decoder, const AVFrame *frame, uint8_t *out)
{
    enum AVPixelFormat target = decoder->format == H263_FORMAT_RGBA32 ? AV_PIX_FMT_RGBA : AV_PIX_FMT_BGR24;
    decoder->scaler = sws_getCachedContext(decoder->scaler, frame->width, frame->height,
                                           frame->format, decoder->width, decoder->height,
                                           target, SWS_FAST_BILINEAR, NULL, NULL, NULL);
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
    int destStrides[4] = {decoder->width * bytes_per_pixel(decoder->format), 0, 0, 0};
    int rows = sws_scale(decoder->scaler, planes, strides, 0, frame->height, dest, destStrides);
    return rows == decoder->height ? H263_PICTURE : H263_FAILED;
}

/* Takes every picture the decoder has ready and keeps the newest one of the right size. */
static void drain(H263Decoder *decoder)
{
    while (avcodec_receive_frame(decoder->context, decoder->frame) == 0) {
        AVFrame *frame = decoder->frame;
        /* A picture of another size would not fit the caller's texture: refused, and the
         * previous picture stays in out. */
        if (frame->width == decoder->width && frame->height == decoder->height) {
            av_frame_unref(decoder->latest);
            av_frame_move_ref(decoder->latest, frame);
            decoder->haveLatest = 1;
        } else {
            av_frame_unref(frame);
        }
    }
}

static void decode_packet(H263Decoder *decoder, uint8_t *data, int size)
{
    decoder->packet->data = data;
    decoder->packet->size = size;
    /* A corrupt picture is refused by the decoder; the stream goes on with the next. */
    if (avcodec_send_packet(decoder->context, decoder->packet) == 0)
        drain(decoder);
    decoder->packet->data = NULL;
    decoder->packet->size = 0;
}

/* Drops whatever the parser holds and starts it afresh. */
static int restart_parser(H263Decoder *decoder)
{
    av_parser_close(decoder->parser);
    decoder->parser = av_parser_init(AV_CODEC_ID_H263);
    decoder->pending = 0;
    return decoder->parser ? 0 : -1;
}

/* Cuts count bytes at input into pictures and decodes each one as it is completed. */
static int parse(H263Decoder *decoder, const uint8_t *input, int count)
{
    while (count > 0) {
        uint8_t *data = NULL;
        int size = 0;
        int used = av_parser_parse2(decoder->parser, decoder->context, &data, &size, input, count,
                                    AV_NOPTS_VALUE, AV_NOPTS_VALUE, 0);
        if (used < 0 || used > count)
            break;
        input += used;
        count -= used;
        decoder->pending += used;
        if (size > 0) {
            /* The parser stops its input at a picture's end, so it now holds nothing. */
            decoder->pending = 0;
            decode_packet(decoder, data, size);
        } else if (used == 0) {
            break;
        }
        if (decoder->pending > decoder->pendingLimit && restart_parser(decoder) < 0)
            return H263_FAILED;
    }
    return H263_NO_PICTURE;
}

/* The picture before an end-of-sequence code is whole: the parser hands out what it holds. */
static int finish_picture(H263Decoder *decoder)
{
    uint8_t *data = NULL;
    int size = 0;
    av_parser_parse2(decoder->parser, decoder->context, &data, &size, NULL, 0,
                     AV_NOPTS_VALUE, AV_NOPTS_VALUE, 0);
    if (size > 0)
        decode_packet(decoder, data, size);
    return restart_parser(decoder);
}

/* Feeds one copied piece, finishing a picture at every end-of-sequence code in it. */
static int feed(H263Decoder *decoder, int count)
{
    const uint8_t *input = decoder->input;
    int from = 0;
    for (int i = 0; i < count; i++) {
        decoder->recent = ((decoder->recent << 8) | input[i]) & 0xFFFFFF;
        if ((decoder->recent & 0xFFFFFC) != 0x0000FC)
            continue;
        /* The code's first bytes may have come in the previous piece: those are already in the
         * parser, as zeros behind the picture, which the decoder ignores. */
        int end = i + 1 - H263_EOS_LENGTH;
        if (end < from)
            end = from;
        if (parse(decoder, input + from, end - from) < 0 || finish_picture(decoder) < 0)
            return H263_FAILED;
        from = i + 1;
        decoder->recent = 0;
    }
    return parse(decoder, input + from, count - from);
}

H263_API int H263DecoderDecode(H263Decoder *decoder, const uint8_t *cdata, int count,
                               uint8_t *outdata, int ocount, int convertPictures)
{
    if (!decoder || count < 0 || (count > 0 && !cdata))
        return H263_BAD_ARGUMENT;
    if (convertPictures &&
        (!outdata || ocount / bytes_per_pixel(decoder->format) < decoder->width * decoder->height))
        return H263_BAD_ARGUMENT;
    decoder->haveLatest = 0;
    while (count > 0) {
        int piece = count < H263_INPUT_PIECE ? count : H263_INPUT_PIECE;
        memcpy(decoder->input, cdata, (size_t)piece);
        memset(decoder->input + piece, 0, AV_INPUT_BUFFER_PADDING_SIZE);
        cdata += piece;
        count -= piece;
        if (feed(decoder, piece) < 0) {
            av_frame_unref(decoder->latest);
            return H263_FAILED;
        }
    }
    if (!decoder->haveLatest)
        return H263_NO_PICTURE;
    int result = convertPictures ? convert(decoder, decoder->latest, outdata) : H263_PICTURE;
    av_frame_unref(decoder->latest);
    decoder->haveLatest = 0;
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
