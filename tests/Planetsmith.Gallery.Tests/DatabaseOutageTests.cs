/*
 * Drives gallery instances against a PostgreSQL that is stopped, restarted, refusing sessions or
 * out of free connections, and checks what clients see meanwhile and afterwards. Tests that stop
 * or saturate the server start a ThrowawayPostgres of their own; the two that only end sessions or
 * lock tables take a new database from the class fixture. Most failures are probed with the
 * request table from Exchanges, whose idx and screenshot come from a planet saved before the
 * trouble begins. Recovery is awaited by polling /health/ready, since the gallery notices a
 * returned server some time after it accepts connections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Xml.Linq;
using Microsoft.Extensions.Logging;
using Npgsql;
using Xunit.Abstractions;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>Instances on a PostgreSQL that goes away, restarts, drops connections or runs short of them.</summary>
[RequiresPostgres]
public sealed class DatabaseOutageTests(PostgresStoreFixture store, ITestOutputHelper output)
    : IClassFixture<PostgresStoreFixture>
{
    private const string User = "steady";
    private const string Password = "password";

    /// <summary>Every request a user's app makes, as a name and a way to send it.</summary>
    private static (string Name, Func<GalleryClient, Task<HttpResponseMessage>> Send)[] Exchanges(int idx, string shot) =>
    [
        ("list", c => c.ListAsync("", 0)),
        ("own list", c => c.ListAsync(User, 0)),
        ("download", c => c.DownloadAsync(idx)),
        ("thumbnail", c => c.GetAsync("/UploadImg/" + shot)),
        ("login", c => c.LoginAsync(User, Password)),
        ("register", c => c.RegisterAsync($"new{Guid.NewGuid():N}"[..20], Password)),
        ("screenshot", c => c.UploadScreenshotAsync(ShotName(User, 900), Jpeg(900))),
        // a save of its own: the same name again would be the planet already stored under it
        ("planet", c => c.UploadPlanetAsync(User, "during", ShotName(User, 901), Blob((1, 1, 1, 1)))),
    ];

    /// <summary>
    /// Saves a planet, stops the server under a running gallery, sends all eight exchanges five
    /// times, then restarts the server and sends them once more. The log is checked between the two
    /// phases, while the outage clock still bounds how many lines are allowed.
    /// </summary>
    [StoreFact]
    public async Task WhileTheDatabaseIsDownEveryExchangeAnswers503AndServiceResumesWhenItIsBack()
    {
        // Declared first, so disposed last: the client and the gallery shut down while the server
        // object still exists.
        await using ThrowawayPostgres postgres = await ThrowawayPostgres.StartAsync();
        var log = new LogCapture();
        var options = new GalleryOptions
        {
            Urls = "http://127.0.0.1:0", PostgresConnection = postgres.ConnectionString, KeyFile = TestKeyFile.Location, LoggerProvider = log,
        };
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        // The account and planet must exist before the stop. The same exchanges have to succeed
        // after the restart, and they log in as this user and fetch this idx and screenshot.
        await client.RegisterAndLoginAsync(User, Password);
        int idx = await client.SavePlanetAsync(User, "before", Blob((3, 1, 2, 3)), 1);
        string shot = ShotName(User, 1);
        // Several idle pooled connections, which the stop will leave dead.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.ListAsync("", 0)));

        await postgres.StopImmediatelyAsync();
        var outage = System.Diagnostics.Stopwatch.StartNew();
        // Remembers where the log stood, so that lines from startup and from the healthy phase are
        // left out of the counts below.
        int logged = log.Entries.Count;
        int answered = 0;
        // Five rounds of eight exchanges make 40 answers, enough to tell a line per request from a
        // throttled log.
        for (int round = 0; round < 5; round++)
        {
            foreach ((string name, Func<GalleryClient, Task<HttpResponseMessage>> send) in Exchanges(idx, shot))
            {
                HttpResponseMessage response = await send(client);
                Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable,
                    $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                // Delta is set only when Retry-After is given in seconds; a missing header or one
                // holding a date leaves it null and fails here.
                Assert.True(response.Headers.RetryAfter?.Delta is { TotalSeconds: > 0 }, $"{name}: no Retry-After");
                Assert.Contains("database", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
                answered++;
            }
        }
        // The two health addresses differ on purpose: /health stays 200 without a database, while
        // /health/ready follows the database and turns 503.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        HttpResponseMessage ready = await client.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.NotNull(ready.Headers.RetryAfter);

        LogCapture.Entry[] warnings = [.. log.Entries.Skip(logged).Where(e => e.Level >= LogLevel.Warning)];
        foreach (LogCapture.Entry warning in warnings)
        {
            output.WriteLine($"{warning.Category}: {warning.Message}");
        }
        // An outage is expected trouble, so each entry must be exactly a warning, without a stack
        // trace and on a single line. An error level entry passes the filter above and then fails
        // here.
        Assert.All(warnings, w =>
        {
            Assert.Equal(LogLevel.Warning, w.Level);
            Assert.Null(w.Exception);
            Assert.DoesNotContain("\n", w.Message, StringComparison.Ordinal);
        });
        // At most one line per kind of failure every 5 s (however slow this machine is), not one per request.
        IGrouping<string, LogCapture.Entry>[] kinds =
            [.. warnings.GroupBy(w => w.Message.Split(" (")[0])];
        // A kind is the message text before its first " (", so details in brackets do not split
        // one kind into several.
        Assert.InRange(kinds.Length, 1, 3);
        // The allowance grows with the time spent: after 12 s, (int)(12 / 5) + 1 allows three
        // lines of a kind. Reading the clock after the requests keeps a slow run from failing.
        Assert.All(kinds, k => Assert.InRange(k.Count(), 1, (int)(outage.Elapsed.TotalSeconds / 5) + 1));
        // With 40 answers, at most 13 warnings pass, since 3 * 13 = 39.
        Assert.True(answered > 3 * warnings.Length);

        await postgres.StartAgainAsync();
        // Exchanges sent before readiness returns could still meet a 503, so the second phase has
        // to wait for it.
        await Eventually.WaitUntilAsync(async () => (await client.GetAsync("/health/ready")).StatusCode == HttpStatusCode.OK);
        // Calling Exchanges again is harmless: the register entry makes up a new name each time it
        // is sent, and the "during" planet was refused in every earlier round.
        foreach ((string name, Func<GalleryClient, Task<HttpResponseMessage>> send) in Exchanges(idx, shot))
        {
            HttpResponseMessage response = await send(client);
            Assert.True(response.IsSuccessStatusCode, $"{name} after the restart: {(int)response.StatusCode}");
        }
        // Nothing acknowledged was lost and nothing refused was stored.
        XElement list = XDocument.Parse(await TextAsync(await client.ListAsync(User, 0))).Root!;
        // The whole sequence is compared, newest first, so a missing, extra or misplaced planet
        // fails.
        Assert.Equal(["during", "before"], list.Elements("data").Select(d => d.Element("title")!.Value));
    }

    /// <summary>
    /// Here the gallery has never reached its database: StartAsync must return all the same, and
    /// the tables must be created later, once the server answers.
    /// </summary>
    [StoreFact]
    public async Task AnInstanceStartedWhileTheDatabaseIsDownServes503AndSetsUpTheDatabaseWhenItAnswers()
    {
        await using ThrowawayPostgres postgres = await ThrowawayPostgres.StartAsync();
        await postgres.StopImmediatelyAsync();
        var log = new LogCapture();
        // Started before the gallery, so that the time measured covers its first connection
        // attempt too.
        var started = System.Diagnostics.Stopwatch.StartNew();
        await using RunningGallery gallery = await GalleryServer.StartAsync(new GalleryOptions
        {
            Urls = "http://127.0.0.1:0", PostgresConnection = postgres.ConnectionString, KeyFile = TestKeyFile.Location,
            LoggerProvider = log,
        }, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        // Neither planet 1 nor the user exists yet. That does not matter, because the answer has
        // to be 503 before anything can be looked up.
        foreach ((string name, Func<GalleryClient, Task<HttpResponseMessage>> send) in Exchanges(1, ShotName(User, 1)))
        {
            HttpResponseMessage response = await send(client);
            Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{name}: {(int)response.StatusCode}");
            Assert.NotNull(response.Headers.RetryAfter);
            Assert.Contains("the database cannot be reached", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync("/health/ready")).StatusCode);

        await postgres.StartAgainAsync();
        await Eventually.WaitUntilAsync(async () => (await client.GetAsync("/health/ready")).StatusCode == HttpStatusCode.OK);
        // Read as soon as the gallery is ready; the saving below must not add to the time that
        // limits the number of attempts.
        TimeSpan waited = started.Elapsed;
        await client.RegisterAndLoginAsync(User, Password);
        // The first planet in a database with no earlier ones gets idx 1, which also shows that
        // the tables were set up without restarting the gallery.
        Assert.Equal(1, await client.SavePlanetAsync(User, "first", Blob((3, 1, 2, 3)), 1));

        // One line an attempt, and the attempts spread out: never more than one a second.
        LogCapture.Entry[] attempts = [.. log.Entries.Where(e => e.Message.StartsWith("database not available at start",
            StringComparison.Ordinal))];
        Assert.NotEmpty(attempts);
        Assert.All(attempts, a => Assert.Equal(LogLevel.Warning, a.Level));
        // If readiness took 7.4 s, up to eight attempts pass: one at the start and one for each
        // full second.
        Assert.InRange(attempts.Length, 1, (int)waited.TotalSeconds + 1);
    }

    /// <summary>
    /// Each text does two jobs: it picks the way the server is made to refuse, and it must appear
    /// in the body of the 503. A text added here without a branch of its own would run as the
    /// connection limit case.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "starting up", "shutting down", "too many connections" };

    /// <summary>
    /// The server process answers in these cases but turns new sessions away, unlike a stopped
    /// server that cannot be reached. Each way of refusing needs its own way back to normal, which
    /// follows the finally block.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task AServerThatRefusesNewConnectionsGets503UntilItTakesThemAgain(string refusal)
    {
        // A low limit keeps the number of sessions needed to fill the server small.
        await using ThrowawayPostgres postgres = await ThrowawayPostgres.StartAsync(maxConnections: 10);
        await using RunningGallery gallery = await GalleryServer.StartAsync(new GalleryOptions
        {
            Urls = "http://127.0.0.1:0", PostgresConnection = postgres.ConnectionString, KeyFile = TestKeyFile.Location,
        }, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        await client.RegisterAndLoginAsync(User, Password);
        int idx = await client.SavePlanetAsync(User, "before", Blob((3, 1, 2, 3)), 1);

        // A restart leaves the gallery's pooled connections dead, so every request needs a new one.
        await postgres.StopImmediatelyAsync();
        // Sessions this test holds open itself. They are kept outside the try so that the finally
        // block closes them even when an assertion fails, as a smart shutdown cannot end before
        // they do.
        var hogs = new List<NpgsqlConnection>();
        try
        {
            if (refusal == "starting up")
            {
                await postgres.StartRefusingConnectionsAsync();
            }
            else if (refusal == "shutting down")
            {
                // A session still open keeps a smart shutdown going, refusing every new connection.
                await postgres.StartAgainAsync();
                // Without pooling, disposing this connection really ends its session. A pooled one
                // would go back to the pool still open, and the wait for the shutdown to finish
                // would not end.
                var session = new NpgsqlConnection(
                    new NpgsqlConnectionStringBuilder(postgres.ConnectionString) { Pooling = false }.ToString());
                await session.OpenAsync();
                hogs.Add(session);
                // Must come after the session is open, since from here on the server takes no new
                // ones.
                await postgres.BeginSmartShutdownAsync();
            }
            else
            {
                await postgres.StartAgainAsync();
                string unpooled = new NpgsqlConnectionStringBuilder(postgres.ConnectionString) { Pooling = false }.ToString();
                // Opens sessions until the server itself reports that it is full, so the loop
                // needs no knowledge of how many slots other sessions use. Only that SQLSTATE ends
                // it; another error fails the test.
                while (true)
                {
                    var hog = new NpgsqlConnection(unpooled);
                    try
                    {
                        await hog.OpenAsync();
                        hogs.Add(hog);
                    }
                    catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.TooManyConnections)
                    {
                        // The refused connection never joined the list, so the finally block would
                        // miss it.
                        await hog.DisposeAsync();
                        break;
                    }
                }
            }
            foreach ((string name, Func<GalleryClient, Task<HttpResponseMessage>> send) in Exchanges(idx, ShotName(User, 1)))
            {
                HttpResponseMessage response = await send(client);
                string text = await response.Content.ReadAsStringAsync();
                Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, $"{name}: {(int)response.StatusCode} {text}");
                Assert.NotNull(response.Headers.RetryAfter);
                // The client is told which kind of refusal it was, not just that the database
                // failed.
                Assert.Contains(refusal, text, StringComparison.Ordinal);
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync("/health/ready")).StatusCode);
        }
        finally
        {
            // For "too many connections" this is the whole recovery: the freed slots let the
            // gallery connect without a restart of the server.
            foreach (NpgsqlConnection hog in hogs)
            {
                await hog.DisposeAsync();
            }
        }
        // This server was started in a state that refuses sessions, so it has to be stopped and
        // started again normally.
        if (refusal == "starting up")
        {
            await postgres.StopImmediatelyAsync();
            await postgres.StartAgainAsync();
        }
        else if (refusal == "shutting down")
        {
            // The shutdown completes only now that the session is closed, and the server has to be
            // fully down before it can be started again.
            await postgres.WaitStoppedAsync();
            await postgres.StartAgainAsync();
        }
        await Eventually.WaitUntilAsync(async () => (await client.GetAsync("/health/ready")).StatusCode == HttpStatusCode.OK);
        Assert.Equal("before", XDocument.Parse(await TextAsync(await client.DownloadAsync(idx))).Root!
            .Element("planetinfo")!.Element("title")!.Value);
    }

    /// <summary>
    /// Ends the gallery's idle sessions on the server while its pool still holds them, then expects
    /// the next request to give 200 rather than an error. The gallery must notice the dead
    /// connection and try again on its own.
    /// </summary>
    [StoreFact]
    public async Task ReadsOnPooledConnectionsTheServerDroppedAreRetriedOnce()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        // A unique name picks out this gallery's sessions in pg_stat_activity, where those of
        // other tests on the same server are listed as well.
        string application = $"gallery-{Guid.NewGuid():N}";
        options.PostgresConnection = new NpgsqlConnectionStringBuilder(options.PostgresConnection)
        {
            ApplicationName = application,
        }.ToString();
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        await client.RegisterAndLoginAsync(User, Password);
        int idx = await client.SavePlanetAsync(User, "kept", Blob((3, 1, 2, 3)), 1);
        string shot = ShotName(User, 1);

        // Connects with the fixture's plain connection string, so its own session lacks the unique
        // name and is not ended by its own query.
        await using var admin = new NpgsqlConnection(RequiresPostgresAttribute.ConnectionString);
        await admin.OpenAsync();
        // The first five entries are list, own list, download, thumbnail and login; the three that
        // store something are left out. Reordering Exchanges therefore changes what is tested
        // here.
        foreach ((string name, Func<GalleryClient, Task<HttpResponseMessage>> send) in Exchanges(idx, shot)[..5])
        {
            // Fill the pool with idle connections, then have the server end them all, as a restart does.
            await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.ListAsync("", 0)));
            await using (var terminate = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @app", admin))
            {
                terminate.Parameters.AddWithValue("app", application);
                // Proves that there were sessions to end; with none, the request below would
                // succeed without a retry.
                Assert.True((long)(await terminate.ExecuteScalarAsync())! > 0);
            }
            // pg_terminate_backend only sends a signal. Without waiting for the sessions to
            // vanish, the request could run on a connection that is still alive.
            await Eventually.WaitUntilAsync(async () =>
            {
                await using var count = new NpgsqlCommand(
                    "SELECT count(*) FROM pg_stat_activity WHERE application_name = @app", admin);
                count.Parameters.AddWithValue("app", application);
                return (long)(await count.ExecuteScalarAsync())! == 0;
            });
            HttpResponseMessage response = await send(client);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{name}: {(int)response.StatusCode}");
        }
    }

    /// <summary>
    /// Fills a pool of two with requests stuck on a table lock, so that a third finds no
    /// connection. The server is healthy throughout; the shortage lies in the gallery's own pool.
    /// </summary>
    [StoreFact]
    public async Task ARequestWaitsBrieflyForAPooledConnectionAndThenGets503()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        string application = $"gallery-{Guid.NewGuid():N}";
        // The connection string's own pool settings win over the service's defaults.
        options.PostgresConnection = new NpgsqlConnectionStringBuilder(options.PostgresConnection)
        {
            ApplicationName = application, MaxPoolSize = 2, Timeout = 1,
        }.ToString();
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);

        // Same database, since the lock must fall on the gallery's tables, but another application
        // name. The different string also gives it a pool of its own, so it takes none of the
        // gallery's two connections, and the query below does not count it.
        await using var admin = new NpgsqlConnection(options.PostgresConnection.Replace(application, "admin", StringComparison.Ordinal));
        await admin.OpenAsync();
        await using NpgsqlTransaction locked = await admin.BeginTransactionAsync();
        // This lock mode conflicts even with plain reads, and it lasts until the transaction ends.
        await using (var lockPlanets = new NpgsqlCommand("LOCK TABLE planets, planet_counts IN ACCESS EXCLUSIVE MODE", admin, locked))
        {
            await lockPlanets.ExecuteNonQueryAsync();
        }
        // Two lists hold both pooled connections while they wait for the table.
        Task<HttpResponseMessage>[] holders = [client.ListAsync("", 0), client.ListAsync("", 0)];
        // Polls from outside the admin transaction, within which PostgreSQL would keep returning
        // its first snapshot of pg_stat_activity.
        await using (var observer = new NpgsqlConnection(RequiresPostgresAttribute.ConnectionString))
        {
            await observer.OpenAsync();
            await Eventually.WaitUntilAsync(async () =>
            {
                await using var waiting = new NpgsqlCommand(
                    "SELECT count(*) FROM pg_stat_activity WHERE application_name = @app AND wait_event_type = 'Lock'",
                    observer);
                waiting.Parameters.AddWithValue("app", application);
                // Both lists must be seen waiting on the lock first; otherwise the download could
                // take one of the two connections itself.
                return (long)(await waiting.ExecuteScalarAsync())! == 2;
            });
        }
        // Planet 1 does not exist, so this is 503 now and 404 once a connection is free. The
        // difference shows that the refusal came before the lookup.
        HttpResponseMessage refused = await client.DownloadAsync(1);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);

        // Releases the lock, which lets both lists finish normally: waiting for a table is not
        // treated as an outage.
        await locked.RollbackAsync();
        Assert.All(await Task.WhenAll(holders), h => Assert.Equal(HttpStatusCode.OK, h.StatusCode));
        Assert.Equal(HttpStatusCode.NotFound, (await client.DownloadAsync(1)).StatusCode);
    }

    /// <summary>
    /// Puts three galleries with default pools on one server of 100 connections and loads them for
    /// ten seconds. Afterwards it compares the answers, the sampled connection peak and the stored
    /// planets with what clients were told.
    /// </summary>
    [StoreFact]
    public async Task ThreeInstancesUnderThreeHundredClientsStayWithinTheServersConnections()
    {
        const int MaxConnections = 100;
        await using ThrowawayPostgres postgres = await ThrowawayPostgres.StartAsync(MaxConnections);
        var instances = new List<RunningGallery>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                instances.Add(await GalleryServer.StartAsync(new GalleryOptions
                {
                    Urls = "http://127.0.0.1:0", PostgresConnection = postgres.ConnectionString, KeyFile = TestKeyFile.Location,
                    // Ten accounts saving a few hundred planets a second each: the hourly quota is not what this measures.
                    PlanetsPerHourPerAccount = int.MaxValue,
                }, CancellationToken.None));
            }
            // Ten users, each logged in once; their sessions are good on every instance.
            var sessions = new List<(string User, CookieContainer Cookies)>();
            // User u logs in on instance u % 3, so user4 on instance 1. The cookies are then added
            // under every instance's address, because a client may be sent to an instance where
            // its user never logged in.
            for (int u = 0; u < 10; u++)
            {
                var cookies = new CookieContainer();
                using var login = new GalleryClient(instances[u % 3].BaseUrl, cookies);
                await login.RegisterAndLoginAsync($"user{u}", Password);
                var shared = new CookieContainer();
                foreach (RunningGallery instance in instances)
                {
                    foreach (Cookie cookie in cookies.GetCookies(instances[u % 3].BaseUrl))
                    {
                        shared.Add(instance.BaseUrl, new Cookie(cookie.Name, cookie.Value));
                    }
                }
                sessions.Add(($"user{u}", shared));
            }

            var statuses = new ConcurrentDictionary<int, int>();
            var acknowledged = new ConcurrentBag<(int Idx, string Title)>();
            // The token is only checked between requests and never passed to one. A save under way
            // at the deadline still gets its answer and is counted, which the exact comparison at
            // the end relies on.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Written only by the watch task and read after that task has been awaited, so it
            // needs no lock.
            long peak = 0;
            await using var watcher = new NpgsqlConnection(postgres.ConnectionString);
            await watcher.OpenAsync();
            Task watch = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    peak = Math.Max(peak, await postgres.ClientConnectionsAsync(watcher));
                    // Not tied to the stop token, so the loop ends by its condition and not with a
                    // cancellation exception.
                    await Task.Delay(50, CancellationToken.None);
                }
            });
            // Client n acts as user n % 10 on instance n % 3: client 13 is user3, who logged in on
            // instance 0, talking to instance 1. Seeding with n gives each client the same series
            // of choices in every run.
            async Task Client(int n)
            {
                (string user, CookieContainer cookies) = sessions[n % sessions.Count];
                using var client = new GalleryClient(instances[n % 3].BaseUrl, cookies);
                var random = new Random(n);
                for (int k = 0; !stop.IsCancellationRequested; k++)
                {
                    HttpResponseMessage response;
                    string? title = null;
                    switch (random.Next(4))
                    {
                        case 0:
                            title = $"{n}/{k}";
                            // The number sets each save apart: client 12 in round 34 uses 120034.
                            // A repeated name would stand for the planet already stored, and the
                            // final count would come out too low.
                            response = await client.UploadPlanetAsync(user, title, NumberedShotName(user, n * 10_000 + k), Blob((k, 1, 2, 3)));
                            break;
                        case 1:
                            response = await client.ListAsync(random.Next(2) == 0 ? "" : user, random.Next(3));
                            break;
                        case 2:
                            // Asks for idx 1 to 199, some of which may not exist yet; that is why
                            // 404 is among the accepted answers.
                            response = await client.DownloadAsync(random.Next(1, 200));
                            break;
                        default:
                            response = await client.GetAsync("/health/ready");
                            break;
                    }
                    int status = (int)response.StatusCode;
                    statuses.AddOrUpdate(status, 1, (_, c) => c + 1);
                    // Only a save answered with 200 is a promise to check later; one answered with
                    // 503 must not be found in the store.
                    if (title is not null && status == 200)
                    {
                        XElement result = XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!.Element("result")!;
                        acknowledged.Add((int.Parse(result.Element("idx")!.Value, CultureInfo.InvariantCulture), title));
                    }
                }
            }
            await Task.WhenAll(Enumerable.Range(0, 300).Select(n => Task.Run(() => Client(n))));
            // Makes the peak final and brings up any failure of the watching task.
            await watch;

            string summary = string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}"));
            output.WriteLine($"answers {summary}; peak client connections {peak} of {MaxConnections}");
            Assert.True(statuses.Keys.All(s => s is 200 or 404 or 503), summary);
            Assert.True(statuses.GetValueOrDefault(200) > 300, summary);
            // Three full pools are the most the instances may hold; the extra one leaves room for
            // the watcher's own session.
            Assert.InRange(peak, 1, 3 * Storage.PostgresGalleryStore.DefaultMaxPoolSize + 1);
            Assert.DoesNotContain("too many clients", postgres.ServerLog, StringComparison.Ordinal);

            // Every acknowledged planet is there once, with its title, on every instance.
            using var reader = new GalleryClient(instances[2].BaseUrl);
            XElement all = XDocument.Parse(await TextAsync(await reader.ListAsync("", 0))).Root!;
            // An exact match works both ways: a lost planet makes the count too low, a duplicate
            // or a refused save that was stored makes it too high.
            Assert.Equal(acknowledged.Count, int.Parse(all.Element("pageinfo")!.Element("count")!.Value, CultureInfo.InvariantCulture));
            // Checks the planets at positions 0, 50, 100 and so on, which keeps the number of
            // downloads small while still covering the whole run.
            foreach ((int idx, string title) in acknowledged.OrderBy(a => a.Idx).Where((_, i) => i % 50 == 0))
            {
                foreach (RunningGallery instance in instances)
                {
                    using var check = new GalleryClient(instance.BaseUrl);
                    XElement planet = XDocument.Parse(await TextAsync(await check.DownloadAsync(idx))).Root!;
                    Assert.Equal(title, planet.Element("planetinfo")!.Element("title")!.Value);
                }
            }
        }
        finally
        {
            // Runs before the server is disposed, and also closes the instances already started if
            // a later one fails to start.
            foreach (RunningGallery instance in instances)
            {
                await instance.DisposeAsync();
            }
        }
    }

}
