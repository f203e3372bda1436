using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Planetsmith.Gallery.Storage;

/// <summary>
/// The shared store: several stateless service instances may use one database. Every change runs its statements in
/// its own committed transaction; start-up work is serialised by an advisory lock.
/// </summary>
public sealed class PostgresGalleryStore(string connectionString) : DbGalleryStore
{
    /// <summary>
    /// Connections each instance may hold unless the connection string says otherwise: a few instances together stay
    /// well below PostgreSQL's usual max_connections of 100.
    /// </summary>
    public const int DefaultMaxPoolSize = 30;

    /// <summary>Seconds a request waits to open a connection or for a pooled one to come free, unless the connection string says otherwise.</summary>
    public const int DefaultTimeoutSeconds = 5;

    // Arbitrary, fixed: the advisory lock every gallery instance takes for start-up work.
    private const long StartupLock = 0x504c_4e54_4741_4c4c;

    /// <summary>
    /// Seconds a statement may run unless the connection string says otherwise: shorter than a client waits for its
    /// answer, so a statement stuck behind a lock ends as a 503 the client still reads.
    /// </summary>
    public const int DefaultCommandTimeoutSeconds = 10;

    // Given first, so the same keywords in the caller's string (or their synonyms) override them. The service runs a
    // few dozen statements over and over: each pooled connection prepares them on the server once it has seen them
    // twice, instead of having every one parsed and planned again.
    private static readonly string s_defaults =
        $"Maximum Pool Size={DefaultMaxPoolSize};Timeout={DefaultTimeoutSeconds};Command Timeout={DefaultCommandTimeoutSeconds};" +
        "Max Auto Prepare=64;Auto Prepare Min Usages=2;";

    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(s_defaults + connectionString);

    // Readiness asks on a connection of the pool that it keeps once it has one, so a pool full of waiting requests
    // does not make it fail.
    private readonly SemaphoreSlim _readinessTurn = new(1, 1);
    private NpgsqlConnection? _readiness;

    /// <summary>
    /// Writes may hold at most half the pool; the rest is always there for reads, so writes stuck behind a lock never
    /// take the last connection a download or a list needs. A write waits for a slot as long as for a connection.
    /// </summary>
    private readonly SemaphoreSlim _writeSlots = new(WriteShare(s_defaults + connectionString));

    private readonly TimeSpan _slotWait =
        TimeSpan.FromSeconds(new NpgsqlConnectionStringBuilder(s_defaults + connectionString).Timeout);

    private static int WriteShare(string connectionString) =>
        Math.Max(1, new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize / 2);

    protected override async Task<T> WriteAsync<T>(Func<Statements, Task<T>> write, CancellationToken cancellationToken)
    {
        if (!await _writeSlots.WaitAsync(_slotWait, cancellationToken))
        {
            throw new WriteSlotsBusyException();
        }
        try
        {
            return await base.WriteAsync(write, cancellationToken);
        }
        finally
        {
            _writeSlots.Release();
        }
    }

    private sealed class WriteSlotsBusyException : Exception;

