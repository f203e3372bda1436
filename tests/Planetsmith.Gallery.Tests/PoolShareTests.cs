/*
 * Checks that uploads waiting for a table lock can't use up a gallery's small connection pool. The
 * test locks the planets table from an outside connection, starts more uploads than writes have
 * connections for, and waits until PostgreSQL reports the blocked ones. Reads and readiness must
 * then succeed, each upload must end in a 503, and a write must work once the lock is gone.
 */
using System.Net;
using Npgsql;
using Xunit.Abstractions;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>Writes stuck behind a lock leave reads and readiness their connections.</summary>
[RequiresPostgres]
public sealed class PoolShareTests(PostgresStoreFixture store, ITestOutputHelper output)
    : IClassFixture<PostgresStoreFixture>
{
    private const string User = "locked";
    private const string Password = "password";

    [StoreFact]
    public async Task WritesBlockedByATableLockLeaveReadsAndReadinessServedAndEndAs503()
    {
        (GalleryOptions options, string application) = await store.NewNamedDatabaseAsync(maxPoolSize: 6, timeout: 1);
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        await client.RegisterAndLoginAsync(User, Password);
        // Saved before the lock, to give the reads a planet to fetch and the last save a number to
        // exceed.
        int idx = await client.SavePlanetAsync(User, "before", Blob((3, 1, 2, 3)), 1);

        // Writes to planets wait; reads of it do not, as under a long maintenance statement.
        await using var admin = new NpgsqlConnection(RequiresPostgresAttribute.ConnectionString + ";Search Path=" +
            new NpgsqlConnectionStringBuilder(options.PostgresConnection).SearchPath);
        await admin.OpenAsync();
        await using NpgsqlTransaction locked = await admin.BeginTransactionAsync();
        // This mode conflicts with the lock that inserts and updates take but not with the one a
        // plain select takes. It lasts until the transaction ends.
        await using (var lockPlanets = new NpgsqlCommand("LOCK TABLE planets IN EXCLUSIVE MODE", admin, locked))
        {
            await lockPlanets.ExecuteNonQueryAsync();
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Started but not awaited, as none can succeed while the lock is held.
        Task<HttpResponseMessage>[] uploads = [.. Enumerable.Range(0, 8).Select(n =>
            client.UploadPlanetAsync(User, $"blocked {n}", ShotName(User, 10 + n), Blob((n, 1, 1, 1))))];
        // A connection of its own, because the admin one is inside a transaction, where PostgreSQL
        // would keep returning the same snapshot of the activity view.
        await using (var observer = new NpgsqlConnection(RequiresPostgresAttribute.ConnectionString))
        {
            await observer.OpenAsync();
            await Eventually.WaitUntilAsync(async () =>
            {
                await using var waiting = new NpgsqlCommand(
                    "SELECT count(*) FROM pg_stat_activity WHERE application_name = @app AND wait_event_type = 'Lock'",
                    observer);
                waiting.Parameters.AddWithValue("app", application);
                // Half of the pool of 6. Reading before three writes are blocked would prove
                // nothing about the connections left.
                return (long)(await waiting.ExecuteScalarAsync())! >= 3;
            });
        }
        // Blocked writes hold their half of the pool; reads still get the rest, and readiness its own.
        for (int round = 0; round < 3; round++)
        {
            // Five requests at once, while blocked writes hold three connections; repeating them
            // shows that the reads give theirs back.
            HttpResponseMessage[] reads = await Task.WhenAll(
                client.ListAsync("", 0), client.ListAsync(User, 0), client.DownloadAsync(idx),
                client.GetAsync("/UploadImg/" + ShotName(User, 1)), client.GetAsync("/health/ready"));
            Assert.All(reads, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        }

        // Writes beyond their share are refused after the pool's wait, and the blocked ones after the statement
        // time-out: each a 503 the app can read, not a wait past its own patience.
        HttpResponseMessage[] answers = await Task.WhenAll(uploads);
        TimeSpan took = clock.Elapsed;
        string[] texts = await Task.WhenAll(answers.Select(a => a.Content.ReadAsStringAsync()));
        foreach ((HttpResponseMessage answer, string text) in answers.Zip(texts))
        {
            output.WriteLine($"{(int)answer.StatusCode} {text}");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter);
        }
        // Of 8 uploads, 3 hold the connections for writes and the other 5 find none free, so the
        // two messages must split exactly this way.
        Assert.Equal(5, texts.Count(t => t.Contains("every connection for writes is in use", StringComparison.Ordinal)));
        Assert.Equal(3, texts.Count(t => t.Contains("did not answer in time", StringComparison.Ordinal)));
        output.WriteLine($"the last upload was answered after {took.TotalSeconds:F1} s");

        // Released only after each upload was answered, so no answer can be owed to the lock going
        // away.
        await locked.RollbackAsync();
        // The blocked writes must have returned their connections, or this save would be refused
        // as well.
        Assert.True(await client.SavePlanetAsync(User, "after", Blob((3, 1, 2, 3)), 2) > idx);
    }

}
