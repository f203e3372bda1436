/*
 * Checks that a planet download is gzipped when the client accepts it, is served again from a kept
 * copy, and is refused with 429 when one address asks too fast. Each test calls
 * StartWithPlanetAsync for a gallery on a new database holding one large planet, and disposes that
 * gallery itself. Requests are mostly built by Download, which sets the encoding and forwarded
 * address a test needs.
 */
using System.Data.Common;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>The planet download, whose few bytes of request can ask for megabytes: compressed, kept, and limited per address.</summary>
public sealed class DownloadFloodTests(SqliteStoreFixture store) : IClassFixture<SqliteStoreFixture>
{
    /// <summary>
    /// Computed from the index alone, so it is the same in every run. Entry 0 is (0, 1, 1, -0.5),
    /// and later entries vary, so the size check is not met by plain repetition.
    /// </summary>
    private static readonly byte[] s_bigPlanet = Blob([.. Enumerable.Range(0, 4000).Select(i =>
        (i * 10, 1f + MathF.Sin(i) * 0.05f, MathF.Cos(i), -0.5f + i * 1e-4f))]);

    /// <summary>
    /// The caller owns the returned gallery and must dispose it. The configure action runs before
    /// the start, so its settings are in force from the first request.
    /// </summary>
    private async Task<(GalleryOptions Options, RunningGallery Gallery, int Idx)> StartWithPlanetAsync(
        Action<GalleryOptions>? configure = null)
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        // The tests connect from the loopback range; trusting it lets X-Forwarded-For decide which
        // address a download counts against.
        options.TrustedProxies.Add("127.0.0.0/8");
        configure?.Invoke(options);
        RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var writer = new GalleryClient(gallery.BaseUrl);
        await writer.RegisterAndLoginAsync("writer", "password");
        return (options, gallery, await writer.SavePlanetAsync("writer", "big", s_bigPlanet));
    }

    /// <summary>
    /// Builds a new message for each call, because HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Download(int idx, string? acceptEncoding = null, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/planetDownload.aspx")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("idx", idx.ToString(System.Globalization.CultureInfo.InvariantCulture))]),
        };
        if (acceptEncoding is not null)
        {
            // Skips parsing, so the service receives the header text exactly as the test wrote it.
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        }
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        return request;
    }

    [Fact]
    public async Task ADownloadIsGzippedForClientsThatAcceptItAndIsTheSameDocument()
    {
        (_, RunningGallery gallery, int idx) = await StartWithPlanetAsync();
        await using (gallery)
        {
            // No automatic decompression: the test sees the bytes on the wire.
            using var http = new HttpClient { BaseAddress = gallery.BaseUrl };
            HttpResponseMessage plain = await http.SendAsync(Download(idx));
            await EnsureAsync(plain);
            // Without an Accept-Encoding header the answer must be plain; its bytes are the
            // reference for all comparisons below.
            Assert.Empty(plain.Content.Headers.ContentEncoding);
            byte[] document = await plain.Content.ReadAsByteArrayAsync();

            // Three ways to accept gzip: by name, as the less preferred of two, and through the
            // wildcard.
            foreach (string accept in new[] { "gzip", "br, gzip;q=0.8", "*" })
            {
                HttpResponseMessage zipped = await http.SendAsync(Download(idx, accept));
                await EnsureAsync(zipped);
                Assert.Equal(["gzip"], zipped.Content.Headers.ContentEncoding);
                Assert.Equal(new MediaTypeHeaderValue("text/xml") { CharSet = "utf-8" }, zipped.Content.Headers.ContentType);
                byte[] wire = await zipped.Content.ReadAsByteArrayAsync();
                Assert.True(wire.Length < document.Length / 2, $"{accept}: {wire.Length} of {document.Length} bytes");
                using var unzipped = new MemoryStream();
                await using (var gzip = new GZipStream(new MemoryStream(wire), CompressionMode.Decompress))
                {
                    await gzip.CopyToAsync(unzipped);
                }
                // Compares bytes rather than parsed XML, so compression may not change even
                // whitespace.
                Assert.Equal(document, unzipped.ToArray());
            }
            // A quality of 0 rules gzip out although it is named, and the other two do not offer
            // it. Each must still get the document, uncompressed, rather than an error.
            foreach (string refused in new[] { "gzip;q=0", "identity", "br" })
            {
                HttpResponseMessage answer = await http.SendAsync(Download(idx, refused));
                Assert.Empty(answer.Content.Headers.ContentEncoding);
                Assert.Equal(document, await answer.Content.ReadAsByteArrayAsync());
            }
        }
    }

    /// <summary>
    /// Deletes the row between two downloads of the same planet. The first download has to come
    /// before the deletion, since it is what makes the service write the answer it keeps.
    /// </summary>
    [Fact]
    public async Task APlanetsAnswerIsKeptOnceWritten()
    {
        (GalleryOptions options, RunningGallery gallery, int idx) = await StartWithPlanetAsync();
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            byte[] first = await (await client.DownloadAsync(idx)).Content.ReadAsByteArrayAsync();
            // Behind the service's back: the answer it wrote stays what it sends.
            await using (DbConnection connection = store.Connect(options))
            {
                await connection.OpenAsync();
                await using DbCommand delete = connection.CreateCommand();
                delete.CommandText = "DELETE FROM planets";
                // One affected row proves that the planet was in this database and is now gone, so
                // the second answer cannot come from the table.
                Assert.Equal(1, await delete.ExecuteNonQueryAsync());
            }
            HttpResponseMessage again = await client.DownloadAsync(idx);
            await EnsureAsync(again);
            Assert.Equal(first, await again.Content.ReadAsByteArrayAsync());
            // An idx that was never stored still gives 404, so kept answers belong to their own
            // planet.
            Assert.Equal(HttpStatusCode.NotFound, (await client.DownloadAsync(idx + 1)).StatusCode);
        }
    }

    [Fact]
    public async Task DownloadsAreLimitedPerAddress()
    {
        (_, RunningGallery gallery, int idx) = await StartWithPlanetAsync(o => o.DownloadsPerSecondPerAddress = 1);
        await using (gallery)
        {
            using var http = new HttpClient { BaseAddress = gallery.BaseUrl };
            // Sends twenty requests at once under one forwarded address, so they all draw on the
            // same allowance.
            HttpResponseMessage[] flood = await Task.WhenAll(Enumerable.Range(0, 20)
                .Select(_ => http.SendAsync(Download(idx, forwardedFor: "203.0.113.1"))));
            // A burst of two, then one a second: however slow this machine, most of twenty at once are refused.
            HttpResponseMessage[] refused = [.. flood.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests)];
            // The burst of two leaves at most 18 refused. The lower bound of 10 leaves room for
            // eight more to be let through, one a second, if the machine is slow.
            Assert.InRange(refused.Length, 10, 18);
            Assert.All(flood.Except(refused), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
            // At one download a second, the next is due within a second, and Retry-After must say
            // so.
            Assert.All(refused, r => Assert.Equal(TimeSpan.FromSeconds(1), r.Headers.RetryAfter?.Delta));
            Assert.Contains("too many downloads", await refused[0].Content.ReadAsStringAsync(), StringComparison.Ordinal);
            // Another address is not held back by it.
            await EnsureAsync(await http.SendAsync(Download(idx, forwardedFor: "203.0.113.2")));
        }
    }
}
