using System.Data.Common;
using Npgsql;

namespace Planetsmith.Gallery.Storage;

/// <summary>
/// The shared store: several stateless service instances may use one database. Every change is one statement in
/// its own committed transaction; start-up work is serialised by an advisory lock.
/// </summary>
public sealed class PostgresGalleryStore(string connectionString) : DbGalleryStore
{
    // Arbitrary, fixed: the advisory lock every gallery instance takes for start-up work.
    private const long StartupLock = 0x504c_4e54_4741_4c4c;

    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(connectionString);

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
            scount integer NOT NULL, vertices bytea NOT NULL, created bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS planets_by_writer ON planets (writer, idx);
        CREATE TABLE IF NOT EXISTS protection_keys (
            id integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY, name text NOT NULL, xml text NOT NULL);
        """;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override DbConnection Open() => _dataSource.OpenConnection();

    public override async Task RunExclusiveAsync(Func<Task> action, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using (DbCommand command = Command(connection, $"SELECT pg_advisory_lock({StartupLock})"))
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        try
        {
            await action();
        }
        finally
        {
            await using DbCommand command = Command(connection, $"SELECT pg_advisory_unlock({StartupLock})");
            await command.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
