/*
 * Floods a gallery that has very little room for password hashing and checks how it turns requests
 * away. While 40 registrations and logins run at once, a separate task keeps asking for the
 * liveness page. Afterwards each answer must be a success or a 503 with a retry hint, and new
 * requests must work again.
 */
using System.Diagnostics;
using System.Net;
using Xunit.Abstractions;

namespace Planetsmith.Gallery.Tests;

/// <summary>A burst of registrations and logins meets a bounded hashing queue, not a starved process.</summary>
public sealed class PasswordHashingTests(SqliteStoreFixture store, ITestOutputHelper output)
    : IClassFixture<SqliteStoreFixture>
{
    [Fact]
    public async Task ABurstBeyondTheHashingQueueGetsBusyRetryWhileLivenessAnswers()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        // One hash at a time and two waiting leave little room for 40 requests, so some must be
        // refused.
        options.PasswordHashWorkers = 1;
        options.PasswordHashQueue = 2;
        // Every login here comes from one address and is right; only the hashing queue may turn one away.
        options.FailedLoginLimit = options.FailedLoginLimitPerAddress = 1000;
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using (var owner = new GalleryClient(gallery.BaseUrl))
        {
            await owner.RegisterAndLoginAsync("owner", "password");
        }

        using var stop = new CancellationTokenSource();
        // Written by the probe alone and read here only after it has been awaited, so the list
        // needs no lock.
        var liveness = new List<double>();
        Task probe = Task.Run(async () =>
        {
            using var prober = new GalleryClient(gallery.BaseUrl);
            while (!stop.IsCancellationRequested)
            {
                var clock = Stopwatch.StartNew();
                Assert.Equal(HttpStatusCode.OK, (await prober.GetAsync("/health")).StatusCode);
                liveness.Add(clock.Elapsed.TotalMilliseconds);
            }
        });
        // Even numbers register a new id and odd ones log in as the owner, 20 of each, every one
        // with its own client.
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(async n =>
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            return n % 2 == 0
                ? await client.RegisterAsync($"burst{n}", "password")
                : await client.LoginAsync("owner", "password");
        }));
        await stop.CancelAsync();
        // Lets the last liveness request finish and brings any failed assertion in the probe into
        // the test.
        await probe;

        string[] texts = await Task.WhenAll(answers.Select(a => a.Content.ReadAsStringAsync()));
        HttpResponseMessage[] busy = [.. answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable)];
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        Assert.NotEmpty(busy);
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.All(busy, b => Assert.NotNull(b.Headers.RetryAfter));
        // Successes are XML and start with an angle bracket. The rest must name the busy queue and
        // not the database, whose trouble is another cause of a 503.
        Assert.All(texts.Where(t => !t.StartsWith('<')), t =>
        {
            Assert.StartsWith("busy, retry", t, StringComparison.Ordinal);
            Assert.DoesNotContain("database", t, StringComparison.Ordinal);
        });
        // Sorting puts the median in the middle and the longest time last; at least one
        // measurement is needed.
        liveness.Sort();
        output.WriteLine($"{busy.Length} of {answers.Length} turned away; /health answered {liveness.Count} times, " +
            $"median {liveness[liveness.Count / 2]:F1} ms, longest {liveness[^1]:F1} ms");

        // The turned-away login was not counted as a failure: the owner still gets in.
        using var again = new GalleryClient(gallery.BaseUrl);
        // Registering and logging in must succeed here, so the burst has left no place in the
        // queue taken.
        await again.RegisterAndLoginAsync("late", "password");
        Assert.Contains("<flag>1</flag>", await GalleryClient.TextAsync(await again.LoginAsync("owner", "password")),
            StringComparison.Ordinal);
    }
}
