/*
 * Tests how failed logins and new accounts are limited, with the same tests run on SQLite and on
 * PostgreSQL through one abstract class and a fixture for each store. A test starts a gallery on a
 * fresh database with small limits, sends logins under chosen client addresses, and turns each
 * answer into an outcome to compare. The addresses are sent as forwarded ones, which count only if
 * the gallery trusts the local peer as a proxy. PostgreSQL has one more test, for several
 * galleries sharing a database.
 */
using System.Net;
using System.Xml.Linq;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

public sealed class SqliteLoginLimits(SqliteStoreFixture store) : LoginLimitContract<SqliteStoreFixture>(store);

[RequiresPostgres]
public sealed class PostgresLoginLimits(PostgresStoreFixture store) : LoginLimitContract<PostgresStoreFixture>(store)
{
    /// <summary>
    /// The base class's constructor parameter can't be reached from here, so this class keeps its
    /// own reference to the fixture.
    /// </summary>
    private readonly PostgresStoreFixture _store = store;

    [StoreFact]
    public async Task EveryInstanceOnTheDatabaseEnforcesOneLimitThatOutlivesARestart()
    {
        GalleryOptions options = await _store.NewDatabaseAsync();
        // Set before the galleries start, as all three are given this same options object.
        options.FailedLoginLimit = 4;
        RunningGallery a = await GalleryServer.StartAsync(options, CancellationToken.None);
        await using RunningGallery b = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var atB = new GalleryClient(b.BaseUrl);
        await EnsureAsync(await atB.RegisterAsync("victim", "right one"));
        // Disposing this instance at the end of the block is the restart's first half; the other
        // one keeps running until the test ends.
        await using (a)
        {
            using var atA = new GalleryClient(a.BaseUrl);
            for (int i = 0; i < 4; i++)
            {
                // Guesses 0 and 2 go to one instance, 1 and 3 to the other. Each sees two
                // failures, below the limit of 4, so the refusals that follow need a count they
                // share.
                Assert.Equal(Outcome.NoMatch, await OutcomeAsync(await (i % 2 == 0 ? atA : atB).LoginAsync("victim", $"guess {i}")));
            }
            Assert.Equal(Outcome.Refused, await OutcomeAsync(await atA.LoginAsync("victim", "right one")));
            Assert.Equal(Outcome.Refused, await OutcomeAsync(await atB.LoginAsync("victim", "right one")));
        }
        // A new instance has seen no failure itself, so its refusal must come from what the
        // database holds.
        await using RunningGallery c = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var atC = new GalleryClient(c.BaseUrl);
        Assert.Equal(Outcome.Refused, await OutcomeAsync(await atC.LoginAsync("victim", "right one")));
    }
}

public enum Outcome { Match, NoMatch, Refused }

/// <summary>One login in a scenario: from which client address, for which id, and what it must get.</summary>
public sealed record LoginStep(int Address, string Id, string Password, Outcome Expected);

/// <summary>Failed-login limits: counted before the password is checked, per id and address, per address and per id.</summary>
public abstract class LoginLimitContract<TStore>(TStore store) : IClassFixture<TStore> where TStore : StoreFixture
{
    private const string Right = "right one";
    private const int PerIdAndAddress = 3;
    private const int PerAddress = 5;
    private const int PerId = 7;

    /// <summary>
    /// A wrong password that is still checked and found wrong, which differs from a refused
    /// attempt.
    /// </summary>
    private static LoginStep Fail(int address, string id = "victim") => new(address, id, "wrong", Outcome.NoMatch);

    /// <summary>
    /// Hands the step function 0 to count - 1, so a scenario can vary the address or the id: 7
    /// steps from 10 + a use addresses 10 to 16.
    /// </summary>
    private static LoginStep[] Repeat(int count, Func<int, LoginStep> step) => [.. Enumerable.Range(0, count).Select(step)];

