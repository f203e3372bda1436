/*
 * Checks over HTTP how the gallery refuses writes when an account, the disk or the database lock
 * sets a limit, and that reads go on meanwhile. Each test takes a new SQLite database from the
 * fixture, sets the limits in its options and drives a running gallery with GalleryClient.
 * AssertRefusedAsync holds what most refusals share: a status, a Retry-After and a reason in the
 * body. The full-disk test mounts a file system of its own through Run, so it needs Linux and
 * root.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>Each account's quota, the free-space floor, and a disk that really fills up (a small tmpfs).</summary>
public sealed class StorageLimitTests(SqliteStoreFixture store) : IClassFixture<SqliteStoreFixture>
{
    /// <summary>
    /// The changes are applied after the fixture has filled in the options and before the start, so
    /// a test can replace even the database path.
    /// </summary>
    private async Task<RunningGallery> StartAsync(Action<GalleryOptions> configure)
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        configure(options);
        return await GalleryServer.StartAsync(options, CancellationToken.None);
    }

    private static async Task AssertRefusedAsync(HttpResponseMessage response, HttpStatusCode status, string reason)
    {
        Assert.Equal(status, response.StatusCode);
        // Delta is null when the header is missing or gives a date, so only a wait of at least one
        // second passes.
        Assert.True(response.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 }, $"{reason}: no Retry-After");
        Assert.Contains(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnAccountsPlanetsAnHourAndBytesAreLimited()
    {
        byte[] blob = Blob((1, 1, 1, 1));
        await using RunningGallery gallery = await StartAsync(o =>
        {
            // Equal to the number of planets saved below, so the fourth planet meets the hourly
            // limit. The byte quota counts each planet as its blob less 4 bytes and leaves 100
            // bytes over.
            o.PlanetsPerHourPerAccount = 3;
            // Three small screenshots and three planets, but not a fourth screenshot.
            o.BytesPerAccount = 3 * Jpeg(0).Length + 3 * (blob.Length - 4) + 100;
        });
        using var busy = new GalleryClient(gallery.BaseUrl);
        await busy.RegisterAndLoginAsync("busy", "password");
        for (int i = 0; i < 3; i++)
        {
            Assert.True(await busy.SavePlanetAsync("busy", $"planet {i}", blob, i) > 0);
        }
        string next = ShotName("busy", 3);
        // Names a screenshot that is already stored, so no new picture is involved and the hourly
        // limit is what answers.
        HttpResponseMessage planet = await busy.UploadPlanetAsync("busy", "one more", ShotName("busy", 0), blob);
        await AssertRefusedAsync(planet, HttpStatusCode.TooManyRequests, "planets in the last hour");
        HttpResponseMessage screenshot = await busy.UploadScreenshotAsync(next, Jpeg(3));
        // Checked without AssertRefusedAsync, so no Retry-After is demanded of an account that has
        // used up its storage.
        Assert.Equal(HttpStatusCode.InsufficientStorage, screenshot.StatusCode);
        Assert.Contains("storage of", await screenshot.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Nothing of the refused ones was kept, and another account is not held back.
        Assert.Equal(HttpStatusCode.NotFound, (await busy.GetAsync("/UploadImg/" + next)).StatusCode);
        using var other = new GalleryClient(gallery.BaseUrl);
        await other.RegisterAndLoginAsync("other", "password");
        Assert.True(await other.SavePlanetAsync("other", "fine", blob) > 0);
    }

    /// <summary>
    /// Time stands still until a test sets Now. Only the time of day is replaced; timers and
    /// timestamps from the base class still run on the real clock.
    /// </summary>
    private sealed class SettableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2024, 3, 5, 7, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task OnlyTheLastHoursPlanetsCountTowardsTheLimitHoweverManyTheAccountHas()
    {
        byte[] blob = Blob((1, 1, 1, 1));
        var clock = new SettableClock();
        await using RunningGallery gallery = await StartAsync(o =>
        {
            o.PlanetsPerHourPerAccount = 2;
            o.Clock = clock;
        });
        using var client = new GalleryClient(gallery.BaseUrl);
        await client.RegisterAndLoginAsync("steady", "password");
        int shot = 0;
        // The counter moves on for refused saves too, so the six calls use shots 0 to 5.
        async Task<HttpStatusCode> SaveAsync() =>
            (await client.UploadPlanetAsync("steady", "planet", ShotName("steady", shot++), blob)).StatusCode;
        // The list's elements are awaited one after another, so it is surely the third save that
        // goes over the limit of 2.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            [await SaveAsync(), await SaveAsync(), await SaveAsync()]);
        // Two hours on, the account has as many planets as the limit in all, but none of them in the last hour.
        clock.Now += TimeSpan.FromHours(2);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            [await SaveAsync(), await SaveAsync(), await SaveAsync()]);
    }

    [Fact]
    public async Task BelowTheFreeSpaceFloorWritesAnswer507AndReadsGoOn()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        // A first run without the raised floor stores the account and the planet that the second
        // run reads. It is disposed before the options are changed and the same database is opened
        // again.
        await using (RunningGallery before = await GalleryServer.StartAsync(options, CancellationToken.None))
        {
            using var writer = new GalleryClient(before.BaseUrl);
            await writer.RegisterAndLoginAsync("early", "password");
            await writer.SavePlanetAsync("early", "kept", Blob((2, 1, 2, 3)));
        }
        // No disk has this much free.
        options.FreeSpaceFloorBytes = long.MaxValue;
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        await AssertRefusedAsync(await client.RegisterAsync("late", "password"), HttpStatusCode.InsufficientStorage, "disk");
        // Logging in counts among the things that still work; the whole reply is compared, not
        // just the flag.
        Assert.Equal("""<?xml version="1.0" encoding="utf-8"?><login><result><flag>1</flag></result></login>""",
            await TextAsync(await client.LoginAsync("early", "password")));
        await AssertRefusedAsync(await client.UploadScreenshotAsync(ShotName("early", 5), Jpeg(5)),
            HttpStatusCode.InsufficientStorage, "disk");
        await AssertRefusedAsync(await client.UploadPlanetAsync("early", "more", ShotName("early", 0), Blob((1, 1, 1, 1))),
            HttpStatusCode.InsufficientStorage, "disk");
        await EnsureAsync(await client.ListAsync("", 0));
        // The planet saved in the first run is the first in a new database, so its number is 1.
        await EnsureAsync(await client.DownloadAsync(1));
        // Readiness answers 503, where the refused writes above answer 507.
        HttpResponseMessage ready = await client.GetAsync("/health/ready");
        await AssertRefusedAsync(ready, HttpStatusCode.ServiceUnavailable, "disk is nearly full");
    }

    [Fact]
    public async Task ADatabaseLockedByAnotherProgramAnswers503AndReadsGoOn()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        var log = new LogCapture();
        options.LoggerProvider = log;
        options.LogRequests = false;
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        await client.RegisterAndLoginAsync("patient", "password");
        int idx = await client.SavePlanetAsync("patient", "before", Blob((1, 2, 3, 4)));
        // Another program (a backup, say) holds the write lock longer than the service waits for it.
        await using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={options.SqlitePath};Pooling=False"))
        {
            await other.OpenAsync();
            await using (var exclusive = other.CreateCommand())
            {
                // The store keeps a write-ahead log, and in that mode even an exclusive
                // transaction leaves readers alone and blocks only writers.
                exclusive.CommandText = "BEGIN EXCLUSIVE";
                await exclusive.ExecuteNonQueryAsync();
            }
            // Started but not awaited, so that the reads below run while this upload is waiting
            // for the lock.
            Task<HttpResponseMessage> upload = client.UploadScreenshotAsync(ShotName("patient", 7), Jpeg(7));
            // Reads go on meanwhile.
            await EnsureAsync(await client.ListAsync("", 0));
            await EnsureAsync(await client.DownloadAsync(idx));
            // Awaited inside the block: the lock is let go only when the connection is disposed,
            // after the refusal has come.
            await AssertRefusedAsync(await upload, HttpStatusCode.ServiceUnavailable, "the database is busy");
        }
        // A busy database is an expected state, so it is logged as a plain line without an
        // exception, and just once here.
        Assert.All(log.Entries.Where(e => e.Level >= LogLevel.Warning), w => Assert.Null(w.Exception));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("busy", StringComparison.Ordinal));
        // Once the lock is gone, writes go through again.
        await EnsureAsync(await client.UploadScreenshotAsync(ShotName("patient", 8), Jpeg(8)));
    }

    [Fact]
    public async Task AFullDiskAnswers507WithOneWarningAndLosesNothingAcknowledged()
    {
        string mount = Directory.CreateTempSubdirectory("planetsmith-full-disk-").FullName;
        // Mounted before the try, so the finally block unmounts only what was really mounted.
        Run("mount", "-t", "tmpfs", "-o", "size=3m", "tmpfs", mount);
        try
        {
            var log = new LogCapture();
            await using RunningGallery gallery = await StartAsync(o =>
            {
                o.SqlitePath = Path.Combine(mount, "gallery.db");
                // With no floor, uploads are stopped by the disk itself running full and not by
                // the check made beforehand.
                o.FreeSpaceFloorBytes = 0;
                o.LoggerProvider = log;
                o.LogRequests = false;
            });
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.RegisterAndLoginAsync("filler", "password");
            var acknowledged = new List<(string Shot, byte[] Jpeg)>();
            HttpResponseMessage refused;
            // The loop ends at the first refused upload; the assertion stops it after 1000 uploads
            // should the 3 MB never fill. Only uploads answered with OK are listed as
            // acknowledged.
            for (int k = 0; ; k++)
            {
                Assert.True(k < 1000, "the disk never filled");
                byte[] jpeg = JpegOfSize(64, 64, k);
                string shot = ShotName("filler", k);
                HttpResponseMessage response = await client.UploadScreenshotAsync(shot, jpeg);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    refused = response;
                    break;
                }
                acknowledged.Add((shot, jpeg));
            }
            await AssertRefusedAsync(refused, HttpStatusCode.InsufficientStorage, "the disk is full");
            for (int i = 0; i < 20; i++)
            {
                await AssertRefusedAsync(await client.UploadScreenshotAsync(ShotName("filler", 999), Jpeg(1)),
                    HttpStatusCode.InsufficientStorage, "the disk is full");
            }
            await AssertRefusedAsync(await client.GetAsync("/health/ready"), HttpStatusCode.ServiceUnavailable, "disk is full");
            // Reads go on, and every acknowledged upload is there as it was sent.
            await EnsureAsync(await client.ListAsync("", 0));
            Assert.NotEmpty(acknowledged);
            foreach ((string shot, byte[] jpeg) in acknowledged)
            {
                HttpResponseMessage served = await client.GetAsync("/UploadImg/" + shot);
                await EnsureAsync(served);
                Assert.Equal(jpeg, await served.Content.ReadAsByteArrayAsync());
            }
            // Copied once, so both checks below look at the same entries.
            LogCapture.Entry[] warnings = [.. log.Entries.Where(e => e.Level >= LogLevel.Warning)];
            Assert.All(warnings, w => Assert.Null(w.Exception));
            // Twenty-one refusals within a few seconds: one line for them.
            Assert.Single(warnings, w => w.Message.Contains("the disk is full", StringComparison.Ordinal));
        }
        finally
        {
            // The option -l detaches the mount even while a file on it is open. It must come
            // before the delete, which then finds only the empty mount point.
            Run("umount", "-l", mount);
            Directory.Delete(mount, recursive: true);
        }
    }

    /// <summary>
    /// Runs a program to its end and fails the test with its error text if it exits with anything
    /// but 0. Arguments are passed one by one without a shell, so a path with spaces needs no
    /// quoting.
    /// </summary>
    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        // Read to the end before waiting: a program that filled the error pipe would otherwise
        // never exit.
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)}: {error} (the test needs root)");
    }
}
