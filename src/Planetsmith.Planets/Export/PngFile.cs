using StbImageWriteSharp;

namespace Planetsmith.Planets;

/// <summary>Pictures as PNG files, top row first as the format stores them.</summary>
public static class PngFile
{
    /// <summary>Row 0 of a picture is texture v = 0, the bottom of the file.</summary>
    public static byte[] Encode(PixelImage image)
    {
        int rowBytes = image.Width * 4;
        var flipped = new byte[image.Rgba.Length];
        for (int y = 0; y < image.Height; y++)
            image.Rgba.AsSpan(y * rowBytes, rowBytes).CopyTo(flipped.AsSpan((image.Height - 1 - y) * rowBytes));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(flipped, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
