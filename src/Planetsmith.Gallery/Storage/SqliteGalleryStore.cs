using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Planetsmith.Gallery.Storage;

/// <summary>
/// The embedded store: one file in WAL mode; synchronous=FULL makes every acknowledged commit survive a crash.
/// Screenshots live in the same file as their planets. Changes go through one writer connection that takes every
/// change waiting at that moment into one transaction, so a burst of uploads shares one sync of the log, and keeps
/// its statements prepared. The writer is a thread of its own: SQLite's calls block anyway, and a writer on the
/// thread pool held a pool thread for each group and left the answers it had just made waiting in that thread's
/// own queue until another thread came for them.
/// </summary>
public sealed class SqliteGalleryStore : DbGalleryStore
{
    // A group stays small enough that the first change of it is not held long behind the last.
    private const int MaxGroup = 64;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _exclusive = new(1, 1);
    private readonly BlockingCollection<PendingWrite> _writes = [];
    private readonly TaskCompletionSource _written = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Statements? _writer;
    private Thread? _writing;
    private SqliteLogCopy? _log;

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
            vertices BLOB NOT NULL, created INTEGER NOT NULL, sealevel REAL, moonseed INTEGER);
        CREATE INDEX IF NOT EXISTS planets_by_writer ON planets (writer, idx);
        -- A planet sent again is found by its screenshot name and writer together; with the name alone, the
        -- writer's index looked as good and the look-up read every planet of the writer.
        CREATE INDEX IF NOT EXISTS planets_by_shot_and_writer ON planets (shot, writer);
        DROP INDEX IF EXISTS planets_by_shot;
        CREATE TABLE IF NOT EXISTS protection_keys (
            id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, xml TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS planet_counts (writer TEXT PRIMARY KEY, planets INTEGER NOT NULL);
        CREATE TRIGGER IF NOT EXISTS planets_counted AFTER INSERT ON planets BEGIN
            INSERT INTO planet_counts (writer, planets) VALUES (NEW.writer, 1), ('', 1)
            ON CONFLICT (writer) DO UPDATE SET planets = planets + 1;
        END;
        CREATE INDEX IF NOT EXISTS planets_by_writer_created ON planets (writer, created);
        CREATE TABLE IF NOT EXISTS account_bytes (account TEXT PRIMARY KEY, bytes INTEGER NOT NULL);
        CREATE TRIGGER IF NOT EXISTS planet_bytes_counted AFTER INSERT ON planets BEGIN
            INSERT INTO account_bytes (account, bytes) VALUES (NEW.writer, length(NEW.vertices))
            ON CONFLICT (account) DO UPDATE SET bytes = bytes + excluded.bytes;
        END;
        CREATE TRIGGER IF NOT EXISTS screenshot_bytes_counted AFTER INSERT ON screenshots
            WHEN length(NEW.data) > 0 BEGIN
            INSERT INTO account_bytes (account, bytes) VALUES (NEW.owner, length(NEW.data))
            ON CONFLICT (account) DO UPDATE SET bytes = bytes + excluded.bytes;
        END;
        CREATE TRIGGER IF NOT EXISTS screenshot_bytes_recounted AFTER UPDATE OF data ON screenshots BEGIN
            INSERT INTO account_bytes (account, bytes) VALUES (NEW.owner, length(NEW.data) - length(OLD.data))
            ON CONFLICT (account) DO UPDATE SET bytes = bytes + excluded.bytes;
        END;
        """;

    // The result codes of SQLite's C interface.
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteFull = 13;

    protected override string? Describe(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } ? "the database is busy" : null;

    public override bool IsOutOfSpace(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: SqliteFull };

    protected override string HasColumn(string table, string column) =>
        $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = '{column}'";

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using (var connection = new SqliteConnection(_connectionString))
        {
            await connection.OpenAsync(cancellationToken);
            // WAL is a property of the file; it stays set for every later connection.
            Execute(connection, "PRAGMA journal_mode = WAL");
        }
        await base.InitializeAsync(cancellationToken);
        _log = new SqliteLogCopy(_connectionString);
        _writer = OpenWriter();
        _writing = new Thread(WriteLoop) { IsBackground = true, Name = "Gallery writer" };
        _writing.Start();
    }

    private Statements OpenWriter()
    {
        var writer = new SqliteConnection(_connectionString);
        try
        {
            writer.Open();
            // Set once on the one connection that writes; readers need neither.
            Execute(writer, "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON");
            _log!.Follow(writer);
            return new Statements(writer);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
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
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected override Task<T> WriteAsync<T>(Func<Statements, Task<T>> write, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite<T>(write, cancellationToken);
        try
        {
            _writes.Add(pending, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGalleryStore));
        }
        return pending.Done;
    }

    private void WriteLoop()
    {
        var group = new List<PendingWrite>(MaxGroup);
        while (_writes.TryTake(out PendingWrite? first, Timeout.Infinite))
        {
            group.Clear();
            Admit(first, group);
            while (group.Count < MaxGroup && _writes.TryTake(out PendingWrite? next))
            {
                Admit(next, group);
            }
            try
            {
                _writer ??= OpenWriter();
                CommitGroup(_writer, group);
            }
            catch (Exception e)
            {
                // Nothing of this group is known to be durable, so none of it is acknowledged.
                foreach (PendingWrite pending in group)
                {
                    pending.Fail(e);
                }
                AbandonTransaction();
                continue;
            }
            try
            {
                _log!.BetweenGroups((SqliteConnection)_writer.Connection);
            }
            catch (SqliteException)
            {
                // The group is answered and durable; the copy is tried again after the next group.
            }
        }
        _written.TrySetResult();
    }

    private static void Admit(PendingWrite pending, List<PendingWrite> group)
    {
        if (pending.CancellationToken.IsCancellationRequested)
        {
            pending.Fail(new OperationCanceledException(pending.CancellationToken));
        }
        else
        {
            group.Add(pending);
        }
    }

    /// <summary>
    /// One transaction for the group, each change in its own savepoint so a failing one takes only itself back;
    /// every change is acknowledged after the commit (and its sync) has returned, never before.
    /// </summary>
    private static void CommitGroup(Statements writer, List<PendingWrite> group)
    {
        if (group.Count == 0)
        {
            return;
        }
        var applied = new List<PendingWrite>(group.Count);
        Execute(writer, "BEGIN IMMEDIATE");
        foreach (PendingWrite pending in group)
        {
            Execute(writer, "SAVEPOINT change");
            try
            {
                // SQLite's commands finish before they return, so the change has run when this returns.
                pending.Run(writer);
            }
            catch (Exception e)
            {
                Execute(writer, "ROLLBACK TO change; RELEASE change");
                pending.Fail(e);
                continue;
            }
            Execute(writer, "RELEASE change");
            applied.Add(pending);
        }
        Execute(writer, "COMMIT");
        foreach (PendingWrite pending in applied)
        {
            pending.Acknowledge();
        }
    }

    /// <summary>After a failed group: roll back what is left of it, or start over on a new connection.</summary>
    private void AbandonTransaction()
    {
        if (_writer is null || SQLitePCL.raw.sqlite3_get_autocommit(((SqliteConnection)_writer.Connection).Handle) != 0)
        {
            return;
        }
        try
        {
            Execute(_writer, "ROLLBACK");
        }
        catch (SqliteException)
        {
            DisposeWriter();
        }
    }

    private void DisposeWriter()
    {
        if (_writer is not null)
        {
            SqliteLogCopy.Unfollow((SqliteConnection)_writer.Connection);
            _writer.Dispose();
            _writer.Connection.Dispose();
            _writer = null;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using DbCommand command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    private static void Execute(Statements writer, string sql) => writer.Get(sql).ExecuteNonQuery();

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

    public override async ValueTask DisposeAsync()
    {
        // Changes already queued are still written; new ones are refused.
        _writes.CompleteAdding();
        if (_writing is not null)
        {
            await _written.Task;
        }
        DisposeWriter();
        _log?.Dispose();
        _log = null;
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
        _exclusive.Dispose();
    }

    private abstract class PendingWrite(CancellationToken cancellationToken)
    {
        public CancellationToken CancellationToken { get; } = cancellationToken;

        public abstract void Run(Statements writer);

        public abstract void Acknowledge();

        public abstract void Fail(Exception exception);
    }

    private sealed class PendingWrite<T>(Func<Statements, Task<T>> write, CancellationToken cancellationToken)
        : PendingWrite(cancellationToken)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Done => _done.Task;

        public override void Run(Statements writer) => _result = write(writer).GetAwaiter().GetResult();

        public override void Acknowledge() => _done.TrySetResult(_result!);

        public override void Fail(Exception exception) => _done.TrySetException(exception);
    }
}
