namespace Planetsmith.Gallery.Storage;

/// <summary>
/// A planet as the upload delivers it, already checked. <see cref="Vertices"/> holds the 16-byte vertex records;
/// <see cref="SeaLevel"/> is null when the upload did not name one (the program's default water), and
/// <see cref="MoonSeed"/> when it did not say how its moons were laid out (they are laid out from the planet's idx).
/// </summary>
public sealed record NewPlanet(string Writer, string Title, string Shot, int Texture, int Flag, int SatelliteCount,
    ReadOnlyMemory<byte> Vertices, float? SeaLevel = null, int? MoonSeed = null);

public sealed record AccountUsage(bool AtPlanetLimit, long Bytes);

public sealed record GalleryEntry(int Idx, string Writer, string Title, DateTimeOffset Date, string Shot);

/// <summary>One page of a gallery list and the size of the whole list.</summary>
public sealed record GalleryPage(long Count, IReadOnlyList<GalleryEntry> Entries);

/// <summary>What a planet's page shows of it: the list entry, its surface, its ocean and atmosphere flag and its moons.</summary>
public sealed record PlanetSummary(GalleryEntry Entry, int Texture, int Flag, int SatelliteCount);

public sealed record StoredPlanet(int Texture, int Flag, int SatelliteCount, string Writer, string Title, byte[] Vertices,
    float? SeaLevel = null, int? MoonSeed = null);

/// <summary>
/// Everything the gallery keeps. A method that returns has made its change durable; every change is one transaction.
/// </summary>
public interface IGalleryStore : IFailureCounters, IAsyncDisposable
{
    /// <summary>Creates the schema when it is missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>False when the id is taken.</summary>
    Task<bool> TryCreateUserAsync(string userId, string passwordHash, string email, DateTimeOffset now,
        CancellationToken cancellationToken);

    Task<string?> FindPasswordHashAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Stores or replaces a screenshot of this owner; false (and nothing changed) when another user owns the name.</summary>
    Task<bool> PutScreenshotAsync(string owner, string name, ReadOnlyMemory<byte> jpeg, DateTimeOffset now,
        CancellationToken cancellationToken);

    Task<byte[]?> FindScreenshotAsync(string name, CancellationToken cancellationToken);

    /// <summary>
    /// Stores the planet with its vertices and screenshot link; returns its idx. The shot must be a screenshot of the
    /// planet's writer or a name nobody holds yet, which the writer then holds; otherwise null and nothing stored.
    /// </summary>
    Task<int?> AddPlanetAsync(NewPlanet planet, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// What an account has stored: whether it saved <paramref name="planetLimit"/> planets or more after
    /// <paramref name="since"/>, and the bytes of all its planets and screenshots.
    /// </summary>
    Task<AccountUsage> UsageAsync(string account, DateTimeOffset since, int planetLimit, CancellationToken cancellationToken);

    /// <summary>True when the failure is the database having no room left on its disk.</summary>
    bool IsOutOfSpace(Exception exception);

    /// <summary>Newest first; a null writer lists everyone's planets.</summary>
    Task<GalleryPage> ListPlanetsAsync(string? writer, long offset, int limit, CancellationToken cancellationToken);

    /// <summary>Newest first, the planets whose title or writer holds <paramref name="text"/> (ASCII letters in either case).</summary>
    Task<GalleryPage> SearchPlanetsAsync(string? writer, string text, long offset, int limit,
        CancellationToken cancellationToken);

    Task<StoredPlanet?> FindPlanetAsync(int idx, CancellationToken cancellationToken);

    Task<PlanetSummary?> FindPlanetSummaryAsync(int idx, CancellationToken cancellationToken);

    /// <summary>Data Protection key ring elements, so every instance on the same database reads sessions of the others.</summary>
    IReadOnlyList<string> ReadProtectionKeys();

    void StoreProtectionKey(string friendlyName, string xml);

    /// <summary>Throws when the database cannot answer a query now.</summary>
    Task CheckReadyAsync(CancellationToken cancellationToken);

    /// <summary>
    /// A few words on why the database cannot be used now (unreachable, starting up, too many connections...), or
    /// null when the failure is not of that kind. Pooled connections the failure shows dead are dropped.
    /// </summary>
    string? DescribeUnavailable(Exception exception);

    /// <summary>Runs an action while no other instance on the same database runs one (start-up tasks).</summary>
    Task RunExclusiveAsync(Func<Task> action, CancellationToken cancellationToken);
}
