using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Planetsmith.Gallery.Tests;

/// <summary>Hands out empty databases of one kind; each call is a database no other gallery has used.</summary>
public abstract class StoreFixture : IAsyncLifetime
{
    /// <summary>Options that point a new gallery at a fresh, empty database, listening on a free loopback port.</summary>
    public abstract Task<GalleryOptions> NewDatabaseAsync();

    /// <summary>A connection to the database behind these options, for checking what the gallery stored.</summary>
    public abstract DbConnection Connect(GalleryOptions options);

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        if (_shared is not null)
        {
            await (await _shared).DisposeAsync();
        }
    }

    /// <summary>Rows of the tables the exchanges write: users, screenshots, planets.</summary>
    public async Task<(long Users, long Screenshots, long Planets)> CountRowsAsync(GalleryOptions options)
    {
        await using DbConnection connection = Connect(options);
        await connection.OpenAsync();
        await using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM users), (SELECT COUNT(*) FROM screenshots), " +
            "(SELECT COUNT(*) FROM planets)";
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>Accounts put straight into the database, all with one password hash (no registration, no limits).</summary>
    public async Task InsertUsersAsync(GalleryOptions options, IEnumerable<string> ids, string passwordHash)
    {
        await using DbConnection connection = Connect(options);
        await connection.OpenAsync();
        foreach (string id in ids)
        {
            await using DbCommand insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO users (id, password_hash, email, created) VALUES (@id, @hash, '', 0)";
            foreach ((string name, object value) in new (string, object)[] { ("id", id), ("hash", passwordHash) })
            {
                DbParameter parameter = insert.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                insert.Parameters.Add(parameter);
            }
            await insert.ExecuteNonQueryAsync();
        }
    }

    private Task<SharedGallery>? _shared;

    /// <summary>One gallery for the whole class, with alice and bob logged in; the hostile-input table shares it.</summary>
    public Task<SharedGallery> SharedAsync()
    {
        lock (this)
        {
            return _shared ??= SharedGallery.StartAsync(this);
        }
    }

    protected static GalleryOptions Loopback() => new() { Urls = "http://127.0.0.1:0" };
}

public sealed class SqliteStoreFixture : StoreFixture
{
    public string Directory { get; } = System.IO.Directory.CreateTempSubdirectory("planetsmith-gallery-").FullName;

    public override Task<GalleryOptions> NewDatabaseAsync()
    {
        GalleryOptions options = Loopback();
        options.SqlitePath = Path.Combine(Directory, $"{Guid.NewGuid():N}.db");
        return Task.FromResult(options);
    }

    public override DbConnection Connect(GalleryOptions options) =>
        new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = options.SqlitePath, Pooling = false }.ToString());

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}

/// <summary>One schema per database handed out, dropped at the end.</summary>
public sealed class PostgresStoreFixture : StoreFixture
{
    private readonly List<string> _schemas = [];

    public override async Task<GalleryOptions> NewDatabaseAsync()
    {
        string server = RequiresPostgresAttribute.ConnectionString
            ?? throw new InvalidOperationException(RequiresPostgresAttribute.SkipReason);
        string schema = $"gallery_test_{Guid.NewGuid():N}";
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        lock (_schemas)
        {
            _schemas.Add(schema);
        }
        GalleryOptions options = Loopback();
        options.PostgresConnection = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ToString();
        options.KeyFile = TestKeyFile.Location;
        return options;
    }

    public override DbConnection Connect(GalleryOptions options) => new NpgsqlConnection(options.PostgresConnection);

