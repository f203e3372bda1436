using System.Data.Common;

namespace Planetsmith.Gallery.Storage;

/// <summary>
/// The queries both databases share: plain SQL with named parameters. A change may run several statements (a
/// planet claims its screenshot's name, checks its owner, then stores the planet); they run in one transaction,
/// which <see cref="WriteAsync"/> commits before the change returns.
/// </summary>
public abstract class DbGalleryStore : IGalleryStore
{
    protected abstract string Schema { get; }

    /// <summary>An open connection, set up for durable commits.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    protected abstract DbConnection Open();

    public abstract Task RunExclusiveAsync(Func<Task> action, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Runs one change as one transaction and returns once it is durable; the change runs its commands from the
    /// statements it is given. A store whose database takes one writer at a time queues them here.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(Func<Statements, Task<T>> write, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using var statements = new Statements(connection);
        T result = await write(statements);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    /// <summary>
    /// The commands of changes on one connection, each made and prepared once and then run again with new values.
    /// A connection that writes many changes keeps its set as long as itself; otherwise a set lasts one change.
    /// </summary>
    protected sealed class Statements(DbConnection connection) : IAsyncDisposable, IDisposable
    {
        private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

        public DbConnection Connection => connection;

        /// <summary>The command for <paramref name="sql"/>, with these values (always the same names, in the same order).</summary>
        public DbCommand Get(string sql, params (string Name, object Value)[] parameters)
        {
            if (!_commands.TryGetValue(sql, out DbCommand? command))
            {
                command = Command(connection, sql, parameters);
                _commands.Add(sql, command);
                return command;
            }
            for (int i = 0; i < parameters.Length; i++)
            {
                command.Parameters[i].Value = parameters[i].Value;
            }
            return command;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (DbCommand command in _commands.Values)
            {
                await command.DisposeAsync();
            }
            _commands.Clear();
        }

        public void Dispose()
        {
            foreach (DbCommand command in _commands.Values)
            {
                command.Dispose();
            }
            _commands.Clear();
        }
    }

    /// <summary>True when a failure shows a pooled connection that the server has dropped (it restarted, say).</summary>
    protected virtual bool IsDroppedConnection(Exception exception) => false;

    /// <summary>Closes the pooled connections, so the ones a restarted server dropped are not handed out again.</summary>
    protected virtual void DropPooledConnections()
    {
    }

    public string? DescribeUnavailable(Exception exception)
    {
        if (IsDroppedConnection(exception))
        {
            DropPooledConnections();
        }
        return Describe(exception);
    }

    protected virtual string? Describe(Exception exception) => null;

    public virtual bool IsOutOfSpace(Exception exception) => false;

    public Task<AccountUsage> UsageAsync(string account, DateTimeOffset since, int planetLimit,
        CancellationToken cancellationToken) => RetryingAsync(async connection =>
    {
        // The hour's planets are counted only as far as the limit, and not at all while the account has fewer in all.
        await using DbCommand command = Command(connection,
            "SELECT CASE WHEN COALESCE((SELECT planets FROM planet_counts WHERE writer = @account), 0) < @limit THEN 0 " +
            "ELSE (SELECT COUNT(*) FROM (SELECT 1 FROM planets WHERE writer = @account AND created > @since " +
            "LIMIT @limit) AS hour) END, COALESCE((SELECT bytes FROM account_bytes WHERE account = @account), 0)",
            ("account", account), ("since", since.ToUnixTimeMilliseconds()), ("limit", planetLimit));
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return new AccountUsage(
            Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) >= planetLimit,
            Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
    }, cancellationToken);

    /// <summary>
    /// Runs a read (or a write that may harmlessly happen twice) on a pooled connection; when the connection turns
    /// out to be one the server dropped, it runs once more on a fresh one.
    /// </summary>
    protected async Task<T> RetryingAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken cancellationToken)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await using DbConnection connection = await OpenAsync(cancellationToken);
                return await read(connection);
            }
            catch (Exception e) when (attempt == 0 && IsDroppedConnection(e))
            {
                DropPooledConnections();
            }
        }
    }

    private T Read<T>(Func<DbConnection, T> read)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using DbConnection connection = Open();
                return read(connection);
            }
            catch (Exception e) when (attempt == 0 && IsDroppedConnection(e))
            {
                DropPooledConnections();
            }
        }
    }

    public virtual Task CheckReadyAsync(CancellationToken cancellationToken) => RetryingAsync(async connection =>
    {
        await using DbCommand command = Command(connection, "SELECT 1");
        return await command.ExecuteScalarAsync(cancellationToken);
    }, cancellationToken);

    private readonly InProcessFailureCounters _failures = new();

    public virtual Task<FailureCount> TryCountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window,
        DateTimeOffset now, CancellationToken cancellationToken) =>
        _failures.TryCountFailureAsync(counters, window, now, cancellationToken);

    public virtual Task UncountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window,
        DateTimeOffset countedAt, CancellationToken cancellationToken) =>
        _failures.UncountFailureAsync(counters, window, countedAt, cancellationToken);

    /// <summary>A read-only transaction that sees one consistent state and blocks no writer.</summary>
    protected virtual ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection,
        CancellationToken cancellationToken) =>
        connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);

    /// <summary>A query giving 1 when <paramref name="table"/> has <paramref name="column"/> (databases made before it lack it).</summary>
    protected abstract string HasColumn(string table, string column);

    public virtual async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        async Task<object?> RunAsync(string sql, params (string, object)[] parameters)
        {
            await using DbCommand command = Command(connection, sql, parameters);
            command.Transaction = transaction;
            return await command.ExecuteScalarAsync(cancellationToken);
        }
        await RunAsync(Schema);
        async Task<bool> HasAsync(string table, string column) =>
            Convert.ToInt64(await RunAsync(HasColumn(table, column)), System.Globalization.CultureInfo.InvariantCulture) != 0;
        if (!await HasAsync("planets", "sealevel"))
        {
            await RunAsync("ALTER TABLE planets ADD COLUMN sealevel REAL");
        }
        if (!await HasAsync("planets", "moonseed"))
        {
            await RunAsync("ALTER TABLE planets ADD COLUMN moonseed INTEGER");
        }
        if (!await HasAsync("users", "id_skeleton"))
        {
            await RunAsync("ALTER TABLE users ADD COLUMN id_skeleton TEXT");
            await RunAsync("ALTER TABLE users ADD COLUMN id_skeleton_cased TEXT");
        }
        // The lists' counts are kept by a trigger in the transaction of each new planet; a database from before the
        // trigger is counted once, here, while the trigger's creation holds back other writers.
        if (await RunAsync("SELECT planets FROM planet_counts WHERE writer = ''") is null)
        {
            await RunAsync("DELETE FROM planet_counts");
            await RunAsync("INSERT INTO planet_counts (writer, planets) SELECT writer, COUNT(*) FROM planets GROUP BY writer");
            await RunAsync("INSERT INTO planet_counts (writer, planets) SELECT '', COUNT(*) FROM planets");
        }
        // Each account's stored bytes are kept by triggers too (a quota check would otherwise read every row of the
        // account); the empty account, which no user has, marks them as summed.
        if (await RunAsync("SELECT bytes FROM account_bytes WHERE account = ''") is null)
        {
            await RunAsync("DELETE FROM account_bytes");
            await RunAsync("INSERT INTO account_bytes (account, bytes) SELECT account, SUM(bytes) FROM (" +
                "SELECT writer AS account, length(vertices) AS bytes FROM planets UNION ALL " +
                "SELECT owner, length(data) FROM screenshots) AS stored GROUP BY account");
            await RunAsync("INSERT INTO account_bytes (account, bytes) VALUES ('', 0)");
        }
        await RunAsync("CREATE INDEX IF NOT EXISTS users_by_skeleton ON users (id_skeleton)");
        await RunAsync("CREATE INDEX IF NOT EXISTS users_by_skeleton_cased ON users (id_skeleton_cased)");
        // Accounts made before skeletons were kept get theirs, so a look-alike of them is refused too.
        var unset = new List<string>();
        await using (DbCommand select = Command(connection, "SELECT id FROM users WHERE id_skeleton IS NULL"))
        {
            select.Transaction = transaction;
            await using DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                unset.Add(reader.GetString(0));
            }
        }
        foreach (string id in unset)
        {
            IdSkeleton skeleton = IdSkeleton.Of(id);
            await RunAsync("UPDATE users SET id_skeleton = @folded, id_skeleton_cased = @cased WHERE id = @id",
                ("folded", skeleton.Folded), ("cased", skeleton.Cased), ("id", id));
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>Creates the account unless the id, or one that looks the same (the same skeleton), is taken.</summary>
    public Task<bool> TryCreateUserAsync(string userId, string passwordHash, string email, DateTimeOffset now,
        CancellationToken cancellationToken) => WriteAsync(async statements =>
    {
        IdSkeleton skeleton = IdSkeleton.Of(userId);
        await LockSkeletonAsync(statements.Connection, skeleton, cancellationToken);
        DbCommand command = statements.Get(
            "INSERT INTO users (id, password_hash, email, created, id_skeleton, id_skeleton_cased) " +
            "SELECT @id, @hash, @email, @created, @folded, @cased WHERE NOT EXISTS (SELECT 1 FROM users " +
            "WHERE id_skeleton = @folded OR id_skeleton_cased = @cased) ON CONFLICT (id) DO NOTHING",
            ("id", userId), ("hash", passwordHash), ("email", email), ("created", now.ToUnixTimeMilliseconds()),
            ("folded", skeleton.Folded), ("cased", skeleton.Cased));
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }, cancellationToken);

    /// <summary>
    /// Keeps two look-alike registrations from passing the check at once, for a database that runs writes side by
    /// side; the lock ends with the transaction.
    /// </summary>
    private protected virtual Task LockSkeletonAsync(DbConnection connection, IdSkeleton skeleton, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    public Task<string?> FindPasswordHashAsync(string userId, CancellationToken cancellationToken) =>
        RetryingAsync(async connection =>
    {
        await using DbCommand command = Command(connection, "SELECT password_hash FROM users WHERE id = @id",
            ("id", userId));
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }, cancellationToken);

    public Task<bool> PutScreenshotAsync(string owner, string name, ReadOnlyMemory<byte> jpeg, DateTimeOffset now,
        CancellationToken cancellationToken) => WriteAsync(async statements =>
    {
        DbCommand command = statements.Get(
            "INSERT INTO screenshots (name, owner, data, created) VALUES (@name, @owner, @data, @created) " +
            "ON CONFLICT (name) DO UPDATE SET data = excluded.data, created = excluded.created " +
            "WHERE screenshots.owner = excluded.owner",
            ("name", name), ("owner", owner), ("data", WholeArray(jpeg)), ("created", now.ToUnixTimeMilliseconds()));
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }, cancellationToken);

    public Task<byte[]?> FindScreenshotAsync(string name, CancellationToken cancellationToken) =>
        RetryingAsync(async connection =>
    {
        // A name claimed by a planet whose picture has not arrived yet has no data.
        await using DbCommand command = Command(connection,
            "SELECT data FROM screenshots WHERE name = @name AND length(data) > 0", ("name", name));
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }, cancellationToken);

    public Task<int?> AddPlanetAsync(NewPlanet planet, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync<int?>(async statements =>
    {
        // The screenshot may still be on its way (the app sends both at once): naming it claims it for this writer,
        // with no picture yet. A name another user holds is refused and nothing is stored.
        await statements.Get(
            "INSERT INTO screenshots (name, owner, data, created) VALUES (@name, @owner, @data, @created) " +
            "ON CONFLICT (name) DO NOTHING",
            ("name", planet.Shot), ("owner", planet.Writer), ("data", Array.Empty<byte>()),
            ("created", now.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(cancellationToken);
        if (await statements.Get("SELECT owner FROM screenshots WHERE name = @name", ("name", planet.Shot))
                .ExecuteScalarAsync(cancellationToken) as string != planet.Writer)
        {
            return null;
        }
        // A client that lost the answer sends the planet again under the same screenshot name: that is the planet
        // already stored, and it gets the same answer, not a second copy.
        if (await statements.Get("SELECT idx FROM planets WHERE shot = @shot AND writer = @writer",
                ("shot", planet.Shot), ("writer", planet.Writer)).ExecuteScalarAsync(cancellationToken) is { } idx and
            not DBNull)
        {
            return Convert.ToInt32(idx, System.Globalization.CultureInfo.InvariantCulture);
        }
        DbCommand command = statements.Get(
            "INSERT INTO planets (writer, title, shot, texture, flag, scount, vertices, created, sealevel, moonseed) " +
            "VALUES (@writer, @title, @shot, @texture, @flag, @scount, @vertices, @created, @sealevel, @moonseed) RETURNING idx",
            ("writer", planet.Writer), ("title", planet.Title), ("shot", planet.Shot), ("texture", planet.Texture),
            ("flag", planet.Flag), ("scount", planet.SatelliteCount), ("vertices", WholeArray(planet.Vertices)),
            ("created", now.ToUnixTimeMilliseconds()), ("sealevel", planet.SeaLevel is float level ? level : DBNull.Value),
            ("moonseed", planet.MoonSeed is int seed ? seed : DBNull.Value));
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture);
    }, cancellationToken);

    public Task<GalleryPage> ListPlanetsAsync(string? writer, long offset, int limit,
        CancellationToken cancellationToken) =>
        // The lists' sizes are kept, not counted: no user id is empty, so the empty writer's row counts everyone's planets.
        writer is null
            ? PageAsync("", [], (KeptCount, [("counted", "")]), offset, limit, cancellationToken)
            : PageAsync(" WHERE writer = @writer", [("writer", writer)], (KeptCount, [("counted", writer)]), offset,
                limit, cancellationToken);

    private const string KeptCount = "SELECT planets FROM planet_counts WHERE writer = @counted";

    public Task<GalleryPage> SearchPlanetsAsync(string? writer, string text, long offset, int limit,
        CancellationToken cancellationToken)
    {
        // Wildcards in the text are matched as themselves.
        string pattern = "%" + text.ToLowerInvariant().Replace(@"\", @"\\", StringComparison.Ordinal)
            .Replace("%", @"\%", StringComparison.Ordinal).Replace("_", @"\_", StringComparison.Ordinal) + "%";
        string where = @" WHERE (lower(title) LIKE @pattern ESCAPE '\' OR lower(writer) LIKE @pattern ESCAPE '\')";
        if (writer is not null)
        {
            where += " AND writer = @writer";
        }
        (string, object)[] filter = writer is null ? [("pattern", pattern)] : [("pattern", pattern), ("writer", writer)];
        return PageAsync(where, filter, ("SELECT COUNT(*) FROM planets" + where, filter), offset, limit, cancellationToken);
    }

    /// <summary>A page of the planets <paramref name="where"/> picks, with the size of the whole list as
    /// <paramref name="count"/> finds it.</summary>
    private Task<GalleryPage> PageAsync(string where, (string, object)[] filter,
        (string Sql, (string, object)[] Parameters) count, long offset, int limit,
        CancellationToken cancellationToken) => RetryingAsync(async connection =>
    {
        // Count and page read in one transaction so they agree with each other.
        await using DbTransaction transaction = await BeginSnapshotAsync(connection, cancellationToken);
        long total;
        await using (DbCommand command = Command(connection, count.Sql, count.Parameters))
        {
            command.Transaction = transaction;
            total = await command.ExecuteScalarAsync(cancellationToken) is object counted
                ? Convert.ToInt64(counted, System.Globalization.CultureInfo.InvariantCulture)
                : 0;
        }
        var entries = new List<GalleryEntry>();
        if (offset < total)
        {
            await using DbCommand command = Command(connection,
                "SELECT idx, writer, title, created, shot FROM planets" + where +
                " ORDER BY idx DESC LIMIT @limit OFFSET @offset",
                [.. filter, ("limit", limit), ("offset", offset)]);
            command.Transaction = transaction;
            await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                entries.Add(Entry(reader));
            }
        }
        await transaction.CommitAsync(cancellationToken);
        return new GalleryPage(total, entries);
    }, cancellationToken);

    private static GalleryEntry Entry(DbDataReader reader) =>
        new(reader.GetInt32(0), reader.GetString(1), reader.GetString(2),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), reader.GetString(4));

    public Task<PlanetSummary?> FindPlanetSummaryAsync(int idx, CancellationToken cancellationToken) =>
        RetryingAsync<PlanetSummary?>(async connection =>
    {
        await using DbCommand command = Command(connection,
            "SELECT idx, writer, title, created, shot, texture, flag, scount FROM planets WHERE idx = @idx",
            ("idx", idx));
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new PlanetSummary(Entry(reader), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7));
    }, cancellationToken);

    public Task<StoredPlanet?> FindPlanetAsync(int idx, CancellationToken cancellationToken) =>
        RetryingAsync<StoredPlanet?>(async connection =>
    {
        await using DbCommand command = Command(connection,
            "SELECT texture, flag, scount, writer, title, vertices, sealevel, moonseed FROM planets WHERE idx = @idx", ("idx", idx));
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new StoredPlanet(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3),
            reader.GetString(4), reader.GetFieldValue<byte[]>(5), reader.IsDBNull(6) ? null : reader.GetFloat(6),
            reader.IsDBNull(7) ? null : reader.GetInt32(7));
    }, cancellationToken);

    public IReadOnlyList<string> ReadProtectionKeys() => Read(connection =>
    {
        using DbCommand command = Command(connection, "SELECT xml FROM protection_keys ORDER BY id");
        using DbDataReader reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    });

    // The key ring's interface is synchronous; keys are written rarely (at the first start and on rotation).
    public void StoreProtectionKey(string friendlyName, string xml) => WriteAsync(async statements =>
    {
        DbCommand command = statements.Get(
            "INSERT INTO protection_keys (name, xml) VALUES (@name, @xml)", ("name", friendlyName), ("xml", xml));
        return await command.ExecuteNonQueryAsync(CancellationToken.None);
    }, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>The bytes as an array for a parameter: the memory's own array when it spans the whole of one.</summary>
    private static byte[] WholeArray(ReadOnlyMemory<byte> bytes) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out ArraySegment<byte> segment) &&
        segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : bytes.ToArray();

    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
#pragma warning disable CA2100 // the text is constant; every value travels as a parameter
        command.CommandText = sql;
#pragma warning restore CA2100
        foreach ((string name, object value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
