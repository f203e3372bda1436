using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>
/// What may still be written: each account's quota (planets an hour, bytes in all), and room on the disk. Below the
/// free-space floor, or for a while after the database said its disk is full, writes answer 507 and readiness says
/// why; reads go on. The quota is checked before each write, so uploads already under way when it is reached may
/// still land: an account is not made to wait for its own uploads one by one.
/// </summary>
internal sealed class StorageLimits(IGalleryStore store, GalleryOptions options)
{
    /// <summary>How long a full disk reported by the database is believed before writes are tried again.</summary>
    private static readonly TimeSpan s_fullFor = TimeSpan.FromSeconds(10);

    private readonly string? _directory = options.PostgresConnection is null
        ? Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath ?? GalleryOptions.DefaultSqlitePath))
        : null;
    private long _fullUntil = long.MinValue;
    private long _nextCheck;
    private long _free = long.MaxValue;

    /// <summary>Why nothing may be written now, or null.</summary>
    public string? Shortage()
    {
        long now = Environment.TickCount64;
        if (now < Interlocked.Read(ref _fullUntil))
        {
            return "the disk is full";
        }
        if (_directory is null)
        {
            return null;
        }
        // Asked of the file system at most once a second.
        if (now >= Interlocked.Read(ref _nextCheck))
        {
            try
            {
                Interlocked.Exchange(ref _free, new DriveInfo(_directory).AvailableFreeSpace);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Interlocked.Exchange(ref _free, long.MaxValue);
            }
            Interlocked.Exchange(ref _nextCheck, now + 1000);
        }
        return Interlocked.Read(ref _free) < options.FreeSpaceFloorBytes ? "the disk is nearly full" : null;
    }

    /// <summary>The database refused a write for want of space.</summary>
    public void NoteFull() => Interlocked.Exchange(ref _fullUntil, Environment.TickCount64 + (long)s_fullFor.TotalMilliseconds);

    public static IResult OutOfSpace(string reason) => new RetryLater(StatusCodes.Status507InsufficientStorage,
        $"nothing can be stored now ({reason}); try again later", StoreOutage.RetryAfterSeconds);

    /// <summary>
    /// Runs a write of <paramref name="bytes"/> for the account (a planet when <paramref name="planet"/>), or answers
    /// why not: 507 when the disk is short, 507 when the account's bytes would pass its quota, 429 past its planets
    /// an hour.
    /// </summary>
    public async Task<IResult> WriteAsync(HttpContext context, string account, long bytes, bool planet,
        Func<Task<IResult>> write)
    {
        if (Shortage() is string shortage)
        {
            return OutOfSpace(shortage);
        }
        DateTimeOffset now = options.Clock.GetUtcNow();
        AccountUsage usage = await store.UsageAsync(account, now - TimeSpan.FromHours(1), options.PlanetsPerHourPerAccount,
            context.RequestAborted);
        if (usage.Bytes + bytes > options.BytesPerAccount)
        {
            return Results.Text($"this account's storage of {options.BytesPerAccount} bytes is used up",
                statusCode: StatusCodes.Status507InsufficientStorage);
        }
        if (planet && usage.AtPlanetLimit)
        {
            return new RetryLater(StatusCodes.Status429TooManyRequests,
                $"this account saved {options.PlanetsPerHourPerAccount} planets in the last hour; try again later", 60);
        }
        return await write();
    }
}
