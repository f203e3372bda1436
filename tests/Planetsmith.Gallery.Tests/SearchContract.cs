/*
 * Runs one set of search and summary tests against both the SQLite and the PostgreSQL store. The
 * abstract class holds the tests, and its two subclasses only choose the fixture, and with it the
 * database. Each test case calls SeededAsync for a new database holding the same six planets by
 * three writers, so the expected titles, counts and numbers follow from that seed and must change
 * with it.
 */
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery.Tests;

public sealed class SqliteSearchContract(SqliteStoreFixture store) : SearchContract<SqliteStoreFixture>(store);

[RequiresPostgres]
public sealed class PostgresSearchContract(PostgresStoreFixture store) : SearchContract<PostgresStoreFixture>(store);

/// <summary>What the web pages ask of a store beyond the app's exchanges: search by title or writer, and a planet's summary.</summary>
public abstract class SearchContract<TStore>(TStore store) : IClassFixture<TStore> where TStore : StoreFixture
{
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);

    private async Task<IGalleryStore> SeededAsync()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        // A PostgreSQL connection in the options decides the store; without one the fixture must
        // have set SqlitePath.
        IGalleryStore opened = options.PostgresConnection is string connection
            ? new PostgresGalleryStore(connection)
            : new SqliteGalleryStore(options.SqlitePath!);
        await opened.InitializeAsync(default);
        string[] writers = ["abby", "Zed_1", "cy"];
        foreach (string writer in writers)
        {
            await opened.TryCreateUserAsync(writer, "hash", "", Start, default);
        }
        string[] titles = ["Crab Nebula", "plain", "100% water", "under_score", "Grab bag", "ABBEY road"];
        for (int k = 0; k < titles.Length; k++)
        {
            // Planet k is by writer k % 3 and k minutes after Start, so later titles are newer.
            // Numbers start at 1 in a new database: k = 4 is planet 5, "Grab bag" by Zed_1.
            await opened.AddPlanetAsync(new NewPlanet(writers[k % 3], titles[k], $"{k:x32}_shot.jpg", k, k % 4, k % 3, new byte[16]),
                Start.AddMinutes(k), default);
        }
        return opened;
    }

    /// <summary>
    /// A null writer searches everybody's planets. The "b_g" row would find the "bag" of "Grab bag"
    /// if the underscore were a wildcard.
    /// </summary>
    public static TheoryData<string?, string, string[]> Searches => new()
    {
        // newest first; title or writer, ASCII letters in either case
        { null, "ab", ["ABBEY road", "Grab bag", "under_score", "Crab Nebula"] },
        { null, "ABBY", ["under_score", "Crab Nebula"] },
        { null, "abb", ["ABBEY road", "under_score", "Crab Nebula"] },
        // wildcards match only themselves
        { null, "0%", ["100% water"] },
        { null, "_", ["Grab bag", "under_score", "plain"] },
        { null, "b_g", [] },
        { "abby", "ab", ["under_score", "Crab Nebula"] },
        { "cy", "zed", [] },
        { null, "nothing like it", [] },
    };

    [StoreTheory]
    [MemberData(nameof(Searches))]
    public async Task SearchFindsTitlesAndWritersHoldingTheText(string? writer, string text, string[] titles)
    {
        await using IGalleryStore opened = await SeededAsync();
        GalleryPage page = await opened.SearchPlanetsAsync(writer, text, 0, 24, default);
        Assert.Equal(titles, page.Entries.Select(e => e.Title));
        Assert.Equal(titles.Length, page.Count);
    }

    [StoreFact]
    public async Task SearchPagesAndASummaryTellsWhatThePlanetHas()
    {
        await using IGalleryStore opened = await SeededAsync();
        // Three titles hold an n, newest first: under_score, plain, Crab Nebula. The count stays 3
        // although the page has one entry.
        GalleryPage second = await opened.SearchPlanetsAsync(null, "n", 1, 1, default);
        Assert.Equal(3, second.Count);
        Assert.Equal(["plain"], second.Entries.Select(e => e.Title));

        PlanetSummary summary = (await opened.FindPlanetSummaryAsync(5, default))!;
        Assert.Equal(new GalleryEntry(5, "Zed_1", "Grab bag", Start.AddMinutes(4), $"{4:x32}_shot.jpg"), summary.Entry);
        // From the seed with k = 4: 4, 4 % 4 = 0 and 4 % 3 = 1.
        Assert.Equal((4, 0, 1), (summary.Texture, summary.Flag, summary.SatelliteCount));
        Assert.Null(await opened.FindPlanetSummaryAsync(99, default));
    }
}
