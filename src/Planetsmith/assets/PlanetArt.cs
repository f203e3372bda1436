using System.Runtime.InteropServices;
using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>
/// The generated textures a planet scene is dressed in. Making them takes a moment, so the program
/// makes one set and every scene shares it; scenes never change these textures, only their own
/// material instances.
/// </summary>
public sealed class PlanetArt
{
    // immutable pictures: one set for the process, made once even when hosts start in parallel
    private static readonly Lazy<PlanetArt> shared = new(() => Create(PlanetTextures.DefaultWidth, PlanetTextures.DefaultHeight,
        WaterTextures.DefaultSize, HaloTexture.DefaultSize, StarTexture.DefaultSize));

    /// <summary>Sky patches: one per face of the sky box.</summary>
    public const int SkyFaces = 6;

    private PlanetArt(PixelImage[] surfaces, PixelImage[] waters, PixelImage halo, PixelImage[] sky)
    {
        Surfaces = Array.ConvertAll(surfaces, ToTexture);
        Waters = Array.ConvertAll(waters, ToTexture);
        Halo = ToTexture(halo);
        Halo.wrapMode = TextureWrapMode.Clamp;
        Sky = Array.ConvertAll(sky, ToTexture);
        foreach (var t in Sky)
            t.wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Planet surfaces, in the order the options screen offers them.</summary>
    public IReadOnlyList<Texture2D> Surfaces { get; }

    /// <summary>The water frames, in playing order.</summary>
    public IReadOnlyList<Texture2D> Waters { get; }

    public Texture2D Halo { get; }

    /// <summary>Starry sky patches for the sky box around the planet scenes.</summary>
    public IReadOnlyList<Texture2D> Sky { get; }

    /// <summary>The full-size set, made on first use.</summary>
    public static PlanetArt Shared => shared.Value;

    /// <summary>A set at chosen sizes (small ones keep headless runs quick).</summary>
    public static PlanetArt Create(int surfaceWidth, int surfaceHeight, int waterSize, int haloSize, int skySize)
    {
        var sky = new PixelImage[SkyFaces];
        Parallel.For(0, SkyFaces, i => sky[i] = StarTexture.Create(i, skySize));
        return new(PlanetTextures.CreateAll(surfaceWidth, surfaceHeight), WaterTextures.CreateAll(WaterTextures.DefaultFrames, waterSize),
            HaloTexture.Create(haloSize), sky);
    }

    /// <summary>Row 0 of a picture is texture v = 0, which is the texture's bottom row too.</summary>
    public static Texture2D ToTexture(PixelImage image)
    {
        var texture = new Texture2D(image.Width, image.Height) { name = image.Name };
        texture.SetPixels32(MemoryMarshal.Cast<byte, Color32>(image.Rgba).ToArray());
        texture.Apply();
        return texture;
    }
}
