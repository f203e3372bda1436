namespace Planetsmith.Engine;

/// <summary>
/// A picture in CPU memory (RGBA bytes, row 0 at the bottom) with a copy on the GPU that
/// <see cref="Apply"/> refreshes. Without a GPU (headless) the CPU pixels are all there is.
/// </summary>
public sealed class Texture2D
{
    private Color32[] pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        pixels = new Color32[width * height];
        version = 1;
    }

    public string name { get; set; } = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; private set; }
    public int mipmapCount { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer uploads when it differs from the GPU copy's.</summary>
    internal int version { get; private set; }

    internal ReadOnlySpan<Color32> Pixels => pixels;

    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => pixels[Index(x, y)] = color;

    /// <summary>Rows from the bottom, left to right.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>The CPU pixels themselves, rows from the bottom, to fill in place without a copy; then <see cref="Apply"/>.</summary>
    public Span<Color32> GetPixelData() => pixels;

    public void SetPixels32(Color32[] colors)
    {
        CheckLength(colors.Length);
        colors.CopyTo(pixels, 0);
    }

    /// <summary>Sends the CPU pixels to the GPU copy (on the next draw).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => version++;

    /// <summary>Takes over pixels of the given size (rows from the bottom); the texture keeps the array.</summary>
    internal void Replace(int newWidth, int newHeight, Color32[] newPixels)
    {
        if (newPixels.Length != newWidth * newHeight) throw new ArgumentException("pixel count does not match the size");
        width = newWidth;
        height = newHeight;
        pixels = newPixels;
    }

    /// <summary>
    /// Copies a block of the screen that was drawn this frame (call it after the frame is drawn: wait
    /// for the end of the frame) into this texture at (destX, destY). Screen rows count from the bottom.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var world = World.Current;
        var frame = world.Host.ReadScreen();
        int sw = world.ScreenWidth, sh = world.ScreenHeight;
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (var row = 0; row < h; row++)
        {
            int srcY = sy + row, dstY = destY + row;
            if (srcY < 0 || srcY >= sh || dstY < 0 || dstY >= height) continue;
            for (var col = 0; col < w; col++)
            {
                int srcX = sx + col, dstX = destX + col;
                if (srcX < 0 || srcX >= sw || dstX < 0 || dstX >= width) continue;
                pixels[dstY * width + dstX] = frame[srcY * sw + srcX];
            }
        }
    }

    private int Index(int x, int y)
    {
        x = wrapMode == TextureWrapMode.Repeat ? ((x % width) + width) % width : Math.Clamp(x, 0, width - 1);
        y = wrapMode == TextureWrapMode.Repeat ? ((y % height) + height) % height : Math.Clamp(y, 0, height - 1);
        return y * width + x;
    }

    private void CheckLength(int length)
    {
        if (length != pixels.Length)
            throw new ArgumentException($"{length} pixels for a {width} × {height} texture");
    }
}