    /// <summary>Scenarios with limits of 3 per id and address and 5 per address, and a ceiling of 7 per id; ids are registered first.</summary>
    public static TheoryData<string, bool, LoginStep[]> Scenarios => new()
    {
        { "one address guessing an id is stopped, the right password too", true,
            [.. Repeat(3, _ => Fail(1)), new(1, "victim", "wrong", Outcome.Refused), new(1, "victim", Right, Outcome.Refused)] },
        { "the owner is not locked out by failures from another address", true,
            [.. Repeat(3, _ => Fail(1)), new(1, "victim", "wrong", Outcome.Refused), new(2, "victim", Right, Outcome.Match)] },
        { "one password tried across ids from one address is stopped", true,
            [.. Repeat(5, i => Fail(1, $"user{i}")), new(1, "user5", "wrong", Outcome.Refused),
                new(1, "victim", Right, Outcome.Refused), new(2, "victim", Right, Outcome.Match)] },
        { "unknown ids count like wrong passwords", true,
            [.. Repeat(3, _ => Fail(1, "nobody")), new(1, "nobody", "wrong", Outcome.Refused),
                new(1, "victim", Right, Outcome.Match)] },
        { "past the id's ceiling each address gets one attempt, so the owner still gets in", true,
            [.. Repeat(7, a => Fail(10 + a)), Fail(20), new(20, "victim", "wrong", Outcome.Refused),
                new(10, "victim", "wrong", Outcome.Refused), new(21, "victim", Right, Outcome.Match), Fail(22)] },
        { "a right password takes its own attempt back", true,
            [Fail(1), Fail(1), new(1, "victim", Right, Outcome.Match), Fail(1), new(1, "victim", Right, Outcome.Refused)] },
        { "X-Forwarded-For from a peer that is not a trusted proxy names nobody", false,
            [.. Repeat(3, a => Fail(1 + a)), new(9, "victim", Right, Outcome.Refused)] },
    };

