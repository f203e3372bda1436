/*
 * Drives the on-disk picture cache through a temporary folder that belongs to one test instance.
 * Each request goes through a new cache object, so a picture that comes back without being made
 * must have come from disk. The count of makings, together with the bytes returned, tells a hit
 * from a miss. Around these requests the tests damage, copy or block the files, or change the
 * build name.
 */
using Planetsmith.Assets;

namespace Planetsmith.Tests.Assets;

public sealed class PictureCacheTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"planetsmith-pictures-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The folder may be absent here, since one test puts a plain file at this path and deletes
        // it itself.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The same seed gives the same name and bytes, so an expected picture can be made again
    /// instead of being kept.
    /// </summary>
    private static PixelImage Picture(int seed)
    {
        var image = new PixelImage("picture" + seed, 37, 23);
        var random = new System.Random(seed);
        random.NextBytes(image.Rgba);
        return image;
    }

    /// <summary>Gets the picture through a fresh cache on the folder; counts how often it had to be made.</summary>
    private PixelImage Get(string key, int seed, ref int made, string build = "build-a")
    {
        // A lambda cannot capture a ref parameter, so the count runs in a local and is copied back
        // afterwards.
        var count = made;
        var image = new PictureCache(dir, build).GetOrCreate(key, () =>
        {
            count++;
            return Picture(seed);
        });
        made = count;
        return image;
    }

    /// <summary>
    /// Searches the subfolders because each build has its own; Single throws unless exactly one
    /// picture has been stored.
    /// </summary>
    private string OnlyFile() => Directory.GetFiles(dir, "*.pic", SearchOption.AllDirectories).Single();

    [Fact]
    public void APictureIsMadeOnceAndThenReadBackAsMade()
    {
        var made = 0;
        var first = Get("stars 1 1024", 1, ref made);
        var again = Get("stars 1 1024", 1, ref made);
        Assert.Equal(1, made);
        Assert.Equal((first.Name, first.Width, first.Height), (again.Name, again.Width, again.Height));
        Assert.Equal(first.Rgba, again.Rgba);

        // another key or another build of the program is another picture
        Get("stars 2 1024", 2, ref made);
        Get("stars 1 1024", 1, ref made, build: "build-b");
        Assert.Equal(3, made);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut short", b => b[..(b.Length / 2)] },
        { "header only", b => b[..20] },
        { "flipped bit in the pixels", b => { var c = (byte[])b.Clone(); c[^10] ^= 0x10; return c; } },
        { "bytes appended", b => [.. b, 1, 2, 3, 4] },
        { "other magic", b => { var c = (byte[])b.Clone(); c[0] ^= 0xFF; return c; } },
        { "garbage", b => Enumerable.Range(0, b.Length).Select(i => (byte)(i * 31)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsMadeAgainAndRewritten(string what, Func<byte[], byte[]> damage)
    {
        var made = 0;
        var original = Get("surface 0 64x32", 7, ref made);
        var path = OnlyFile();
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        var rebuilt = Get("surface 0 64x32", 7, ref made);
        Assert.True(made == 2, $"{what}: the damaged file was trusted");
        Assert.Equal(original.Rgba, rebuilt.Rgba);
        // A third request that leaves the count at 2 shows that the second one replaced the
        // damaged file on disk.
        Get("surface 0 64x32", 7, ref made);
        Assert.True(made == 2, $"{what}: the rewritten file was not used");
    }

    [Fact]
    public void AFileOfAnotherKeyIsNotTakenForThisOne()
    {
        var made = 0;
        Get("halo 256", 3, ref made);
        // the picture of one key under the file name of another
        var path = OnlyFile();
        File.Copy(path, Path.Combine(Path.GetDirectoryName(path)!, PictureCache.FileName("halo 128")));
        // Seed 4 differs from the stored picture's seed 3, so the bytes also reveal which picture
        // came back.
        var read = Get("halo 128", 4, ref made);
        Assert.Equal(2, made);
        Assert.Equal(Picture(4).Rgba, read.Rgba);
    }

    [Fact]
    public void WithoutAWritableFolderPicturesAreStillMade()
    {
        // A plain file at the folder's path stops the folder from being created, so both requests
        // below have to make their picture.
        File.WriteAllText(dir, "a file where the folder should be");
        try
        {
            var made = 0;
            var image = Get("water 0/8 256", 5, ref made);
            Get("water 0/8 256", 5, ref made);
            Assert.Equal(Picture(5).Rgba, image.Rgba);
            Assert.Equal(2, made);
        }
        finally
        {
            File.Delete(dir);
        }
    }

    [Fact]
    public void OnlyTheLatestBuildsKeepTheirFolders()
    {
        var made = 0;
        for (var b = 0; b < PictureCache.KeptBuilds + 3; b++)
        {
            Get("stars 0 16", 0, ref made, build: $"build-{b}");
            // Folders made within moments of each other may not sort by time, so each gets its own
            // minute: build-0 is 100 minutes old, build-1 is 99, and the last one made is the
            // newest.
            Directory.SetLastWriteTimeUtc(Path.Combine(dir, $"build-{b}"), DateTime.UtcNow.AddMinutes(b - 100));
        }
        var kept = Directory.GetDirectories(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(PictureCache.KeptBuilds + 1, kept.Length);
        Assert.Contains($"build-{PictureCache.KeptBuilds + 2}", kept);
        Assert.DoesNotContain("build-0", kept);
    }
}
