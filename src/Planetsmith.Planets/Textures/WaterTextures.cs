namespace Planetsmith.Planets;

/// <summary>
/// Water frames for the ocean shell. Every frame tiles in both directions (the shell repeats its texture
/// eight times) and the frames form a loop: each wave advances a whole number of periods over the cycle,
/// so the last frame runs smoothly into the first.
/// </summary>
public static class WaterTextures
{
    public const int DefaultFrames = 8;
    public const int DefaultSize = 256;

    // (waves across x, waves across y, periods per cycle, amplitude, phase): many directions and
    // small amplitudes, so the tiles read as choppy water rather than as a pattern.
    private static readonly (int Kx, int Ky, int W, float A, float P)[] Waves =
    [
        (2, 1, 1, 0.30f, 0.0f), (-1, 3, 1, 0.26f, 1.3f), (3, -2, 2, 0.22f, 2.1f), (-4, -3, 2, 0.18f, 0.7f),
        (5, 2, 2, 0.15f, 4.0f), (-2, 6, 3, 0.13f, 5.2f), (7, -4, 3, 0.11f, 3.3f), (-6, -7, 3, 0.09f, 1.9f),
        (9, 5, 4, 0.07f, 2.6f), (-3, 11, 4, 0.06f, 0.4f), (12, -9, 5, 0.05f, 5.9f), (-13, -6, 5, 0.04f, 3.8f),
    ];

    public static PixelImage[] CreateAll(int frames = DefaultFrames, int size = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        var all = new PixelImage[frames];
        for (int f = 0; f < frames; f++)
            all[f] = Create(f, frames, size);
        return all;
    }

    /// <summary>Frame <paramref name="frame"/> of a loop of <paramref name="frames"/>.</summary>
    public static PixelImage Create(int frame, int frames, int size = DefaultSize)
    {
        Rgb deep = Rgb.FromBytes(12, 46, 104), mid = Rgb.FromBytes(26, 88, 152), glint = Rgb.FromBytes(150, 200, 236);
        var image = new PixelImage("water" + frame, size, size);
        float time = MathF.Tau * frame / frames;
        float k = MathF.Tau / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float h = 0, gx = 0, gy = 0;
                foreach (var w in Waves)
                {
                    float arg = k * (w.Kx * x + w.Ky * y) + time * w.W + w.P;
                    float s = MathF.Sin(arg), c = MathF.Cos(arg);
                    h += w.A * s;
                    gx += w.A * c * w.Kx;
                    gy += w.A * c * w.Ky;
                }
                // Light from one side: slopes facing it brighten, the steepest of them glint.
                float slope = (gx * 0.6f + gy * 0.8f) * 0.22f;
                Rgb col = Rgb.Lerp(deep, mid, 0.5f + h * 0.55f) * (0.9f + slope * 0.25f);
                float glow = MathF.Max(0f, slope - 0.45f) * 1.2f;
                image.Set(x, y, Rgb.Lerp(col, glint, glow));
            }
        }
        return image;
    }
}
