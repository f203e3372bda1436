using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>Pictures cut to the rounded frames they sit in.</summary>
public static class PictureCorners
{
    /// <summary>Clears the picture outside rounded corners, with a pixel of soft edge, so it sits inside a rounded frame.</summary>
    public static void Round(Texture2D texture, float radius)
    {
        int w = texture.width, h = texture.height;
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        var pixels = texture.GetPixels32();
        int reach = (int)MathF.Ceiling(radius);
        for (int y = 0; y < reach; y++)
        {
            for (int x = 0; x < reach; x++)
            {
                // Distance of this pixel's centre from the corner circle's centre.
                float dx = radius - (x + 0.5f), dy = radius - (y + 0.5f);
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                if (cover >= 1f) continue;
                foreach (var (px, py) in (ReadOnlySpan<(int, int)>)[(x, y), (w - 1 - x, y), (x, h - 1 - y), (w - 1 - x, h - 1 - y)])
                {
                    ref var p = ref pixels[py * w + px];
                    p.a = (byte)(p.a * cover);
                }
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
    }
}
