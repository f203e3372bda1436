namespace Planetsmith.Planets;

/// <summary>
/// The atmosphere glow: a square picture, clear in the middle and at the edges, brightest in a ring just
/// outside the planet's outline. The halo square has half-width 1.45 against the body's radius 1, so
/// the outline sits at 1 / 1.45 of the half-width (a little farther out in perspective).
/// </summary>
public static class HaloTexture
{
    public const int DefaultSize = 256;

    public static PixelImage Create(int size = DefaultSize)
    {
        const float limb = 1f / 1.45f;
        Rgb inner = Rgb.FromBytes(190, 226, 255), outer = Rgb.FromBytes(70, 130, 255);
        var image = new PixelImage("halo", size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float alpha;
                if (r < limb)
                {
                    float t = r / limb;
                    alpha = 0.85f * t * t * t * t;
                }
                else
                {
                    float t = Math.Clamp((r - limb) / (1f - limb), 0f, 1f);
                    alpha = 0.85f * MathF.Exp(-4.2f * t) * (1f - t * t);
                }
                float tint = Math.Clamp((r - limb) / (1f - limb), 0f, 1f);
                image.Set(x, y, Rgb.Lerp(inner, outer, MathF.Sqrt(tint)), alpha);
            }
        }
        return image;
    }
}
