namespace Planetsmith.Planets;

/// <summary>
/// An RGBA picture made in code. Row 0 is texture v = 0, which is the first row the renderer uploads.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes per pixel, row after row.</summary>
    public byte[] Rgba { get; }

    public void Set(int x, int y, Rgb c, float alpha = 1f)
    {
        int o = (y * Width + x) * 4;
        Rgba[o] = ToByte(c.R);
        Rgba[o + 1] = ToByte(c.G);
        Rgba[o + 2] = ToByte(c.B);
        Rgba[o + 3] = ToByte(alpha);
    }

    // the renderer's own rounding, so a picture uploads to the same texels either way
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