    public override async Task CheckReadyAsync(CancellationToken cancellationToken)
    {
        await _readinessTurn.WaitAsync(cancellationToken);
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    _readiness ??= await _dataSource.OpenConnectionAsync(cancellationToken);
                    await using DbCommand command = Command(_readiness, "SELECT 1");
                    await command.ExecuteScalarAsync(cancellationToken);
                    return;
                }
                catch (Exception e)
                {
                    // Whatever went wrong, the next check starts on a fresh connection.
                    await DropReadinessAsync();
                    if (attempt > 0 || !IsDroppedConnection(e))
                    {
                        throw;
                    }
                    DropPooledConnections();
                }
            }
        }
        finally
        {
            _readinessTurn.Release();
        }
    }

    private async Task DropReadinessAsync()
    {
        if (_readiness is not null)
        {
            await _readiness.DisposeAsync();
            _readiness = null;
        }
    }

    protected override string Schema => $"""
        SELECT pg_advisory_xact_lock({StartupLock});
        CREATE TABLE IF NOT EXISTS users (
            id text PRIMARY KEY, password_hash text NOT NULL, email text NOT NULL, created bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS screenshots (
            name text PRIMARY KEY, owner text NOT NULL REFERENCES users (id), data bytea NOT NULL,
            created bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS planets (
            idx integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY, writer text NOT NULL REFERENCES users (id),
            title text NOT NULL, shot text NOT NULL, texture integer NOT NULL, flag integer NOT NULL,
            scount integer NOT NULL, vertices bytea NOT NULL, created bigint NOT NULL, sealevel real, moonseed integer);
        CREATE INDEX IF NOT EXISTS planets_by_writer ON planets (writer, idx);
        -- A planet sent again is found by its screenshot name and writer together; with the name alone, the
        -- writer's index looked as good and the look-up read every planet of the writer.
        CREATE INDEX IF NOT EXISTS planets_by_shot_and_writer ON planets (shot, writer);
        DROP INDEX IF EXISTS planets_by_shot;
        CREATE TABLE IF NOT EXISTS protection_keys (
            id integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY, name text NOT NULL, xml text NOT NULL);
        CREATE TABLE IF NOT EXISTS failure_counters (
            key text COLLATE "C" PRIMARY KEY, window_start bigint NOT NULL, failures integer NOT NULL,
            failure_limit integer NOT NULL);
        ALTER TABLE failure_counters ADD COLUMN IF NOT EXISTS window_length bigint NOT NULL DEFAULT 0;
        CREATE TABLE IF NOT EXISTS planet_counts (writer text PRIMARY KEY, planets bigint NOT NULL);
        CREATE OR REPLACE FUNCTION planets_count() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            INSERT INTO planet_counts (writer, planets) VALUES (NEW.writer, 1), ('', 1)
            ON CONFLICT (writer) DO UPDATE SET planets = planet_counts.planets + 1;
            RETURN NULL;
        END $$;
        CREATE OR REPLACE TRIGGER planets_counted AFTER INSERT ON planets
            FOR EACH ROW EXECUTE FUNCTION planets_count();
        CREATE INDEX IF NOT EXISTS planets_by_writer_created ON planets (writer, created);
        CREATE TABLE IF NOT EXISTS account_bytes (account text PRIMARY KEY, bytes bigint NOT NULL);
        CREATE OR REPLACE FUNCTION planet_bytes_count() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            INSERT INTO account_bytes (account, bytes) VALUES (NEW.writer, length(NEW.vertices))
            ON CONFLICT (account) DO UPDATE SET bytes = account_bytes.bytes + excluded.bytes;
            RETURN NULL;
        END $$;
        CREATE OR REPLACE TRIGGER planet_bytes_counted AFTER INSERT ON planets
            FOR EACH ROW EXECUTE FUNCTION planet_bytes_count();
        CREATE OR REPLACE FUNCTION screenshot_bytes_count() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            INSERT INTO account_bytes (account, bytes)
            VALUES (NEW.owner, length(NEW.data) - CASE TG_OP WHEN 'UPDATE' THEN length(OLD.data) ELSE 0 END)
            ON CONFLICT (account) DO UPDATE SET bytes = account_bytes.bytes + excluded.bytes;
            RETURN NULL;
        END $$;
        -- A planet's claim of a screenshot name still to come stores no bytes, and takes no row lock here.
        CREATE OR REPLACE TRIGGER screenshot_bytes_counted AFTER INSERT OR UPDATE OF data ON screenshots
            FOR EACH ROW WHEN (length(NEW.data) > 0) EXECUTE FUNCTION screenshot_bytes_count();
        """;

    protected override string HasColumn(string table, string column) =>
        "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() " +
        $"AND table_name = '{table}' AND column_name = '{column}'";

    // Writes run side by side here: two look-alikes registering at once would both see no holder of their skeleton.
    // Both forms are locked, in one order, so two registrations never wait for each other's second lock.
    private protected override async Task LockSkeletonAsync(DbConnection connection, IdSkeleton skeleton,
        CancellationToken cancellationToken)
    {
        await using DbCommand command = Command(connection,
            "SELECT pg_advisory_xact_lock(k) FROM (SELECT hashtextextended(s, 0) AS k FROM unnest(@forms::text[]) AS s " +
            "ORDER BY k) AS keys", ("forms", new[] { "f " + skeleton.Folded, "c " + skeleton.Cased }));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private long _prunedAt = long.MinValue;

    /// <summary>
    /// One statement counts on every counter that is not full; when one was full, the transaction is rolled back so
    /// none is counted. Rows are taken in key order, so two attempts on overlapping counters never deadlock. Counting
    /// twice after a dropped connection errs on the safe side, so it is retried like a read.
    /// </summary>
    public override Task<FailureCount> TryCountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window,
        DateTimeOffset now, CancellationToken cancellationToken) => RetryingAsync(async connection =>
    {
        FailureCounter[] sorted = [.. counters.OrderBy(c => c.Key, StringComparer.Ordinal)];
        long at = now.ToUnixTimeMilliseconds();
        long length = (long)window.TotalMilliseconds;
        if (Interlocked.Read(ref _prunedAt) <= at - length)
        {
            Interlocked.Exchange(ref _prunedAt, at);
            // Rows another attempt holds are skipped, so the clean-up never waits for (or deadlocks with) a login.
            // Each row's own window decides, as counters of different windows share the table.
            await using DbCommand prune = Command(connection, """
                DELETE FROM failure_counters WHERE key IN (
                    SELECT key FROM failure_counters WHERE window_start + window_length <= @now FOR UPDATE SKIP LOCKED)
                """, ("now", at));
            await prune.ExecuteNonQueryAsync(cancellationToken);
        }
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        var counted = new Dictionary<string, int>(StringComparer.Ordinal);
        await using (DbCommand count = Command(connection, """
            INSERT INTO failure_counters AS f (key, window_start, failures, failure_limit, window_length)
            SELECT k, @now, 1, l, @length FROM unnest(@keys::text[], @limits::integer[]) AS c (k, l) ORDER BY k COLLATE "C"
            ON CONFLICT (key) DO UPDATE SET
                window_start = CASE WHEN f.window_start <= @expired THEN @now ELSE f.window_start END,
                failures = CASE WHEN f.window_start <= @expired THEN 1 ELSE f.failures + 1 END,
                failure_limit = excluded.failure_limit, window_length = excluded.window_length
            WHERE f.window_start <= @expired OR f.failures < excluded.failure_limit
            RETURNING key, failures
            """, ("now", at), ("expired", at - length), ("length", length), ("keys", sorted.Select(c => c.Key).ToArray()),
            ("limits", sorted.Select(c => c.Limit).ToArray())))
        {
            count.Transaction = transaction;
            await using DbDataReader reader = await count.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                counted[reader.GetString(0)] = reader.GetInt32(1);
            }
        }
        if (counted.Count == sorted.Length)
        {
            await transaction.CommitAsync(cancellationToken);
            return new FailureCount([.. counters.Select(c => counted[c.Key])], TimeSpan.Zero);
        }
        await using DbCommand full = Command(connection,
            "SELECT max(window_start) FROM failure_counters WHERE key = ANY(@keys) AND window_start > @expired " +
            "AND failures >= failure_limit", ("keys", sorted.Select(c => c.Key).ToArray()), ("expired", at - length));
        full.Transaction = transaction;
        object? start = await full.ExecuteScalarAsync(cancellationToken);
        await transaction.RollbackAsync(cancellationToken);
        // another request's clock may run ahead of ours: what is left is never more than a window
        return FailureCount.Full(start is long s ? TimeSpan.FromMilliseconds(Math.Clamp(s + length - at, 0, length)) : window);
    }, cancellationToken);

    /// <summary>Not retried: taking back twice would give a guesser a free attempt, while a failure left counted expires.</summary>
    public override async Task UncountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window,
        DateTimeOffset countedAt, CancellationToken cancellationToken)
    {
        long at = countedAt.ToUnixTimeMilliseconds();
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Locked in key order, like the counting statement.
        await using DbCommand command = Command(connection, """
            WITH locked AS (SELECT key FROM failure_counters WHERE key = ANY(@keys) ORDER BY key FOR UPDATE)
            UPDATE failure_counters f SET failures = f.failures - 1 FROM locked
            WHERE f.key = locked.key AND f.window_start <= @at AND f.window_start > @expired AND f.failures > 0
            """, ("keys", counters.Select(c => c.Key).ToArray()), ("at", at),
            ("expired", at - (long)window.TotalMilliseconds));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override bool IsOutOfSpace(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.DiskFull };

    protected override string? Describe(Exception exception) => exception switch
    {
        WriteSlotsBusyException => "every connection for writes is in use",
        // One code for a server on its way up and one on its way down; only the message tells them apart.
        PostgresException { SqlState: PostgresErrorCodes.CannotConnectNow } p =>
            p.MessageText.Contains("shutting down", StringComparison.Ordinal)
                ? "the database is shutting down"
                : "the database is starting up",
        PostgresException { SqlState: PostgresErrorCodes.TooManyConnections } => "the database has too many connections",
        PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown } =>
            "the database is shutting down",
        PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal) =>
            "the connection to the database failed",
        PostgresException p when p.IsTransient => "the database is overloaded",
        PostgresException => null,
        NpgsqlException { InnerException: TimeoutException } => "the database did not answer in time",
        NpgsqlException { InnerException: SocketException } => "the database cannot be reached",
        NpgsqlException { InnerException: IOException or EndOfStreamException } =>
            "the database dropped the connection",
        NpgsqlException n when n.IsTransient => "the connection to the database failed",
        _ => null,
    };

    protected override bool IsDroppedConnection(Exception exception) => exception switch
    {
        PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown } => true,
        PostgresException => false,
        NpgsqlException { InnerException: IOException or EndOfStreamException } => true,
        _ => false,
    };

    protected override void DropPooledConnections() => _dataSource.Clear();

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override DbConnection Open() => _dataSource.OpenConnection();

    /// <summary>
    /// The lock belongs to a transaction held open while the action runs, so it also holds behind a pooler in
    /// transaction mode (which may move a session's statements between server connections).
    /// </summary>
    public override async Task RunExclusiveAsync(Func<Task> action, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (DbCommand command = Command(connection, $"SELECT pg_advisory_xact_lock({StartupLock})"))
        {
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await action();
        await transaction.CommitAsync(cancellationToken);
    }

    public override async ValueTask DisposeAsync()
    {
        await DropReadinessAsync();
        await _dataSource.DisposeAsync();
        _writeSlots.Dispose();
        _readinessTurn.Dispose();
    }
}
