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
    // immutable pictures: one set for the process, made once even when hosts start in parallel, and
    // kept in the user's cache between runs
    private static readonly Lazy<PlanetArt> shared = new(() => Create(PlanetTextures.DefaultWidth, PlanetTextures.DefaultHeight,
        WaterTextures.DefaultSize, HaloTexture.DefaultSize, StarTexture.DefaultSize, PictureCache.User));

    /// <summary>Sky patches: one per face of the sky box.</summary>
    public const int SkyFaces = 6;

    private PlanetArt(PixelImage[] surfaces, PixelImage[] waters, PixelImage halo, PixelImage[] sky)
    {
        Pictures = new PlanetPictures(surfaces, waters[0]);
        // mipmapped: from afar and near the poles many surface pixels fall on one screen pixel
        Surfaces = Array.ConvertAll(surfaces, s => ToTexture(s, mipmaps: true));
        Waters = Array.ConvertAll(waters, ToTexture);
        Halo = ToTexture(halo);
        Halo.wrapMode = TextureWrapMode.Clamp;
        Sky = Array.ConvertAll(sky, ToTexture);
        foreach (var t in Sky)
            t.wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The surfaces and the still water as the model files carry them.</summary>
    public PlanetPictures Pictures { get; }

    /// <summary>Planet surfaces, in the order the options screen offers them.</summary>
    public IReadOnlyList<Texture2D> Surfaces { get; }

    /// <summary>The water frames, in playing order.</summary>
    public IReadOnlyList<Texture2D> Waters { get; }

    public Texture2D Halo { get; }

    /// <summary>Starry sky patches for the sky box around the planet scenes.</summary>
    public IReadOnlyList<Texture2D> Sky { get; }

    /// <summary>The full-size set, made on first use (or by <see cref="Prepare"/> beforehand).</summary>
    public static PlanetArt Shared => shared.Value;

    /// <summary>Every picture of the set as a texture.</summary>
    public IEnumerable<Texture2D> Textures => [.. Surfaces, .. Waters, Halo, .. Sky];

    /// <summary>Whether <see cref="Shared"/> is ready, so reading it does not wait.</summary>
    public static bool SharedReady => shared.IsValueCreated;

    /// <summary>Makes <see cref="Shared"/> on a worker thread; the task ends when it is ready.</summary>
    public static Task Prepare() => SharedReady ? Task.CompletedTask : Task.Run(() => shared.Value);

    /// <summary>A set at chosen sizes (small ones keep headless runs quick), through <paramref name="cache"/> when one is given.</summary>
    public static PlanetArt Create(int surfaceWidth, int surfaceHeight, int waterSize, int haloSize, int skySize, PictureCache? cache = null)
    {
        PixelImage Get(string key, Func<PixelImage> make) => cache is null ? make() : cache.GetOrCreate(key, make);
        var surfaces = new PixelImage[PlanetTextures.Names.Length];
        var waters = new PixelImage[WaterTextures.DefaultFrames];
        var sky = new PixelImage[SkyFaces];
        PixelImage? halo = null;
        // every picture on its own: cached ones load while the others are made
        var jobs = new List<Action>();
        for (int i = 0; i < surfaces.Length; i++)
        {
            int n = i;
            jobs.Add(() => surfaces[n] = Get($"surface {n} {surfaceWidth}x{surfaceHeight}", () => PlanetTextures.Create(n, surfaceWidth, surfaceHeight)));
        }
        for (int i = 0; i < waters.Length; i++)
        {
            int n = i;
            jobs.Add(() => waters[n] = Get($"water {n}/{waters.Length} {waterSize}", () => WaterTextures.Create(n, waters.Length, waterSize)));
        }
        for (int i = 0; i < SkyFaces; i++)
        {
            int n = i;
            jobs.Add(() => sky[n] = Get($"stars {n} {skySize}", () => StarTexture.Create(n, skySize)));
        }
        jobs.Add(() => halo = Get($"halo {haloSize}", () => HaloTexture.Create(haloSize)));
        Parallel.ForEach(jobs, job => job());
        return new(surfaces, waters, halo!, sky);
    }

    /// <summary>Row 0 of a picture is texture v = 0, which is the texture's bottom row too.</summary>
    public static Texture2D ToTexture(PixelImage image) => ToTexture(image, mipmaps: false);

    private static Texture2D ToTexture(PixelImage image, bool mipmaps)
    {
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, mipmaps) { name = image.Name };
        texture.SetPixels32(MemoryMarshal.Cast<byte, Color32>(image.Rgba).ToArray());
        texture.Apply();
        return texture;
    }
}