    /// <summary>
    /// Time that moves only when a test moves it, so a window can end without waiting.
    /// </summary>
    private sealed class MovableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2024, 3, 5, 7, 8, 9, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Starts a gallery on a new database with the limits above and two registered ids. The caller
    /// owns the gallery and must dispose it.
    /// </summary>
    private async Task<RunningGallery> StartAsync(bool behindProxy, TimeProvider? clock = null,
        Action<GalleryOptions>? configure = null)
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        options.Clock = clock ?? TimeProvider.System;
        // Runs before the three login limits are set, so a callback can't change those; it can set
        // other options or keep hold of the object.
        configure?.Invoke(options);
        options.FailedLoginLimit = PerIdAndAddress;
        options.FailedLoginLimitPerAddress = PerAddress;
        options.FailedLoginLimitPerId = PerId;
        // Without this entry the forwarded address is ignored and all clients of a test count as
        // one address.
        if (behindProxy)
        {
            options.TrustedProxies.Add("127.0.0.0/8");
        }
        RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var client = new GalleryClient(gallery.BaseUrl);
        // With user1 known and the other numbered ids not, the scenario that tries many ids covers
        // both kinds. These registrations carry no forwarded address, so they use up none of the
        // budgets of the addresses under test.
        foreach (string id in new[] { "victim", "user1" })
        {
            await EnsureAsync(await client.RegisterAsync(id, Right));
        }
        return gallery;
    }

    private static string Address(int n) => $"203.0.113.{n}";

    /// <summary>
    /// Plays a scenario's steps strictly in order on one gallery, since each outcome depends on the
    /// failures before it. In the scenario where a right password takes its attempt back, two
    /// failures, a match and a third failure make 3, not 4, and the next right password is refused.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(Scenarios))]
    public async Task LoginsAreLimitedPerIdAndAddressPerAddressAndPerId(string scenario, bool behindProxy,
        LoginStep[] steps)
    {
        Assert.NotNull(scenario);
        await using RunningGallery gallery = await StartAsync(behindProxy);
        var clients = new Dictionary<int, GalleryClient>();
        try
        {
            foreach ((LoginStep step, int n) in steps.Select((s, n) => (s, n)))
            {
                // One client for each address, made when first needed and reused, so a later step
                // from address 10 comes from the same client as the earlier one.
                if (!clients.TryGetValue(step.Address, out GalleryClient? client))
                {
                    clients[step.Address] = client = new GalleryClient(gallery.BaseUrl, forwardedFor: Address(step.Address));
                }
                HttpResponseMessage response = await client.LoginAsync(step.Id, step.Password);
                Assert.True(step.Expected == await OutcomeAsync(response), $"step {n}: {step}");
            }
        }
        finally
        {
            foreach (GalleryClient client in clients.Values)
            {
                client.Dispose();
            }
        }
    }

    [StoreFact]
    public async Task AFullCounterEmptiesWhenItsWindowEnds()
    {
        var clock = new MovableClock();
        await using RunningGallery gallery = await StartAsync(behindProxy: false, clock);
        using var client = new GalleryClient(gallery.BaseUrl);
        // Failures fall at 0, 10 and 20 s, and the clock stands at 30 s after the loop.
        for (int i = 0; i < PerIdAndAddress; i++)
        {
            Assert.Equal(Outcome.NoMatch, await OutcomeAsync(await client.LoginAsync("victim", "wrong")));
            clock.Now += TimeSpan.FromSeconds(10);
        }
        // The window began at the first failure, 30 s ago.
        HttpResponseMessage refused = await client.LoginAsync("victim", Right);
        Assert.Equal(Outcome.Refused, await OutcomeAsync(refused));
        // 30 s gone and 30 s left make a window of 60 s, counted from the first failure and not
        // from the last.
        Assert.Equal(TimeSpan.FromSeconds(30), refused.Headers.RetryAfter!.Delta);

        // At 59 s the counter is still full. The refused attempts must not have prolonged the
        // window, or the match one second later would fail.
        clock.Now += TimeSpan.FromSeconds(29);
        Assert.Equal(Outcome.Refused, await OutcomeAsync(await client.LoginAsync("victim", Right)));
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(Outcome.Match, await OutcomeAsync(await client.LoginAsync("victim", Right)));
        // One more failure is checked and not refused, so the old three are gone.
        Assert.Equal(Outcome.NoMatch, await OutcomeAsync(await client.LoginAsync("victim", "wrong")));
    }

    [StoreFact]
    public async Task ABurstOfGuessesChecksNoMoreThanTheLimitAndTheOwnerStillGetsIn()
    {
        await using RunningGallery gallery = await StartAsync(behindProxy: true);
        using var attacker = new GalleryClient(gallery.BaseUrl, forwardedFor: Address(1));
        using var owner = new GalleryClient(gallery.BaseUrl, forwardedFor: Address(2));
        // Starts with no permits, holding each attempt back until they can be let go together.
        using var start = new SemaphoreSlim(0);
        async Task<Outcome> Attempt(GalleryClient client, string password)
        {
            await start.WaitAsync();
            return await OutcomeAsync(await client.LoginAsync("victim", password));
        }
        // One right password among 63 wrong ones from the guesser's address, and the owner's from another.
        Task<Outcome>[] guesses = [.. Enumerable.Range(0, 63).Select(i => Attempt(attacker, i == 31 ? Right : $"guess {i}"))];
        Task<Outcome> owners = Attempt(owner, Right);
        // One permit for each of the 63 guesses and one for the owner. With fewer, an attempt
        // would wait for ever and the test would hang.
        start.Release(64);
        Outcome[] outcomes = await Task.WhenAll(guesses);

        // A right password gives its attempt back, so it may let one more through; failures stay within the limit.
        Assert.InRange(outcomes.Count(o => o == Outcome.NoMatch), 1, PerIdAndAddress);
        Assert.InRange(outcomes.Count(o => o != Outcome.Refused), 1, PerIdAndAddress + 1);
        Assert.Equal(Outcome.Match, await owners);
    }

    [StoreFact]
    public async Task SixtyFourUsersBehindOneAddressLogInAtOnce()
    {
        GalleryOptions? options = null;
        // The options are created inside the start method, so the callback is how this test gets
        // them to reach the same database.
        await using RunningGallery gallery = await StartAsync(behindProxy: true, configure: o => options = o);
        string[] users = [.. Enumerable.Range(0, 64).Select(i => $"member{i}")];
        // Puts the users straight into the store with one shared hash, which avoids 64
        // registrations and their hashing.
        await store.InsertUsersAsync(options!, users, PasswordHasher.Hash(Right));
        GalleryClient[] clients = [.. users.Select(_ => new GalleryClient(gallery.BaseUrl, forwardedFor: Address(7)))];
        try
        {
            using var start = new SemaphoreSlim(0);
            Task<Outcome>[] logins = [.. users.Select(async (user, i) =>
            {
                await start.WaitAsync();
                return await OutcomeAsync(await clients[i].LoginAsync(user, Right));
            })];
            start.Release(users.Length);
            // Far more than the address's limit of failures, and none of them a failure.
            Assert.All(await Task.WhenAll(logins), outcome => Assert.Equal(Outcome.Match, outcome));
            // The address's limit is 5. A wrong password is still checked after 64 logins, so the
            // successes have left no full counter behind.
            Assert.Equal(Outcome.NoMatch, await OutcomeAsync(await clients[0].LoginAsync(users[0], "wrong")));
        }
        finally
        {
            Array.ForEach(clients, c => c.Dispose());
        }
    }

    [StoreFact]
    public async Task RegistrationsAreLimitedPerAddressAndPerSlash64()
    {
        await using RunningGallery gallery = await StartAsync(behindProxy: true,
            configure: o => o.RegistrationLimitPerAddress = 3);
        var clients = new Dictionary<string, GalleryClient>();
        // Keeps one client for each address, which the loop below uses again to log in from where
        // the account was requested.
        async Task<HttpResponseMessage> Register(string address, string id)
        {
            if (!clients.TryGetValue(address, out GalleryClient? client))
            {
                clients[address] = client = new GalleryClient(gallery.BaseUrl, forwardedFor: address);
            }
            return await client.RegisterAsync(id, Right);
        }
        try
        {
            (string Address, string Id, bool Admitted)[] steps =
            [
                (Address(1), "first1", true), (Address(1), "first2", true), (Address(1), "first3", true),
                (Address(1), "first4", false), (Address(2), "second1", true),
                ("2001:db8:1:2::1", "six1", true), ("2001:db8:1:2::2", "six2", true), ("2001:db8:1:2::3", "six3", true),
                ("2001:db8:1:2:ffff:ffff:ffff:ffff", "six4", false), ("2001:db8:1:3::1", "other64", true),
            ];
            // Order matters: three accounts use up an address's budget and the fourth is refused.
            // The IPv6 addresses that differ only in their last 64 bits share one budget, while
            // the one with another prefix has its own.
            foreach ((string address, string id, bool admitted) in steps)
            {
                HttpResponseMessage response = await Register(address, id);
                if (admitted)
                {
                    await EnsureAsync(response);
                    Assert.Equal(Outcome.Match, await OutcomeAsync(await clients[address].LoginAsync(id, Right)));
                }
                else
                {
                    Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
                    // Checked here and not through the outcome helper, which accepts a wait of at
                    // most 60 s; a registration may have to wait up to an hour.
                    Assert.True(response.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 and <= 3600 }, id);
                    Assert.Contains("too many new accounts", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
                    // Refused before anything was stored.
                    Assert.Equal(Outcome.NoMatch, await OutcomeAsync(await clients[address].LoginAsync(id, Right)));
                }
            }
        }
        finally
        {
            foreach (GalleryClient client in clients.Values)
            {
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// Status 429 means refused, whatever the password. Otherwise the answer must be XML whose flag
    /// is 1 for a match; any other flag counts as no match. A refusal must also name a wait of 1 to
    /// 60 s, so each test that meets one checks the header too.
    /// </summary>
    public static async Task<Outcome> OutcomeAsync(HttpResponseMessage response)
    {
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            Assert.True(response.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 and <= 60 },
                $"Retry-After: {response.Headers.RetryAfter}");
            return Outcome.Refused;
        }
        string flag = XDocument.Parse(await TextAsync(response)).Root!.Element("result")!.Element("flag")!.Value;
        return flag == "1" ? Outcome.Match : Outcome.NoMatch;
    }
}
