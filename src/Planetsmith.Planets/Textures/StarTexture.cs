/*
 * Paints a square star picture in two passes over one float buffer, three values per pixel. The
 * first pass fills it with a haze colour from fractal noise; the second adds stars placed by a
 * seeded generator. The finished sums are then copied into the image, so the same seed and size
 * give the same picture.
 */
namespace Planetsmith.Planets;

/// <summary>
/// A patch of night sky: scattered stars of different brightness and tint over near-black, with a
/// faint haze. Each seed gives a different patch, so the faces of the sky box do not repeat.
/// </summary>
public static class StarTexture
{
    public const int DefaultSize = 1024;

    public static PixelImage Create(int seed, int size = DefaultSize)
    {
        var image = new PixelImage("stars" + seed, size, size);
        var haze = new Noise((ulong)(0x57A2 + seed));
        var sky = new float[size * size * 3];
        Rgb deep = Rgb.FromBytes(5, 6, 15), mist = Rgb.FromBytes(26, 20, 48);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new System.Numerics.Vector3(x * 3f / size, y * 3f / size, seed * 7.1f);
                float h = Math.Clamp(haze.Fbm(p, 5) * 0.9f + 0.15f, 0f, 1f);
                var c = Rgb.Lerp(deep, mist, h * h);
                int o = (y * size + x) * 3;
                sky[o] = c.R;
                sky[o + 1] = c.G;
                sky[o + 2] = c.B;
            }
        }

        var rng = new SplitMix((ulong)(0x5EED + seed * 7919));
        // Integer division: the default size of 1024 gives 1497 stars, and a size below 27 gives
        // none.
        int count = size * size / 700;
        for (int s = 0; s < count; s++)
        {
            float sx = rng.NextFloat() * size, sy = rng.NextFloat() * size;
            float k = rng.NextFloat();
            // The cube keeps most stars dim: k = 0.5 gives about 0.34.
            float bright = 0.25f + 0.75f * k * k * k;
            float tint = rng.NextFloat();
            var colour = tint < 0.2f ? new Rgb(1f, 0.85f, 0.7f) : tint > 0.8f ? new Rgb(0.75f, 0.85f, 1f) : new Rgb(1f, 1f, 1f);
            // Brighter stars get a slightly larger soft disc.
            float radius = 0.5f + 1.6f * k * k * k * k;
            // Light reaches zero at radius + 0.5 from the star, so this box holds the whole disc;
            // radius stays below 2.1, so r is at most 4.
            int r = (int)MathF.Ceiling(radius + 1);
            for (int dy = -r; dy <= r; dy++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    int px = (int)sx + dx, py = (int)sy + dy;
                    if (px < 0 || py < 0 || px >= size || py >= size)
                        continue;
                    float d = MathF.Sqrt((px + 0.5f - sx) * (px + 0.5f - sx) + (py + 0.5f - sy) * (py + 0.5f - sy));
                    float a = bright * MathF.Max(0f, 1f - d / (radius + 0.5f));
                    int o = (py * size + px) * 3;
                    // Overlapping stars add up and may pass 1 here; Set clamps the total when the
                    // image is written.
                    sky[o] += colour.R * a;
                    sky[o + 1] += colour.G * a;
                    sky[o + 2] += colour.B * a;
                }
            }
        }

        for (int i = 0; i < size * size; i++)
            image.Set(i % size, i / size, new Rgb(sky[i * 3], sky[i * 3 + 1], sky[i * 3 + 2]));
        return image;
    }
}
