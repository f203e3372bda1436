using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>
/// Brings the database to use: its schema and the first session key. An instance started while the database cannot
/// answer serves anyway (503 to everything but liveness) and keeps trying with a growing pause, one log line an attempt.
/// </summary>
internal sealed class StoreStartup(IGalleryStore store, IKeyManager keys, ILogger<StoreStartup> logger)
{
    private static readonly TimeSpan s_firstPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_longestPause = TimeSpan.FromSeconds(30);

    private volatile string? _waitingFor = "the database is being set up";

    /// <summary>Null once the database is in use; otherwise why it is not, in the words of the 503 answers.</summary>
    public string? WaitingFor => _waitingFor;

    /// <summary>
    /// One attempt now. A database that cannot be used yet starts the retries and returns; any other failure (a
    /// refused login, say) is the operator's to fix and is thrown.
    /// </summary>
    public async Task StartAsync(StoreOutage outage, CancellationToken stopping)
    {
        string? kind = await TryAsync(outage, attempt: 1, stopping);
        if (kind is not null)
        {
            _ = Task.Run(() => RetryAsync(outage, stopping), CancellationToken.None);
        }
    }

    private async Task RetryAsync(StoreOutage outage, CancellationToken stopping)
    {
        TimeSpan pause = s_firstPause;
        for (int attempt = 2; !stopping.IsCancellationRequested; attempt++)
        {
            try
            {
                await Task.Delay(pause, stopping);
                if (await TryAsync(outage, attempt, stopping) is null)
                {
                    return;
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Not the kind that passes: say so once an attempt, and keep trying at the longest pause.
                logger.LogError("the database could not be set up: {Message}; trying again in {Seconds} s", e.Message,
                    (int)s_longestPause.TotalSeconds);
                pause = s_longestPause;
                continue;
            }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, s_longestPause.Ticks));
        }
    }

    /// <summary>Null when the database is ready; otherwise the kind of unavailability, logged on one line.</summary>
    private async Task<string?> TryAsync(StoreOutage outage, int attempt, CancellationToken stopping)
    {
        try
        {
            await store.InitializeAsync(stopping);
            await SessionKeys.EnsureKeyAsync(keys, store, logger, stopping);
        }
        catch (Exception e) when (outage.Describe(e) is string kind)
        {
            _waitingFor = kind;
            logger.LogWarning("database not available at start (attempt {Attempt}): {Kind} ({Message}); serving 503 " +
                "and trying again", attempt, kind, e.Message);
            return kind;
        }
        _waitingFor = null;
        if (attempt > 1)
        {
            logger.LogInformation("database ready after {Attempt} attempts", attempt);
        }
        return null;
    }
}
