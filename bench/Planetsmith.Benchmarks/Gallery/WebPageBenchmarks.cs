using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// The web pages under load against the trivial health endpoint of the same service, with 100,000 planets
/// stored: a page of the list deep in the gallery and a planet's page. The service is its own process; this one
/// keeps 16 requests in flight and prints each request's p50 and p99 besides the ratios.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*WebPage*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class WebPageBenchmarks
{
    public const int Planets = 100_000;
    private const int RequestsPerOperation = GalleryLoad.RequestsPerOperation;

    private string _directory = "";
    private GalleryLoad _load = null!;
    private int _next;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _directory = Directory.CreateTempSubdirectory("planetsmith-web-bench-").FullName;
        string path = Path.Combine(_directory, "gallery.db");
        await FillAsync(path, Planets);
        _load = await GalleryLoad.StartAsync(path);
    }

    /// <summary>The store's own schema, then the planets written in one transaction (the upload path would take minutes).</summary>
    public static async Task FillAsync(string path, int planets)
    {
        await using (var store = new SqliteGalleryStore(path))
        {
            await store.InitializeAsync(CancellationToken.None);
            foreach (string user in new[] { "alice", "bob", "carol" })
            {
                await store.TryCreateUserAsync(user, "hash", "", DateTimeOffset.UnixEpoch, CancellationToken.None);
            }
        }
        await using var connection = new SqliteConnection("Data Source=" + path);
        await connection.OpenAsync();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync();
        await using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO planets (writer, title, shot, texture, flag, scount, vertices, created) " +
            "VALUES ($writer, $title, $shot, $texture, $flag, $scount, $vertices, $created)";
        var writer = insert.Parameters.Add("$writer", SqliteType.Text);
        var title = insert.Parameters.Add("$title", SqliteType.Text);
        var shot = insert.Parameters.Add("$shot", SqliteType.Text);
        var texture = insert.Parameters.Add("$texture", SqliteType.Integer);
        var flag = insert.Parameters.Add("$flag", SqliteType.Integer);
        var scount = insert.Parameters.Add("$scount", SqliteType.Integer);
        insert.Parameters.AddWithValue("$vertices", new byte[16]);
        var created = insert.Parameters.Add("$created", SqliteType.Integer);
        for (int n = 0; n < planets; n++)
        {
            writer.Value = (n % 3) switch { 0 => "alice", 1 => "bob", _ => "carol" };
            title.Value = "Planet " + n.ToString(CultureInfo.InvariantCulture);
            shot.Value = n.ToString("x32", CultureInfo.InvariantCulture) + "_shot.jpg";
            texture.Value = n % 6;
            flag.Value = n % 4;
            scount.Value = n % 5;
            created.Value = 1_700_000_000_000L + n * 60_000L;
            await insert.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RequestsPerOperation)]
    public Task Health() => _load.RunAsync(nameof(Health), () => _load.Http.GetAsync("/health"));

    [Benchmark(OperationsPerInvoke = RequestsPerOperation)]
    public Task ListPage() => _load.RunAsync(nameof(ListPage), () => _load.Http.GetAsync("/gallery?page=40"));

    [Benchmark(OperationsPerInvoke = RequestsPerOperation)]
    public Task PlanetPage() => _load.RunAsync(nameof(PlanetPage), () =>
        _load.Http.GetAsync("/planets/" + (1 + Interlocked.Increment(ref _next) % Planets).ToString(CultureInfo.InvariantCulture)));

    [GlobalCleanup]
    public void Cleanup()
    {
        _load.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
