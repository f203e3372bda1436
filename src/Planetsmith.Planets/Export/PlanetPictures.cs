namespace Planetsmith.Planets;

/// <summary>
/// A picture a model file carries, encoded once however many files and parts use it: as JPEG, a tenth of a PNG's
/// size for these opaque, detailed pictures.
/// </summary>
public sealed class ModelPicture(PixelImage image)
{
    private readonly Lazy<byte[]> file = new(() => ImageFile.Jpeg(image));

    public PixelImage Image { get; } = image;

    public string Name => Image.Name;

    /// <summary>The picture's name for people and file names: "Terra", "Water".</summary>
    public string Title
    {
        get
        {
            var name = Name.TrimEnd("0123456789".ToCharArray());
            return name.Length == 0 ? "Picture" : char.ToUpperInvariant(name[0]) + name[1..];
        }
    }

    public byte[] File => file.Value;

    public const string MimeType = "image/jpeg";

    public const string Extension = ".jpg";
}

/// <summary>The pictures a planet wears in its model files: the surfaces, in list order, and the still ocean.</summary>
public sealed class PlanetPictures
{
    private static readonly Lazy<PlanetPictures> generated = new(() => new PlanetPictures(
        PlanetTextures.CreateAll(), WaterTextures.Create(0, WaterTextures.DefaultFrames)));

    public PlanetPictures(IReadOnlyList<PixelImage> surfaces, PixelImage water)
    {
        Surfaces = [.. surfaces.Select(s => new ModelPicture(s))];
        Water = new ModelPicture(water);
    }

    public IReadOnlyList<ModelPicture> Surfaces { get; }

    public ModelPicture Water { get; }

    /// <summary>The full-size set, made on first use; the same pictures the program shows.</summary>
    public static PlanetPictures Generated => generated.Value;

    /// <summary>A surface by index; one the set does not have falls back to the first, as the program does.</summary>
    public ModelPicture Surface(int index) => Surfaces[(uint)index < (uint)Surfaces.Count ? index : 0];
}
