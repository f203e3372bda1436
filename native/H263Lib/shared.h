/* What the decoder and the encoder share inside the library. */
#ifndef H263_SHARED_H
#define H263_SHARED_H

/* Largest picture side accepted; keeps width * height * 3 far inside an int. */
#define H263_MAX_SIDE 4096

static inline int h263_valid_size(int width, int height)
{
    return width > 0 && height > 0 && width <= H263_MAX_SIDE && height <= H263_MAX_SIDE;
}

/* A damaged stream makes libavcodec print a line for every bad block; callers learn of
 * failures from the results instead. */
void h263_quiet_library(void);

#endif
