using System.Globalization;
using System.IO.Compression;
using Microsoft.Extensions.Caching.Memory;
using Planetsmith.Gallery.Storage;
using Planetsmith.Planets;

namespace Planetsmith.Gallery.Web;

/// <summary>
/// A stored planet's model files, made with the program's own exporter and kept: a planet never changes, so the
/// first request makes a file and later ones (on any page or client) get the same bytes.
/// </summary>
internal sealed class ModelFiles(IGalleryStore store) : IDisposable
{
    public enum Kind
    {
        Glb,
        Zip,
    }

    /// <summary>How many files stay made; a planet's .glb is a few megabytes.</summary>
    public const int Kept = 64;

    private readonly MemoryCache _made = new(new MemoryCacheOptions { SizeLimit = Kept });

    /// <summary>The file, or null when there is no such planet.</summary>
    public async Task<CachedFile?> GetAsync(int idx, Kind kind, CancellationToken cancellationToken)
    {
        var key = (idx, kind);
        // one making per file however many ask at once; the first asker's cancellation does not stop it for the rest
        var making = _made.GetOrCreate(key, entry =>
        {
            entry.Size = 1;
            return new Lazy<Task<CachedFile?>>(() => MakeAsync(idx, kind));
        })!;
        CachedFile? file;
        try
        {
            file = await making.Value.WaitAsync(cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _made.Remove(key);
            throw;
        }
        if (file is null)
        {
            _made.Remove(key);
        }
        return file;
    }

    private async Task<CachedFile?> MakeAsync(int idx, Kind kind)
    {
        StoredPlanet? planet = await store.FindPlanetAsync(idx, CancellationToken.None);
        if (planet is null)
        {
            return null;
        }
        return await Task.Run(() => Make(idx, planet, kind));
    }

    public static string BaseName(int idx) => "planet-" + idx.ToString(CultureInfo.InvariantCulture);

    /// <summary>The .glb bytes of a stored planet: what the program exports for the same planet.</summary>
    public static byte[] Glb(int idx, StoredPlanet planet) => PlanetExport.Glb(Parts(idx, planet));

    private static List<PlanetExport.Part> Parts(int idx, StoredPlanet planet) => PlanetExport.Parts(
        PlanetModel.FromStored(MoonLayout.SeedOf(idx, planet.MoonSeed), planet.Texture, planet.Flag, planet.SatelliteCount, planet.Vertices, planet.SeaLevel ?? SeaLevel.Default),
        PlanetPictures.Generated);

    private static CachedFile Make(int idx, StoredPlanet planet, Kind kind)
    {
        string name = BaseName(idx);
        if (kind == Kind.Glb)
        {
            return new CachedFile(Glb(idx, planet), "model/gltf-binary", name + ".glb", compressible: true);
        }
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string file, byte[] bytes) in PlanetExport.ObjFiles(Parts(idx, planet), name))
            {
                bool picture = file.EndsWith(".png", StringComparison.Ordinal);
                ZipArchiveEntry entry = archive.CreateEntry(file, picture ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                // a fixed time, so the same planet always zips to the same bytes
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using Stream stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return new CachedFile(zip.ToArray(), "application/zip", name + ".zip", compressible: false);
    }

    public void Dispose() => _made.Dispose();
}
