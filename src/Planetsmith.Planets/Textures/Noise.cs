using System.Numerics;

namespace Planetsmith.Planets;

/// <summary>
/// Seeded 3-D gradient noise (the improved Perlin construction). Sampling it on the unit sphere gives
/// textures without a seam at u = 0 and without pinching at the poles. Its own generator, not the
/// process-wide one, so the pictures come out the same on every run.
/// </summary>
public sealed class Noise
{
    private readonly byte[] perm = new byte[512];

    public Noise(ulong seed)
    {
        var p = new byte[256];
        for (int i = 0; i < 256; i++)
            p[i] = (byte)i;
        var rng = new SplitMix(seed);
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(rng.Next() % (ulong)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++)
            perm[i] = p[i & 255];
    }

    /// <summary>Noise in roughly [-1, 1].</summary>
    public float Sample(Vector3 v)
    {
        float fx = MathF.Floor(v.X), fy = MathF.Floor(v.Y), fz = MathF.Floor(v.Z);
        int xi = (int)fx & 255, yi = (int)fy & 255, zi = (int)fz & 255;
        float x = v.X - fx, y = v.Y - fy, z = v.Z - fz;
        float u = Fade(x), w = Fade(y), t = Fade(z);

        int a = perm[xi] + yi, aa = perm[a] + zi, ab = perm[a + 1] + zi;
        int b = perm[xi + 1] + yi, ba = perm[b] + zi, bb = perm[b + 1] + zi;

        float x1 = Lerp(Grad(perm[aa], x, y, z), Grad(perm[ba], x - 1, y, z), u);
        float x2 = Lerp(Grad(perm[ab], x, y - 1, z), Grad(perm[bb], x - 1, y - 1, z), u);
        float y1 = Lerp(x1, x2, w);
        x1 = Lerp(Grad(perm[aa + 1], x, y, z - 1), Grad(perm[ba + 1], x - 1, y, z - 1), u);
        x2 = Lerp(Grad(perm[ab + 1], x, y - 1, z - 1), Grad(perm[bb + 1], x - 1, y - 1, z - 1), u);
        float y2 = Lerp(x1, x2, w);
        return Lerp(y1, y2, t);
    }

    /// <summary>Fractal sum of octaves, normalised to roughly [-1, 1].</summary>
    public float Fbm(Vector3 v, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(v) * amp;
            norm += amp;
            amp *= gain;
            v = v * lacunarity + new Vector3(17.3f, -9.1f, 4.7f);
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal in [0, 1]: thin bright lines where the noise crosses zero (cracks, ridges).</summary>
    public float Ridged(Vector3 v, int octaves, float sharpness = 2f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            float r = 1f - MathF.Abs(Sample(v));
            sum += MathF.Pow(r, sharpness) * amp;
            norm += amp;
            amp *= 0.5f;
            v = v * 2f + new Vector3(-5.2f, 11.9f, 3.3f);
        }
        return sum / norm;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y, float z)
    {
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h is 12 or 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }
}
