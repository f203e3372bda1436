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

    public static bool TryCheck(byte[] jpeg, out string reason)
    {
        if (!TryReadFrame(jpeg, out int width, out int height))
        {
            reason = "screenshot is not a whole JPEG image";
            return false;
        }
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
        {
            reason = $"screenshot must be at most {MaxSide} × {MaxSide} pixels";
            return false;
        }
        try
        {
            // Sides checked above, so this decode costs at most 12 MiB.
            ImageResult image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlue);
            if (image.Width != width || image.Height != height)
            {
                reason = "screenshot is not a whole JPEG image";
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

    /// <summary>Walks the marker segments and the scans between them; gives the frame's size.</summary>
    private static bool TryReadFrame(ReadOnlySpan<byte> j, out int width, out int height)
    {
        width = height = 0;
        if (j.Length < 4 || j[0] != 0xFF || j[1] != 0xD8)
        {
            return false;
        }
        bool frame = false, scan = false, huffman = false, quantisation = false;
        int p = 2;
        while (true)
        {
            if (p >= j.Length || j[p] != 0xFF)
            {
                return false;
            }
            while (p < j.Length && j[p] == 0xFF)
            {
                p++; // fill bytes
            }
            if (p >= j.Length)
            {
                return false;
            }
            byte marker = j[p++];
            if (marker == 0xD9)
            {
                return frame && scan && p == j.Length;
            }
            // Stand-alone markers (restarts, a second start of image) belong inside a scan or nowhere.
            if (marker is 0x00 or 0x01 or >= 0xD0 and <= 0xD8 || p + 2 > j.Length)
            {
                return false;
            }
            // Segment: 2-byte big-endian length that counts itself, then the payload.
            int length = j[p] << 8 | j[p + 1];
            int end = p + length;
            if (length < 2 || end > j.Length)
            {
                return false;
            }
            huffman |= marker == 0xC4;
            quantisation |= marker == 0xDB;
            if (marker is >= 0xC3 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                return false; // lossless and arithmetic-coded frames: nothing here decodes them
            }
            if (marker is >= 0xC0 and <= 0xC2)
            {
                // Start of frame (baseline, extended, progressive): precision, height, width (big-endian), components.
                if (frame || length < 8)
                {
                    return false;
                }
                frame = true;
                height = j[p + 3] << 8 | j[p + 4];
                width = j[p + 5] << 8 | j[p + 6];
            }
            p = end;
            if (marker == 0xDA)
            {
                // A Huffman-coded scan needs its tables: the decoder would read one without them as noise.
                if (!frame || !huffman || !quantisation)
                {
                    return false;
                }
                scan = true;
                // Entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart.
                while (p + 1 < j.Length && (j[p] != 0xFF || j[p + 1] is 0x00 or >= 0xD0 and <= 0xD7))
                {
                    p += j[p] == 0xFF ? 2 : 1;
                }
                if (p + 1 >= j.Length)
                {
                    return false;
                }
            }
        }
    }
}
