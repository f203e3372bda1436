/*
 * Kills the server process 20 times while four workers upload to it, and checks that whatever it
 * acknowledged is still there. Each round starts the server on the same database file, reads back
 * a sample of earlier uploads, starts the workers, waits for one acknowledgement and kills the
 * process at a random moment. The bag of acknowledged uploads, the cookies and the sequence number
 * carry over from round to round. At the end the test opens the database itself and compares every
 * acknowledged upload.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Xml.Linq;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>The service as its own process, killed without warning in the middle of uploads.</summary>
public sealed class DurabilityTests(ITestOutputHelper output) : IDisposable
{
    private const string User = "steady";
    private readonly string _directory = Directory.CreateTempSubdirectory("planetsmith-durability-").FullName;

    /// <summary>
    /// What the server must still hold after a kill. Blob is the upload without its leading 4-byte
    /// count, which is the form the database column is compared with.
    /// </summary>
    private sealed record Acknowledged(int Idx, string Title, string Shot, byte[] Jpeg, byte[] Blob);

    [Fact]
    public async Task EveryAcknowledgedUploadSurvivesSigkill()
    {
        string database = Path.Combine(_directory, "gallery.db");
        var cookies = new CookieContainer();
        var acknowledged = new ConcurrentBag<Acknowledged>();
        var random = new Random(20_240_305);
        int sequence = 0;

        for (int round = 0; round < 20; round++)
        {
            // One account saves as fast as it can, far past what a person saves in an hour.
            using Process server = GalleryProcess.Start("--urls", "http://127.0.0.1:0", "--sqlite", database,
                "--planets-per-hour", "1000000");
            Uri url = await GalleryProcess.ReadBaseUrlAsync(server);
            using var client = new GalleryClient(url, cookies);
            if (round == 0)
            {
                await client.RegisterAndLoginAsync(User, "password");
            }
            // Everything acknowledged before the last kill must be back, exactly (the session too: keys are stored).
            foreach (Acknowledged ack in acknowledged.Where(a => a.Idx % 5 == round % 5))
            {
                // Reads a fifth of the planets per round: round 7 takes idx 2, 7, 12 and so on.
                // The full comparison comes after the last round.
                XElement planet = XDocument.Parse(await TextAsync(await client.DownloadAsync(ack.Idx))).Root!;
                Assert.Equal(ack.Title, planet.Element("planetinfo")!.Element("title")!.Value);
                Assert.Equal(ack.Jpeg, await (await client.GetAsync("/UploadImg/" + ack.Shot)).Content.ReadAsByteArrayAsync());
            }
            XElement list = XDocument.Parse(await TextAsync(await client.ListAsync(User, 0))).Root!;
            // The count may exceed the acknowledged ones, because a kill can fall between storing
            // a planet and answering for it. It may not be lower.
            Assert.True(int.Parse(list.Element("pageinfo")!.Element("count")!.Value, CultureInfo.InvariantCulture) >= acknowledged.Count);

            using var stop = new CancellationTokenSource();
            var firstAck = new TaskCompletionSource();
            Task[] workers = [.. Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    int n = Interlocked.Increment(ref sequence);
                    // Spreads n over the date parts so that names do not repeat in a run: n = 340
                    // gives month 5, day 1, hour 1, minute 0 and millisecond 340. A repeated name
                    // would count as a retry of an earlier save.
                    string shot = Md5(User) + $"_2024_{1 + n % 12}_{1 + n / 12 % 28}_{n / 336 % 24}_{n / 8064 % 60}_0_{n % 1000}.jpg";
                    string title = $"planet {n}";
                    byte[] jpeg = Jpeg(n);
                    byte[] blob = Blob((n % 40_000, n, -n, 1f / n), (40_100, 0.5f, 0.25f, n % 7));
                    try
                    {
                        await EnsureAsync(await client.UploadScreenshotAsync(shot, jpeg));
                        XDocument answer = XDocument.Parse(await TextAsync(await client.UploadPlanetAsync(User, title, shot, blob)));
                        int idx = int.Parse(answer.Root!.Element("result")!.Element("idx")!.Value, CultureInfo.InvariantCulture);
                        // Recorded only after both uploads were answered, so an upload cut off by
                        // the kill is not expected back.
                        acknowledged.Add(new Acknowledged(idx, title, shot, jpeg, blob[4..]));
                        firstAck.TrySetResult();
                    }
                    catch (HttpRequestException)
                    {
                        // Only a broken connection ends a worker quietly; an error status fails
                        // the test through WhenAll.
                        return; // the server is gone
                    }
                }
            }))];
            await firstAck.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await Task.Delay(random.Next(20, 400));
            server.Kill();
            // The old process must be gone before the next round opens the same file.
            await server.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(workers);
        }

        output.WriteLine($"{acknowledged.Count} uploads acknowledged across 20 kills");
        Assert.True(acknowledged.Count >= 20, $"only {acknowledged.Count} uploads were acknowledged");
        // No server starts after the last kill, so this connection is the one that meets the file
        // as that kill left it.
        await using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        await connection.OpenAsync();
        await using (SqliteCommand check = new("PRAGMA integrity_check", connection))
        {
            Assert.Equal("ok", await check.ExecuteScalarAsync());
        }
        foreach (Acknowledged ack in acknowledged)
        {
            // The inner join gives no row when the picture is missing either, so the check below
            // covers both halves of a save.
            await using SqliteCommand query = new(
                "SELECT p.title, p.vertices, s.data FROM planets p JOIN screenshots s ON s.name = p.shot WHERE p.idx = @idx",
                connection);
            query.Parameters.AddWithValue("@idx", ack.Idx);
            await using SqliteDataReader row = await query.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync(), $"planet {ack.Idx} was acknowledged and is gone");
            Assert.Equal(ack.Title, row.GetString(0));
            Assert.Equal(ack.Blob, row.GetFieldValue<byte[]>(1));
            Assert.Equal(ack.Jpeg, row.GetFieldValue<byte[]>(2));
        }
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }
}