    /// <summary>A fresh database whose gallery connections carry an application name of their own, to find them by.</summary>
    public async Task<(GalleryOptions Options, string Application)> NewNamedDatabaseAsync(int? maxPoolSize = null,
        int? timeout = null)
    {
        GalleryOptions options = await NewDatabaseAsync();
        string application = $"gallery-{Guid.NewGuid():N}";
        var connection = new NpgsqlConnectionStringBuilder(options.PostgresConnection) { ApplicationName = application };
        if (maxPoolSize is int size)
        {
            connection.MaxPoolSize = size;
        }
        if (timeout is int seconds)
        {
            connection.Timeout = seconds;
        }
        options.PostgresConnection = connection.ToString();
        return (options, application);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_schemas.Count == 0 || RequiresPostgresAttribute.ConnectionString is not string server)
        {
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        foreach (string schema in _schemas)
        {
            await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>A running gallery with clients for each kind of caller.</summary>
public sealed class SharedGallery : IAsyncDisposable
{
    public const string Alice = "alice";
    public const string Bob = "bob";
    public const string Password = "correct horse";

    /// <summary>Two ids the app gives the same screenshot names (it hashes non-ASCII characters as '?').</summary>
    public const string Victim = "??";
    public const string Twin = "행성";

    private SharedGallery(GalleryOptions options, RunningGallery gallery)
    {
        Options = options;
        Gallery = gallery;
        AliceClient = new GalleryClient(gallery.BaseUrl);
        BobClient = new GalleryClient(gallery.BaseUrl);
        TwinClient = new GalleryClient(gallery.BaseUrl);
        Anonymous = new GalleryClient(gallery.BaseUrl);
    }

    public GalleryOptions Options { get; }
    public RunningGallery Gallery { get; }
    public GalleryClient AliceClient { get; }
    public GalleryClient BobClient { get; }
    public GalleryClient Anonymous { get; }

    /// <summary>Logged in as <see cref="Twin"/>; <see cref="Victim"/> has uploaded the screenshot <see cref="VictimShot"/>.</summary>
    public GalleryClient TwinClient { get; }

    public static string VictimShot => GalleryClient.ShotName(Victim);

    /// <summary>Rows of users, screenshots and planets once the gallery is set up; hostile requests leave them so.</summary>
    public (long Users, long Screenshots, long Planets) Rows { get; private set; }

    /// <summary>A client holding a cookie of the right name with a value the service never issued.</summary>
    public GalleryClient Forged { get; private set; } = null!;

    /// <summary>A client holding alice's cookie with one character changed.</summary>
    public GalleryClient Tampered { get; private set; } = null!;

    public static async Task<SharedGallery> StartAsync(StoreFixture store)
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        var shared = new SharedGallery(options, await GalleryServer.StartAsync(options, CancellationToken.None));
        await shared.AliceClient.RegisterAndLoginAsync(Alice, Password);
        await shared.BobClient.RegisterAndLoginAsync(Bob, Password);
        using (var victim = new GalleryClient(shared.Gallery.BaseUrl))
        {
            await victim.RegisterAndLoginAsync(Victim, Password);
            await GalleryClient.EnsureAsync(await victim.UploadScreenshotAsync(VictimShot, GalleryClient.Jpeg(3)));
        }
        await shared.TwinClient.RegisterAndLoginAsync(Twin, Password);
        shared.Rows = await store.CountRowsAsync(options);
        Uri url = shared.Gallery.BaseUrl;
        string session = shared.AliceClient.Cookies.GetCookies(url)[GalleryServer.SessionCookieName]!.Value;
        var forged = new CookieContainer();
        forged.Add(url, new Cookie(GalleryServer.SessionCookieName, "CfDJ8" + new string('A', session.Length - 5)));
        shared.Forged = new GalleryClient(url, forged);
        char[] flipped = session.ToCharArray();
        flipped[flipped.Length / 2] = flipped[flipped.Length / 2] == 'A' ? 'B' : 'A';
        var tampered = new CookieContainer();
        tampered.Add(url, new Cookie(GalleryServer.SessionCookieName, new string(flipped)));
        shared.Tampered = new GalleryClient(url, tampered);
        return shared;
    }

    public GalleryClient Client(Caller caller) => caller switch
    {
        Caller.Alice => AliceClient,
        Caller.Bob => BobClient,
        Caller.Anonymous => Anonymous,
        Caller.Twin => TwinClient,
        Caller.Forged => Forged,
        _ => Tampered,
    };

    public async ValueTask DisposeAsync()
    {
        foreach (GalleryClient client in new[] { AliceClient, BobClient, TwinClient, Anonymous, Forged, Tampered })
        {
            client?.Dispose();
        }
        await Gallery.DisposeAsync();
    }
}

public enum Caller { Alice, Bob, Twin, Anonymous, Forged, Tampered }
