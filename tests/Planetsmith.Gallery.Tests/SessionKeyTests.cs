/*
 * Starts real gallery instances on one PostgreSQL database and checks how they share the keys that
 * protect session cookies. One test shortens the life of the only key, restarts one of two
 * instances, and uploads with each user's cookie at both. The other reads the stored key to see
 * that its secret is encrypted, then expects a start without a key file to be refused. The helpers
 * at the end read and rewrite the protection_keys table directly, behind the running instances'
 * backs, and move cookies between instances.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Xml.Linq;
using Npgsql;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>Session keys shared by instances on one PostgreSQL: rotation and encryption at rest.</summary>
[RequiresPostgres]
public sealed class SessionKeyTests(PostgresStoreFixture store) : IClassFixture<PostgresStoreFixture>
{
    private const string Password = "password";

    [StoreFact]
    public async Task AKeyNearItsEndIsSucceededWithoutLockingOneInstancesUsersOutOfTheOther()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        // Short enough for the test to sit through several refreshes; the wait further down is
        // three of them, 9 seconds.
        options.SessionKeyRefresh = TimeSpan.FromSeconds(3);
        RunningGallery a = await GalleryServer.StartAsync(options, CancellationToken.None);
        RunningGallery b = await GalleryServer.StartAsync(options, CancellationToken.None);
        // Started once both instances are up, so the wait below puts both of them past their first
        // two minutes.
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var users = new[] { "alpha", "beta" };
            using (var register = new GalleryClient(a.BaseUrl))
            {
                foreach (string user in users)
                {
                    await EnsureAsync(await register.RegisterAsync(user, Password));
                }
            }
            // Data Protection looks an unknown key up in the database only in its first two minutes; past them a
            // ring is what the instance has cached, as at instances that have been up for a while.
            await Task.Delay(TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(5) - started.Elapsed);

            // The only key now ends tomorrow, so a restarted instance must see to its successor.
            await using (DbConnection connection = store.Connect(options))
            {
                await connection.OpenAsync();
                // Instance a keeps running through this change, while b is stopped and started
                // again after it.
                await SetKeyExpirationAsync(connection, DateTimeOffset.UtcNow.AddDays(1));
            }
            await b.DisposeAsync();
            // Assigned to the same variable, so the finally block disposes the new instance.
            b = await GalleryServer.StartAsync(options, CancellationToken.None);

            // One session begins at the instance that stayed up and one at the restarted instance,
            // so a key known to only one of them would show as a refused upload at the other.
            CookieContainer alpha = await LoginAsync(a, users[0]);
            CookieContainer beta = await LoginAsync(b, users[1]);
            int shot = 0;
            // Tries both cookies at both instances, four uploads a call. The counter lives outside
            // the function, so the second call goes on with shots 5 to 8 instead of repeating
            // names.
            async Task AssertSessionsGoodEverywhereAsync(string when)
            {
                foreach (RunningGallery instance in new[] { a, b })
                {
                    foreach ((string user, CookieContainer cookies) in new[] { (users[0], alpha), (users[1], beta) })
                    {
                        // A new client with a copied cookie each time, so nothing an instance
                        // sends back changes the cookies under test.
                        using var client = new GalleryClient(instance.BaseUrl, Cookies(cookies, instance.BaseUrl));
                        shot++;
                        HttpResponseMessage upload = await client.UploadScreenshotAsync(ShotName(user, shot), Jpeg(shot));
                        Assert.True(upload.StatusCode == HttpStatusCode.OK,
                            $"{when}: {user}'s session at {instance.BaseUrl}: {(int)upload.StatusCode}");
                    }
                }
            }
            await AssertSessionsGoodEverywhereAsync("after the restart");
            // Both instances have re-read the ring by now, and hold the successor made at the restart.
            await Task.Delay(options.SessionKeyRefresh * 3);
            await AssertSessionsGoodEverywhereAsync("after a ring refresh");

            await using (DbConnection connection = store.Connect(options))
            {
                await connection.OpenAsync();
                // KeysAsync returns the keys by id, so the first is the one made at the first
                // start and the rest are successors.
                DateTimeOffset[] activations = [.. (await KeysAsync(connection)).Select(k =>
                    DateTimeOffset.Parse(k.Element("activationDate")!.Value, CultureInfo.InvariantCulture))];
                Assert.True(activations.Length >= 2, "no successor key was made");
                // The successor becomes the default when the old key ends, not at once.
                Assert.All(activations.Skip(1), d => Assert.True(d > DateTimeOffset.UtcNow.AddHours(23)));
            }
        }
        finally
        {
            await a.DisposeAsync();
            await b.DisposeAsync();
        }
    }

    [StoreFact]
    public async Task KeysAreStoredEncryptedWithTheKeyFileAndPostgresNeedsOne()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        await using (RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None))
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.RegisterAndLoginAsync("sealed", Password);
        }
        await using (DbConnection connection = store.Connect(options))
        {
            await connection.OpenAsync();
            // A single start on a new database leaves exactly one key.
            XElement key = Assert.Single(await KeysAsync(connection));
            // Both checks go by local name, whatever the XML namespace. An unencrypted key would
            // hold its secret in a "value" element, so that element must be absent as well.
            Assert.True(key.Descendants().Any(e => e.Name.LocalName == "encryptedSecret"), key.ToString());
            Assert.DoesNotContain(key.Descendants(), e => e.Name.LocalName == "value");
        }

        // The database stays the same and already holds a key; only the missing key file can make
        // this start fail.
        options.KeyFile = null;
        ArgumentException refused = await Assert.ThrowsAsync<ArgumentException>(() =>
            GalleryServer.StartAsync(options, CancellationToken.None));
        Assert.Contains("key file", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Logs in with a container of its own and returns it filled, for use after the client is gone.
    /// The flag in the reply is checked here, so that a failed login is not mistaken later for a
    /// session the other instance rejects.
    /// </summary>
    private static async Task<CookieContainer> LoginAsync(RunningGallery gallery, string user)
    {
        var cookies = new CookieContainer();
        using var client = new GalleryClient(gallery.BaseUrl, cookies);
        Assert.Contains("<flag>1</flag>", await TextAsync(await client.LoginAsync(user, Password)), StringComparison.Ordinal);
        return cookies;
    }

    /// <summary>The session cookie of <paramref name="cookies"/>, as a balancer would carry it to another instance.</summary>
    private static CookieContainer Cookies(CookieContainer cookies, Uri to)
    {
        var copy = new CookieContainer();
        foreach (Cookie cookie in cookies.GetAllCookies())
        {
            // Only name and value are carried over; the container takes the domain from the target
            // address, so the cookie is sent to that instance and not tied to the one that issued
            // it.
            copy.Add(to, new Cookie(cookie.Name, cookie.Value));
        }
        return copy;
    }

    /// <summary>
    /// Needs an open connection. Each row's XML has the key as its root element, so callers can
    /// read its dates as direct children.
    /// </summary>
    private static async Task<List<XElement>> KeysAsync(DbConnection connection)
    {
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT xml FROM protection_keys ORDER BY id";
        var keys = new List<XElement>();
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            keys.Add(XElement.Parse(reader.GetString(0)));
        }
        return keys;
    }

    /// <summary>
    /// Gives every stored key the same end. All rows are read and the reader closed before the
    /// first update, because a PostgreSQL connection cannot run another command while a reader is
    /// open on it.
    /// </summary>
    private static async Task SetKeyExpirationAsync(DbConnection connection, DateTimeOffset expiration)
    {
        await using DbCommand read = connection.CreateCommand();
        read.CommandText = "SELECT id, xml FROM protection_keys";
        var rows = new List<(int Id, XElement Xml)>();
        await using (DbDataReader reader = await read.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                rows.Add((reader.GetInt32(0), XElement.Parse(reader.GetString(1))));
            }
        }
        foreach ((int id, XElement xml) in rows)
        {
            // Written in UTC in the round-trip format, such as 2026-05-02T09:00:00.0000000Z. A key
            // without this element would stop the test here.
            xml.Element("expirationDate")!.Value = expiration.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            // The cast is needed for AddWithValue, which the general DbCommand parameters do not
            // have.
            await using var update = (NpgsqlCommand)connection.CreateCommand();
            update.CommandText = "UPDATE protection_keys SET xml = @xml WHERE id = @id";
            update.Parameters.AddWithValue("xml", xml.ToString(SaveOptions.DisableFormatting));
            update.Parameters.AddWithValue("id", id);
            await update.ExecuteNonQueryAsync();
        }
    }
}
