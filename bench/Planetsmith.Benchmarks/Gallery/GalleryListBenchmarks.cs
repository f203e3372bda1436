using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Npgsql;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// The first page of the global list and of one writer's list on PostgreSQL, at 1,000,000 planets against the same at
/// 1,000 (the baseline): a page that does not count its rows takes the same time at both sizes. Both databases are
/// filled in bulk at set-up, each in a schema of its own, and analysed as autovacuum would.
/// Needs PLANETSMITH_TEST_POSTGRES (as scripts/test.sh sets it) naming a server to fill.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*GalleryList*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class GalleryListBenchmarks
{
    private sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private readonly List<string> _schemas = [];
    private PostgresGalleryStore _thousand = null!;
    private PostgresGalleryStore _million = null!;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        string server = Environment.GetEnvironmentVariable("PLANETSMITH_TEST_POSTGRES") is { Length: > 0 } s
            ? s
            : throw new InvalidOperationException("set PLANETSMITH_TEST_POSTGRES to a PostgreSQL connection string");
        _thousand = await FilledAsync(server, 1_000);
        _million = await FilledAsync(server, 1_000_000);
    }

    private async Task<PostgresGalleryStore> FilledAsync(string server, int planets)
    {
        string schema = $"gallery_list_bench_{planets}_{Guid.NewGuid():N}";
        _schemas.Add(schema);
        await ExecuteAsync(server, $"CREATE SCHEMA {schema}");
        string connection = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ToString();
        await using (var created = new PostgresGalleryStore(connection))
        {
            await created.InitializeAsync(CancellationToken.None);
        }
        // Two writers, every other planet each; filled as one statement, then counted once as an older database is.
        await ExecuteAsync(connection, $"""
            INSERT INTO users (id, password_hash, email, created) VALUES ('even', '', '', 0), ('odd', '', '', 0);
            ALTER TABLE planets DISABLE TRIGGER USER;
            INSERT INTO planets (writer, title, shot, texture, flag, scount, vertices, created)
                SELECT CASE WHEN g % 2 = 0 THEN 'even' ELSE 'odd' END, 'planet ' || g, 'shot', 1, 3, 0,
                    '\x00000000'::bytea, g FROM generate_series(1, {planets}) g;
            ALTER TABLE planets ENABLE TRIGGER USER;
            DROP TABLE IF EXISTS planet_counts
            """);
        await ExecuteAsync(connection, "VACUUM ANALYZE planets");
        var store = new PostgresGalleryStore(connection);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    [Benchmark(Baseline = true)]
    public Task<GalleryPage> ListAtThousand() => _thousand.ListPlanetsAsync(null, 0, 9, CancellationToken.None);

    [Benchmark]
    public Task<GalleryPage> ListAtMillion() => _million.ListPlanetsAsync(null, 0, 9, CancellationToken.None);

    [Benchmark]
    public Task<GalleryPage> OwnListAtThousand() => _thousand.ListPlanetsAsync("odd", 0, 9, CancellationToken.None);

    [Benchmark]
    public Task<GalleryPage> OwnListAtMillion() => _million.ListPlanetsAsync("odd", 0, 9, CancellationToken.None);

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        await _thousand.DisposeAsync();
        await _million.DisposeAsync();
        string server = Environment.GetEnvironmentVariable("PLANETSMITH_TEST_POSTGRES")!;
        foreach (string schema in _schemas)
        {
            await ExecuteAsync(server, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 600 };
        await command.ExecuteNonQueryAsync();
    }
}
