using StbImageSharp;
using StbImageWriteSharp;

namespace Planetsmith.Engine;

/// <summary>PNG and JPEG in managed code, no GPU needed. Pixel rows count from the bottom, as in textures.</summary>
public static class ImageCodec
{
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels) =>
        Encode(width, height, pixels, (w, d, s) => w.WritePng(d, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s));

    /// <summary>Baseline JPEG; quality 1 … 100. Alpha is dropped.</summary>
    public static byte[] EncodeJpg(int width, int height, ReadOnlySpan<Color32> pixels, int quality = 75)
    {
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), "quality is 1 to 100");
        return Encode(width, height, pixels, (w, d, s) => w.WriteJpg(d, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, quality));
    }

    /// <summary>
    /// Decodes PNG or JPEG (and the other formats the decoder knows) of at most <paramref name="maxSide"/> pixels a
    /// side, read from the header before anything is unpacked (a small file can hold a picture of gigabytes); throws
    /// <see cref="InvalidDataException"/> for anything else.
    /// </summary>
    public static DecodedImage Decode(byte[] data, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(data);
        using (var header = new MemoryStream(data, writable: false))
        {
            var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException("not a decodable image");
            if (info.Width > maxSide || info.Height > maxSide)
                throw new InvalidDataException($"a {info.Width} × {info.Height} picture is larger than {maxSide} × {maxSide}");
        }
        return Decode(data);
    }

    /// <summary>Decodes PNG or JPEG (and the other formats the decoder knows); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static DecodedImage Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a decodable image: " + e.Message, e);
        }
        if (result is null || result.Width <= 0 || result.Height <= 0)
            throw new InvalidDataException("not a decodable image");
        int w = result.Width, h = result.Height;
        var pixels = new Color32[w * h];
        var src = result.Data;
        for (var y = 0; y < h; y++)
        {
            var srcRow = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var o = srcRow + x * 4;
                pixels[y * w + x] = new Color32(src[o], src[o + 1], src[o + 2], src[o + 3]);
            }
        }
        return new DecodedImage(w, h, pixels);
    }

    private static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels, Action<ImageWriter, byte[], Stream> write)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width} × {height}", nameof(pixels));
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var dstRow = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                var o = dstRow + x * 4;
                data[o] = p.r;
                data[o + 1] = p.g;
                data[o + 2] = p.b;
                data[o + 3] = p.a;
            }
        }
        using var stream = new MemoryStream();
        write(new ImageWriter(), data, stream);
        return stream.ToArray();
    }
}
