/*
 * Checks that list counts stay right, and cheap to read, on a PostgreSQL database that has lost
 * its table of counts. The test saves one planet through a gallery, adds thousands more by SQL and
 * drops the counts table, then starts the gallery twice on that database. The first start sets a
 * baseline of rows read. The second requests list pages, and the growth in PostgreSQL's own table
 * statistics shows whether the planets were counted again.
 */
using System.Globalization;
using System.Xml.Linq;
using Npgsql;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>The lists' counts are kept with the planets instead of being counted on every request.</summary>
[RequiresPostgres]
public sealed class ListCountTests(PostgresStoreFixture store) : IClassFixture<PostgresStoreFixture>
{
    /// <summary>
    /// Writer of the planet saved through the gallery and of the bulk rows, so the list of this
    /// user and the list of everyone must show the same count.
    /// </summary>
    private const string User = "counted";
    private const int Planets = 5_000;

    [StoreFact]
    public async Task ListsReadOnlyTheRowsTheyShowAndCountRightAlsoForADatabaseFromBeforeTheCounts()
    {
        (GalleryOptions options, string application) = await store.NewNamedDatabaseAsync();
        // The search path holds the schema this database lives in. It serves twice: to point the
        // admin connection at the same tables and to pick the right row of the statistics view.
        string schema = new NpgsqlConnectionStringBuilder(options.PostgresConnection).SearchPath!;
        // This first run must end before the SQL below. It leaves behind the tables, the
        // registered user and one planet that came in the ordinary way.
        await using (RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None))
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.RegisterAndLoginAsync(User, "password");
            await client.SavePlanetAsync(User, "by hand", Blob((1, 1, 1, 1)), 1);
        }
        await using var admin = new NpgsqlConnection(RequiresPostgresAttribute.ConnectionString + ";Search Path=" + schema);
        await admin.OpenAsync();
        // A database made before the counts were kept: many planets, no counts; analysed as autovacuum would, which
        // is kept from reading the table later.
        await ExecuteAsync(admin, $"""
            ALTER TABLE planets SET (autovacuum_enabled = false);
            INSERT INTO planets (writer, title, shot, texture, flag, scount, vertices, created)
                SELECT '{User}', 'bulk ' || g, 'shot', 1, 3, 0, '\x00000000'::bytea, g FROM generate_series(1, {Planets}) g;
            ANALYZE planets;
            DROP TABLE IF EXISTS planet_counts
            """);

        // Rows read up to the end of the previous round. The statistics are cumulative, so only a
        // difference between two rounds says anything.
        long before = 0;
        // Round 0 only starts and stops the gallery, so that whatever its start reads from the
        // table falls into the baseline. Round 1 starts it again and asks for the lists.
        for (int round = 0; round < 2; round++)
        {
            await using (RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None))
            {
                using var client = new GalleryClient(gallery.BaseUrl);
                if (round == 1)
                {
                    for (int i = 0; i < 5; i++)
                    {
                        // 5,000 bulk rows and the one saved by hand make 5,001, whichever page is
                        // asked for.
                        Assert.Equal(Planets + 1, Count(await TextAsync(await client.ListAsync("", i))));
                        Assert.Equal(Planets + 1, Count(await TextAsync(await client.ListAsync(User, i))));
                        Assert.Equal(0, Count(await TextAsync(await client.ListAsync("nobody", 0))));
                    }
                }
            }
            // The gallery's sessions have ended, and with them their statistics are in.
            await WaitForNoSessionsAsync(admin, application);
            // Must come after the wait: sessions still open could hold back numbers that would
            // then be missing here or land in the next round.
            long read = await RowsReadAsync(admin, schema);
            if (round == 1)
            {
                // The ten pages' rows and the ones skipped to reach them (a few hundred), not ten counts of five thousand.
                Assert.InRange(read - before, 0, 500);
            }
            before = read;
        }
    }

    private static int Count(string list) =>
        int.Parse(XDocument.Parse(list).Root!.Element("pageinfo")!.Element("count")!.Value, CultureInfo.InvariantCulture);

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Adds the rows read by sequential scans to those fetched through indexes, so a count is
    /// noticed whichever plan it used. The view must have a row for the table, as a null result
    /// would fail the cast.
    /// </summary>
    private static async Task<long> RowsReadAsync(NpgsqlConnection connection, string schema)
    {
        await using var command = new NpgsqlCommand(
            "SELECT COALESCE(seq_tup_read, 0) + COALESCE(idx_tup_fetch, 0) FROM pg_stat_user_tables " +
            "WHERE schemaname = @schema AND relname = 'planets'", connection);
        command.Parameters.AddWithValue("schema", schema);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private static Task WaitForNoSessionsAsync(NpgsqlConnection connection, string application) =>
        Eventually.WaitUntilAsync(async () =>
        {
            await using var command = new NpgsqlCommand(
                "SELECT count(*) FROM pg_stat_activity WHERE application_name = @app", connection);
            command.Parameters.AddWithValue("app", application);
            return (long)(await command.ExecuteScalarAsync())! == 0;
        });
}
