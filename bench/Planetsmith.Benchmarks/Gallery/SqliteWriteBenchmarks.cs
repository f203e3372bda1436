/*
 * Measures what one planet save costs when 16 run at once, through the gallery store and through
 * hand-written SQL that commits each save by itself. Setup makes two database files with the same
 * schema and user, one per path, so neither benchmark writes to the other's file. Both benchmarks
 * start 16 tasks that take their planet from one shared counter, and the reported time is per
 * save, not per batch of 16. Rows stay in the files between invocations, and cleanup deletes them
 * with the directory.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// 16 planet saves in flight against the SQLite store (synchronous=FULL, so each commit syncs the log), against
/// the same three statements committed one change at a time behind a lock.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*SqliteWrite*' --job short
/// </summary>
public class SqliteWriteBenchmarks
{
    private const int InFlight = 16;
    private const string User = "writer";

    private string _directory = "";
    private SqliteGalleryStore _store = null!;
    private string _baselineConnection = "";
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private readonly byte[] _vertices = new byte[16 * 2000];
    private int _sequence;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _directory = Directory.CreateTempSubdirectory("planetsmith-write-bench-").FullName;
        _store = await StoreWithUserAsync(Path.Combine(_directory, "grouped.db"));
        string baseline = Path.Combine(_directory, "one-by-one.db");
        // The store is opened only to create the schema and the user, then disposed, so the
        // baseline's own connections are what writes to this file afterwards.
        await (await StoreWithUserAsync(baseline)).DisposeAsync();
        _baselineConnection = new SqliteConnectionStringBuilder { DataSource = baseline, Pooling = true }.ToString();
    }

    private static async Task<SqliteGalleryStore> StoreWithUserAsync(string path)
    {
        var store = new SqliteGalleryStore(path);
        await store.InitializeAsync(CancellationToken.None);
        await store.TryCreateUserAsync(User, "hash", "", DateTimeOffset.UnixEpoch, CancellationToken.None);
        return store;
    }

    private NewPlanet Next()
    {
        // Tasks call this in parallel, so the increment is atomic and no two planets share a
        // screenshot name; a repeated name would make the baseline's screenshot insert do nothing.
        // For n = 26 the name starts with thirty zeros and then 1a.
        int n = Interlocked.Increment(ref _sequence);
        return new NewPlanet(User, "bench", $"{n:x32}_2024_3_5_7_8_9_10.jpg", 1, 3, 2, _vertices);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = InFlight)]
    public Task OneCommitPerChange() => Task.WhenAll(Enumerable.Range(0, InFlight).Select(_ => Task.Run(async () =>
    {
        NewPlanet planet = Next();
        await _oneAtATime.WaitAsync();
        try
        {
            await using var connection = new SqliteConnection(_baselineConnection);
            await connection.OpenAsync();
            // Both settings belong to the connection, and SQLite does not let them change inside a
            // transaction, so they are set after each open and before the transaction begins.
            await using (SqliteCommand pragmas = new("PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON", connection))
            {
                await pragmas.ExecuteNonQueryAsync();
            }
            await using SqliteTransaction transaction = connection.BeginTransaction();
            await using SqliteCommand command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO screenshots (name, owner, data, created) VALUES (@shot, @writer, x'', 0) ON CONFLICT (name) DO NOTHING;
                SELECT owner FROM screenshots WHERE name = @shot;
                INSERT INTO planets (writer, title, shot, texture, flag, scount, vertices, created)
                VALUES (@writer, @title, @shot, 1, 3, 2, @vertices, 0) RETURNING idx;
                """;
            command.Parameters.AddWithValue("@shot", planet.Shot);
            command.Parameters.AddWithValue("@writer", planet.Writer);
            command.Parameters.AddWithValue("@title", planet.Title);
            command.Parameters.AddWithValue("@vertices", _vertices);
            await command.ExecuteNonQueryAsync();
            await transaction.CommitAsync();
        }
        finally
        {
            // The command, transaction and connection are disposed on leaving the try block,
            // before this release, so the next task starts with no write pending; a failed save
            // rolls back and still frees the lock.
            _oneAtATime.Release();
        }
    })));

    [Benchmark(OperationsPerInvoke = InFlight)]
    public Task GroupCommit() => Task.WhenAll(Enumerable.Range(0, InFlight).Select(_ =>
        Task.Run(() => _store.AddPlanetAsync(Next(), DateTimeOffset.UnixEpoch, CancellationToken.None))));

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        await _store.DisposeAsync();
        // Pooled connections keep the baseline file open after disposal, which can make deleting
        // the directory fail on Windows.
        SqliteConnection.ClearAllPools();
        _oneAtATime.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
