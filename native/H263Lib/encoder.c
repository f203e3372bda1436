/* The H.263 encoder of the streaming service: blue-green-red pictures in, one coded picture
 * of an elementary stream out per call. */
#include "h263lib.h"
#include "shared.h"

#include <libavcodec/avcodec.h>
#include <libavutil/log.h>
#include <libswscale/swscale.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>

struct H263Encoder {
    int width;
    int height;
    int quantizer;
    int64_t pts;
    AVCodecContext *context;
    AVFrame *frame;
    AVPacket *packet;
    struct SwsContext *scaler;
};

static pthread_once_t quietOnce = PTHREAD_ONCE_INIT;

static void quiet(void)
{
    if (av_log_get_level() > AV_LOG_FATAL)
        av_log_set_level(AV_LOG_FATAL);
}

void h263_quiet_library(void)
{
    pthread_once(&quietOnce, quiet);
}

/* The five picture sizes baseline H.263 can carry; any other needs H.263+. */
static int baseline_size(int width, int height)
{
    static const int sizes[][2] = {{128, 96}, {176, 144}, {352, 288}, {704, 576}, {1408, 1152}};
    for (size_t i = 0; i < sizeof sizes / sizeof sizes[0]; i++)
        if (sizes[i][0] == width && sizes[i][1] == height)
            return 1;
    return 0;
}

H263_API void H263EncoderClose(H263Encoder *encoder)
{
    if (!encoder)
        return;
    sws_freeContext(encoder->scaler);
    av_packet_free(&encoder->packet);
    av_frame_free(&encoder->frame);
    avcodec_free_context(&encoder->context);
    free(encoder);
}

H263_API H263Encoder *H263EncoderOpen(int width, int height, int fps, int gop, int quantizer)
{
    int baseline = baseline_size(width, height);
    if (!baseline && (width % 4 || height % 4 || width < 4 || height < 4 || width > 2048 || height > 1152))
        return NULL;
    if (fps < 1 || fps > 30 || gop < 1 || quantizer < 1 || quantizer > 31)
        return NULL;
    h263_quiet_library();
    const AVCodec *codec = avcodec_find_encoder(baseline ? AV_CODEC_ID_H263 : AV_CODEC_ID_H263P);
    if (!codec)
        return NULL;
    H263Encoder *encoder = calloc(1, sizeof *encoder);
    if (!encoder)
        return NULL;
    encoder->width = width;
    encoder->height = height;
    encoder->quantizer = quantizer;
    encoder->context = avcodec_alloc_context3(codec);
    encoder->frame = av_frame_alloc();
    encoder->packet = av_packet_alloc();
    if (!encoder->context || !encoder->frame || !encoder->packet) {
        H263EncoderClose(encoder);
        return NULL;
    }
    AVCodecContext *c = encoder->context;
    c->width = width;
    c->height = height;
    c->pix_fmt = AV_PIX_FMT_YUV420P;
    c->time_base = (AVRational){1, fps};
    c->framerate = (AVRational){fps, 1};
    c->gop_size = gop;
    c->max_b_frames = 0;
    c->thread_count = 1;
    /* A fixed quantiser: steady quality without rate-control state. */
    c->flags |= AV_CODEC_FLAG_QSCALE;
    c->global_quality = FF_QP2LAMBDA * quantizer;
    encoder->frame->format = c->pix_fmt;
    encoder->frame->width = width;
    encoder->frame->height = height;
    encoder->scaler = sws_getContext(width, height, AV_PIX_FMT_BGR24, width, height, AV_PIX_FMT_YUV420P,
                                     SWS_BICUBIC, NULL, NULL, NULL);
    if (!encoder->scaler || avcodec_open2(c, codec, NULL) < 0 || av_frame_get_buffer(encoder->frame, 0) < 0) {
        H263EncoderClose(encoder);
        return NULL;
    }
    return encoder;
}

H263_API int H263EncoderEncode(H263Encoder *encoder, const uint8_t *bgr, int count, uint8_t *out, int ocount)
{
    if (!encoder || !bgr || !out || ocount < 0 || count != encoder->width * encoder->height * 3)
        return H263_BAD_ARGUMENT;
    /* The encoder may still hold the previous picture's planes as a reference. */
    if (av_frame_make_writable(encoder->frame) < 0)
        return H263_FAILED;
    const uint8_t *source[4] = {bgr, NULL, NULL, NULL};
    int sourceStrides[4] = {encoder->width * 3, 0, 0, 0};
    if (sws_scale(encoder->scaler, source, sourceStrides, 0, encoder->height, encoder->frame->data,
                  encoder->frame->linesize) != encoder->height)
        return H263_FAILED;
    encoder->frame->pts = encoder->pts++;
    encoder->frame->quality = FF_QP2LAMBDA * encoder->quantizer;
    if (avcodec_send_frame(encoder->context, encoder->frame) < 0)
        return H263_FAILED;
    int written = 0;
    int result;
    while ((result = avcodec_receive_packet(encoder->context, encoder->packet)) == 0) {
        int size = encoder->packet->size;
        if (size > ocount - written) {
            av_packet_unref(encoder->packet);
            return H263_BAD_ARGUMENT;
        }
        memcpy(out + written, encoder->packet->data, (size_t)size);
        written += size;
        av_packet_unref(encoder->packet);
    }
    if (result != AVERROR(EAGAIN) && result != AVERROR_EOF)
        return H263_FAILED;
    if (written > 0) {
        /* Pictures end on a byte boundary, where the code may follow. */
        static const uint8_t endOfSequence[] = {0x00, 0x00, 0xFC};
        if ((int)sizeof endOfSequence > ocount - written)
            return H263_BAD_ARGUMENT;
        memcpy(out + written, endOfSequence, sizeof endOfSequence);
        written += (int)sizeof endOfSequence;
    }
    return written;
}
