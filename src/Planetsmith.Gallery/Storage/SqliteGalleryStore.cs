using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Planetsmith.Gallery.Storage;

/// <summary>
/// The embedded store: one file in WAL mode; synchronous=FULL makes every acknowledged commit survive a crash.
/// Screenshots live in the same file as their planets.
/// </summary>
public sealed class SqliteGalleryStore : DbGalleryStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _exclusive = new(1, 1);

    // SQLite takes one writer at a time and makes the others sleep and retry; queueing them here instead keeps
    // the wait fair and short.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteGalleryStore(string path)
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override string Schema => """
        CREATE TABLE IF NOT EXISTS users (
            id TEXT PRIMARY KEY, password_hash TEXT NOT NULL, email TEXT NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS screenshots (
            name TEXT PRIMARY KEY, owner TEXT NOT NULL REFERENCES users (id), data BLOB NOT NULL,
            created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS planets (
            idx INTEGER PRIMARY KEY AUTOINCREMENT, writer TEXT NOT NULL REFERENCES users (id), title TEXT NOT NULL,
            shot TEXT NOT NULL, texture INTEGER NOT NULL, flag INTEGER NOT NULL, scount INTEGER NOT NULL,
            vertices BLOB NOT NULL, created INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS planets_by_writer ON planets (writer, idx);
        CREATE TABLE IF NOT EXISTS protection_keys (
            id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, xml TEXT NOT NULL);
        """;

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using (var connection = new SqliteConnection(_connectionString))
        {
            await connection.OpenAsync(cancellationToken);
            // WAL is a property of the file; it stays set for every later connection.
            await using DbCommand command = Command(connection, "PRAGMA journal_mode = WAL");
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await base.InitializeAsync(cancellationToken);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using DbCommand command = Command(connection, Pragmas);
            await command.ExecuteNonQueryAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using DbCommand command = Command(connection, Pragmas);
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken cancellationToken)
    {
        await _writer.WaitAsync(cancellationToken);
        try
        {
            return await write();
        }
        finally
        {
            _writer.Release();
        }
    }

    private const string Pragmas = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON";

    protected override ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection,
        CancellationToken cancellationToken) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    // One file means one service instance; a process-wide lock is enough.
    public override async Task RunExclusiveAsync(Func<Task> action, CancellationToken cancellationToken)
    {
        await _exclusive.WaitAsync(cancellationToken);
        try
        {
            await action();
        }
        finally
        {
            _exclusive.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
        _exclusive.Dispose();
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }
}
