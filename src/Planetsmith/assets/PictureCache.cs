using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>
/// Generated pictures kept on disk between runs, so a start does not make them again. A picture is
/// found by what made it: the generator's name and parameters (the key) and the build of the program
/// (a changed generator is a changed build; the same sources build to the same identity). A file that
/// is missing, unreadable, of another key or shorter or longer than its header says is made again and
/// rewritten, never trusted. Safe to use from several threads and processes at once.
/// </summary>
public sealed class PictureCache
{
    // "PSPX", then the layout version of the file
    private const uint Magic = 0x58505350;
    private const int FileVersion = 1;

    /// <summary>Folders of other builds kept besides this one's (a developer switching between builds).</summary>
    internal const int KeptBuilds = 3;

    private static readonly ILogger CacheLog = Log.For("Pictures");
    private static readonly Lazy<PictureCache> user = new(() => new PictureCache(UserDirectory()));
    private readonly string root;
    private readonly string buildFolder;
    private int pruned;
    private int writeFailureLogged;

    /// <param name="directory">The cache's own folder; each build of the program keeps its files in a folder below it.</param>
    public PictureCache(string directory) : this(directory, BuildIdentity())
    {
    }

    internal PictureCache(string directory, string build)
    {
        root = directory;
        buildFolder = Path.Combine(directory, build);
    }

    /// <summary>The cache in the user's cache directory ($XDG_CACHE_HOME, else ~/.cache, under "planetsmith/pictures").</summary>
    public static PictureCache User => user.Value;

    /// <summary>The picture stored under <paramref name="key"/>, or a new one from <paramref name="make"/>, stored for next time.</summary>
    public PixelImage GetOrCreate(string key, Func<PixelImage> make)
    {
        var path = Path.Combine(buildFolder, FileName(key));
        if (TryRead(path, key) is { } cached) return cached;
        var image = make();
        Write(path, key, image);
        return image;
    }

    internal static string FileName(string key) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0, 16).ToLowerInvariant() + ".pic";

    private static PixelImage? TryRead(string path, string key)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var reader = new BinaryReader(file, Encoding.UTF8);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FileVersion || reader.ReadString() != key) return null;
            var name = reader.ReadString();
            int width = reader.ReadInt32(), height = reader.ReadInt32();
            if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) return null;
            // exactly the compressed pixels follow, nothing less and nothing more
            if (reader.ReadInt64() != file.Length - file.Position) return null;
            var image = new PixelImage(name, width, height);
            using var inflate = new ZLibStream(file, CompressionMode.Decompress);
            inflate.ReadExactly(image.Rgba);
            // nothing may follow the pixels: a longer stream is not the picture the header describes
            Span<byte> more = stackalloc byte[1];
            return inflate.Read(more) == 0 ? image : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    private void Write(string path, string key, PixelImage image)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(buildFolder);
            var pixels = new MemoryStream();
            using (var deflate = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
                deflate.Write(image.Rgba);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using var writer = new BinaryWriter(file, Encoding.UTF8);
                writer.Write(Magic);
                writer.Write(FileVersion);
                writer.Write(key);
                writer.Write(image.Name);
                writer.Write(image.Width);
                writer.Write(image.Height);
                writer.Write(pixels.Length);
                writer.Write(pixels.GetBuffer(), 0, (int)pixels.Length);
            }
            // readers see the old file or the whole new one, never half of it
            File.Move(temp, path, overwrite: true);
            if (Interlocked.Exchange(ref pruned, 1) == 0) PruneOtherBuilds();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (Interlocked.Exchange(ref writeFailureLogged, 1) == 0)
                CacheLog.LogWarning("generated pictures cannot be cached in {Folder}: {Error}", buildFolder, e.Message);
        }
    }

    // Every build writes its own folder; only the few written last are kept.
    private void PruneOtherBuilds()
    {
        try
        {
            var others = new DirectoryInfo(root).GetDirectories()
                .Where(d => !string.Equals(d.FullName, Path.GetFullPath(buildFolder), StringComparison.Ordinal))
                .OrderByDescending(d => d.LastWriteTimeUtc)
                .Skip(KeptBuilds);
            foreach (var old in others) old.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another process may be using or removing it; the next start tries again
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string BuildIdentity()
    {
        Span<byte> id = stackalloc byte[16];
        typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(id);
        return Convert.ToHexString(id).ToLowerInvariant();
    }

    private static string UserDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var cache = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(cache, "planetsmith", "pictures");
    }
}
