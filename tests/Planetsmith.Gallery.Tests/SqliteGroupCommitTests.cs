using System.Buffers.Binary;
using Microsoft.Data.Sqlite;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery.Tests;

/// <summary>The SQLite store's writer: changes waiting together are committed (and synced) together.</summary>
public sealed class SqliteGroupCommitTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("planetsmith-group-").FullName;

    private static readonly DateTimeOffset s_now = DateTimeOffset.UnixEpoch;

    /// <summary>A new store in this file, with the account "writer".</summary>
    private static async Task<SqliteGalleryStore> StoreWithWriterAsync(string path)
    {
        var store = new SqliteGalleryStore(path);
        await store.InitializeAsync(CancellationToken.None);
        Assert.True(await store.TryCreateUserAsync("writer", "hash", "", s_now, CancellationToken.None));
        return store;
    }

    [Fact]
    public async Task ChangesQueuedTogetherShareOneCommitAndAFailingOneTakesOnlyItselfBack()
    {
        string path = Path.Combine(_directory, "gallery.db");
        DateTimeOffset now = s_now;
        await using SqliteGalleryStore store = await StoreWithWriterAsync(path);
        int before = CommitRecords(path + "-wal");

        // Another connection holds the write lock while the changes are queued, so they all wait together.
        Task<int?>[] planets;
        await using (var holder = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await holder.OpenAsync();
            await using (SqliteCommand begin = new("BEGIN IMMEDIATE", holder))
            {
                await begin.ExecuteNonQueryAsync();
            }
            // Queueing must not wait for the lock; a store that writes on the caller's thread would block here.
            Task<Task<int?>[]> queueing = Task.Run(() => Enumerable.Range(0, 16).Select(i => store.AddPlanetAsync(
                new NewPlanet(i == 7 ? "nobody" : "writer", $"planet {i}", GalleryClient.ShotName("writer", i), 1, 3, 0,
                    new byte[16]), now, CancellationToken.None)).ToArray());
            Assert.True(await Task.WhenAny(queueing, Task.Delay(TimeSpan.FromSeconds(20))) == queueing,
                "queueing a change waited for the database's write lock");
            planets = await queueing;
            await using SqliteCommand rollback = new("ROLLBACK", holder);
            await rollback.ExecuteNonQueryAsync();
        }

        // The planet of an unknown writer fails alone; the others are stored.
        await Assert.ThrowsAsync<SqliteException>(() => planets[7]);
        int?[] stored = await Task.WhenAll(planets.Where((_, i) => i != 7));
        Assert.Equal(15, stored.Distinct().Count(idx => idx > 0));
        Assert.Equal(15, (await store.ListPlanetsAsync("writer", 0, 100, CancellationToken.None)).Count);
        Assert.Null(await store.FindScreenshotAsync(GalleryClient.ShotName("writer", 7), CancellationToken.None));
        // One commit for what was taken before the lock, one for the rest: never one per change.
        Assert.InRange(CommitRecords(path + "-wal") - before, 1, 2);
    }

    [Fact]
    public async Task TheLogIsCopiedIntoTheDatabaseFileOnceItHasGrownLong()
    {
        string path = Path.Combine(_directory, "copied.db");
        await using SqliteGalleryStore store = await StoreWithWriterAsync(path);
        // Planets of 32 KB each, 6 MB in all: more than the log is let grow before it is copied.
        byte[] records = new byte[16 * 2000];
        for (int i = 0; i < 200; i++)
        {
            Assert.True(await store.AddPlanetAsync(new NewPlanet("writer", $"planet {i}", GalleryClient.ShotName("writer", i),
                1, 3, 0, records), s_now, CancellationToken.None) > 0);
        }
        await Eventually.WaitUntilAsync(() => Task.FromResult(new FileInfo(path).Length > 4 << 20));
        Assert.Equal(200, (await store.ListPlanetsAsync("writer", 0, 1, CancellationToken.None)).Count);
    }

    [Fact]
    public async Task TheLogStartsOverInsteadOfGrowingWhileChangesKeepComing()
    {
        string path = Path.Combine(_directory, "steady.db");
        await using SqliteGalleryStore store = await StoreWithWriterAsync(path);
        // 16 writers with planets of 32 KB, 800 in all: seven times the pages the log holds before it is copied.
        byte[] records = new byte[16 * 2000];
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < 800;)
            {
                Assert.True(await store.AddPlanetAsync(new NewPlanet("writer", $"planet {i}",
                    GalleryClient.NumberedShotName("writer", i), 1, 3, 0, records), s_now, CancellationToken.None) > 0);
            }
        })));
        // Copied and started over: at most the pages it may hold while a copy runs, and one more group of changes.
        Assert.InRange(new FileInfo(path + "-wal").Length, 0, (4 * 1000 + 64 * 10) * (4096 + 24));
        Assert.Equal(800, (await store.ListPlanetsAsync("writer", 0, 1, CancellationToken.None)).Count);
    }

    /// <summary>
    /// Commit records in the write-ahead log: frames of the current generation (salts as in the header) whose
    /// database-size field is set.
    /// </summary>
    private static int CommitRecords(string wal)
    {
        byte[] log;
        using (var stream = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            log = new byte[stream.Length];
            stream.ReadExactly(log);
        }
        int pageSize = BinaryPrimitives.ReadInt32BigEndian(log.AsSpan(8));
        ReadOnlySpan<byte> salts = log.AsSpan(16, 8);
        int commits = 0;
        for (int frame = 32; frame + 24 + pageSize <= log.Length; frame += 24 + pageSize)
        {
            if (!log.AsSpan(frame + 8, 8).SequenceEqual(salts))
            {
                break;
            }
            commits += BinaryPrimitives.ReadInt32BigEndian(log.AsSpan(frame + 4)) != 0 ? 1 : 0;
        }
        return commits;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }
}
