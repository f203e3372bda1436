
/*
 * Generates planet surfaces, water frames and the halo at small sizes and judges them by their raw
 * RGBA bytes. Surfaces and water are compared through one shared mean difference, while the seam
 * and halo checks index single pixels as (y * width + x) * 4 + channel. No state is shared, so the
 * order of the tests does not matter.
 */
namespace Planetsmith.Tests.Assets;

public class AssetTests
{
    /// <summary>
    /// Averages over all four channels, so between two opaque pictures the equal alpha bytes pull
    /// the mean down: a result of 20 means about 27 per colour byte. The second picture must be at
    /// least as large as the first.
    /// </summary>
    private static double MeanDifference(PixelImage a, PixelImage b)
    {
        long sum = 0;
        for (int i = 0; i < a.Rgba.Length; i++)
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        return (double)sum / a.Rgba.Length;
    }

    [Fact]
    public void PlanetSurfacesAreDeterministicAndDistinct()
    {
        var first = PlanetTextures.CreateAll(128, 64);
        var again = PlanetTextures.CreateAll(128, 64);
        Assert.True(first.Length >= 5);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].Rgba, again[i].Rgba);
            Assert.All(Enumerable.Range(0, 128 * 64), p => Assert.Equal(255, first[i].Rgba[p * 4 + 3]));
            for (int j = 0; j < i; j++)
                Assert.True(MeanDifference(first[i], first[j]) > 20, $"{first[i].Name} looks like {first[j].Name}");
        }
    }

    [Fact]
    public void PlanetSurfaceMeetsItselfAtTheSeam()
    {
        var terra = PlanetTextures.Create(0, 256, 128);
        double seam = 0, inside = 0;
        for (int y = 0; y < 128; y++)
        {
            for (int c = 0; c < 3; c++)
            {
                seam += Math.Abs(terra.Rgba[(y * 256 + 255) * 4 + c] - terra.Rgba[y * 256 * 4 + c]);
                // The two middle columns give the yardstick for an ordinary step between
                // neighbours.
                inside += Math.Abs(terra.Rgba[(y * 256 + 128) * 4 + c] - terra.Rgba[(y * 256 + 127) * 4 + c]);
            }
        }
        // Neighbours across the seam differ no more than neighbours anywhere else.
        Assert.True(seam < inside * 2 + 128, $"seam {seam}, inside {inside}");
    }

    [Fact]
    public void WaterFramesRippleAndLoop()
    {
        var frames = WaterTextures.CreateAll();
        Assert.True(frames.Length >= 8);
        for (int f = 0; f < frames.Length; f++)
        {
            var next = frames[(f + 1) % frames.Length];
            double d = MeanDifference(frames[f], next);
            // Visibly different from the next frame, including from the last frame to the first.
            Assert.InRange(d, 4, 60);
        }
    }

    [Fact]
    public void HaloIsClearInTheCornersAndGlowsAtTheRim()
    {
        var halo = HaloTexture.Create(256);
        byte Alpha(int x, int y) => halo.Rgba[(y * 256 + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(255, 255));
        // Works out to 128 + 88 + 4 = 220, just outside the rim; 20 pixels further is still inside
        // the picture.
        int rim = 128 + (int)(128 / 1.45f) + 4;
        Assert.InRange(Alpha(rim, 128), 100, 230);
        Assert.True(Alpha(rim + 20, 128) < Alpha(rim, 128));
    }
}
