namespace Planetsmith.Assets;

/// <summary>
/// Water frames for the ocean shell. Every frame tiles in both directions (the shell repeats its texture
/// eight times) and the frames form a loop: each wave advances a whole number of periods over the cycle,
/// so the last frame runs smoothly into the first.
/// </summary>
public static class WaterTextures
{
    public const int DefaultFrames = 8;
    public const int DefaultSize = 128;

    // (waves across x, waves across y, periods per cycle, amplitude, phase)
    private static readonly (int Kx, int Ky, int W, float A, float P)[] Waves =
    [
        (1, 2, 1, 0.50f, 0.0f), (3, -1, 1, 0.38f, 1.3f), (-2, 3, 2, 0.30f, 2.1f), (5, 4, 2, 0.20f, 0.7f),
        (-6, 1, 3, 0.16f, 4.0f), (7, -5, 3, 0.12f, 5.2f), (2, 9, 2, 0.09f, 3.3f), (-9, -7, 4, 0.06f, 1.9f),
    ];

    public static PixelImage[] CreateAll(int frames = DefaultFrames, int size = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        var all = new PixelImage[frames];
        for (int f = 0; f < frames; f++)
            all[f] = Create(f, frames, size);
        return all;
    }

    private static PixelImage Create(int frame, int frames, int size)
    {
        Rgb deep = Rgb.FromBytes(12, 58, 120), mid = Rgb.FromBytes(28, 104, 170), foam = Rgb.FromBytes(210, 236, 250);
        var image = new PixelImage("water" + frame, size, size);
        float time = MathF.Tau * frame / frames;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float h = 0, gx = 0, gy = 0;
                foreach (var w in Waves)
                {
                    float k = MathF.Tau / size;
                    float arg = k * (w.Kx * x + w.Ky * y) + time * w.W + w.P;
                    float s = MathF.Sin(arg), c = MathF.Cos(arg);
                    h += w.A * s;
                    gx += w.A * c * w.Kx * k;
                    gy += w.A * c * w.Ky * k;
                }
                // Light from the upper left: slopes facing it brighten, crests catch a highlight.
                float slope = (-gx * 0.7f - gy * 0.7f) * 9f;
                Rgb col = Rgb.Lerp(deep, mid, 0.5f + h * 0.45f) * (0.85f + slope * 0.35f);
                float crest = MathF.Max(0f, h - 0.55f) * 1.6f + MathF.Max(0f, slope - 0.6f) * 0.5f;
                image.Set(x, y, Rgb.Lerp(col, foam, crest));
            }
        }
        return image;
    }
}
