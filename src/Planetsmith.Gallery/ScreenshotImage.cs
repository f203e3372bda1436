using StbImageSharp;

namespace Planetsmith.Gallery;

/// <summary>
/// A screenshot is stored only when it is one whole JPEG: marker segments from the start-of-image marker to an
/// end-of-image marker that is the last byte pair, a frame of at most <see cref="MaxSide"/> pixels a side, and
/// pixels the decoder reads without error. Anything else would be served back as image/jpeg.
/// </summary>
internal static class ScreenshotImage
{
    public const int MaxSide = 2048;

    /// <summary>
    /// Scans a frame may have. Every scan is another pass of the decoder over the picture, so a progressive file of
    /// thousands of tiny refinement scans costs minutes of decoding; real encoders write ten or so.
    /// </summary>
    public const int MaxScans = 16;

    /// <summary>
    /// What a check may decode, in samples (pixels times the components of each scan, summed over the scans): one
    /// colour picture of the largest size in one scan. It bounds the decoder's time whatever the bytes are.
    /// </summary>
    public const long MaxDecodedSamples = 3L * MaxSide * MaxSide;

    private const string NotWhole = "screenshot is not a whole JPEG image";

    public static bool TryCheck(byte[] jpeg, out string reason)
    {
        if (ReadFrame(jpeg, out int width, out int height) is string refused)
        {
            reason = refused;
            return false;
        }
        try
        {
            // Grey is enough to know every scan decodes, and the sides checked above keep it to 4 MiB.
            ImageResult image = ImageResult.FromMemory(jpeg, ColorComponents.Grey);
            if (image.Width != width || image.Height != height)
            {
                reason = NotWhole;
                return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = "screenshot does not decode as a JPEG image";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Walks the marker segments and the scans between them, before any decoding: null when they make one whole
    /// picture of an allowed size that costs no more than <see cref="MaxDecodedSamples"/> to decode, else why not.
    /// </summary>
    private static string? ReadFrame(ReadOnlySpan<byte> j, out int width, out int height)
    {
        width = height = 0;
        int scans = 0;
        long samples = 0;
        if (j.Length < 4 || j[0] != 0xFF || j[1] != 0xD8)
        {
            return NotWhole;
        }
        bool frame = false, huffman = false, quantisation = false;
        int p = 2;
        while (true)
        {
            if (p >= j.Length || j[p] != 0xFF)
            {
                return NotWhole;
            }
            while (p < j.Length && j[p] == 0xFF)
            {
                p++; // fill bytes
            }
            if (p >= j.Length)
            {
                return NotWhole;
            }
            byte marker = j[p++];
            if (marker == 0xD9)
            {
                return frame && scans > 0 && p == j.Length ? null : NotWhole;
            }
            // Stand-alone markers (restarts, a second start of image) belong inside a scan or nowhere.
            if (marker is 0x00 or 0x01 or >= 0xD0 and <= 0xD8 || p + 2 > j.Length)
            {
                return NotWhole;
            }
            // Segment: 2-byte big-endian length that counts itself, then the payload.
            int length = j[p] << 8 | j[p + 1];
            int end = p + length;
            if (length < 2 || end > j.Length)
            {
                return NotWhole;
            }
            huffman |= marker == 0xC4;
            quantisation |= marker == 0xDB;
            if (marker is >= 0xC3 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                return NotWhole; // lossless and arithmetic-coded frames: nothing here decodes them
            }
            if (marker is >= 0xC0 and <= 0xC2)
            {
                // Start of frame (baseline, extended, progressive): precision, height, width (big-endian), components.
                if (frame || length < 8)
                {
                    return NotWhole;
                }
                frame = true;
                height = j[p + 3] << 8 | j[p + 4];
                width = j[p + 5] << 8 | j[p + 6];
                if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
                {
                    return $"screenshot must be at most {MaxSide} × {MaxSide} pixels";
                }
            }
            if (marker == 0xDA)
            {
                // A Huffman-coded scan needs its tables: the decoder would read one without them as noise.
                if (!frame || !huffman || !quantisation || length < 3)
                {
                    return NotWhole;
                }
                if (++scans > MaxScans)
                {
                    return $"screenshot has more than {MaxScans} scans";
                }
                // The scan header's first byte is its number of components.
                samples += (long)j[p + 2] * width * height;
                if (samples > MaxDecodedSamples)
                {
                    return "screenshot has too many scans for its size";
                }
            }
            p = end;
            if (marker == 0xDA)
            {
                // Entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart.
                while (p + 1 < j.Length && (j[p] != 0xFF || j[p + 1] is 0x00 or >= 0xD0 and <= 0xD7))
                {
                    p += j[p] == 0xFF ? 2 : 1;
                }
                if (p + 1 >= j.Length)
                {
                    return NotWhole;
                }
            }
        }
    }
}
