using StbImageWriteSharp;

namespace Planetsmith.Planets;

/// <summary>Pictures as image files, top row first as the formats store them.</summary>
public static class ImageFile
{
    /// <summary>Quality of the model files' pictures: their detail without the size of a lossless file.</summary>
    public const int JpegQuality = 90;

    /// <summary>Row 0 of a picture is texture v = 0, the bottom of the file. Alpha is dropped.</summary>
    public static byte[] Jpeg(PixelImage image) =>
        Encode(image, (writer, data, stream) => writer.WriteJpg(data, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream, JpegQuality));

    private static byte[] Encode(PixelImage image, Action<ImageWriter, byte[], Stream> write)
    {
        int rowBytes = image.Width * 4;
        var flipped = new byte[image.Rgba.Length];
        for (int y = 0; y < image.Height; y++)
            image.Rgba.AsSpan(y * rowBytes, rowBytes).CopyTo(flipped.AsSpan((image.Height - 1 - y) * rowBytes));
        using var stream = new MemoryStream();
        write(new ImageWriter(), flipped, stream);
        return stream.ToArray();
    }
}
