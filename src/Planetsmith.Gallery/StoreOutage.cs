using System.Collections.Concurrent;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>
/// A database that cannot be used now (down, starting up, out of connections) is the service's own trouble, not the
/// client's: the answer is 503 with Retry-After, and the log gets one line per kind of failure every few seconds
/// instead of a stack trace per request.
/// </summary>
internal sealed class StoreOutage(IGalleryStore store, StoreStartup startup, StorageLimits limits,
    ILogger<StoreOutage> logger)
{
    public const int RetryAfterSeconds = 5;
    private const long ReportEveryMs = 5_000;

    private sealed class Report
    {
        public long LastMs = long.MinValue;
        public int Unreported;
    }

    private readonly ConcurrentDictionary<string, Report> _reports = new(StringComparer.Ordinal);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        // Liveness answers while the database is still awaited: the process is fine, a restart would not help.
        if (startup.WaitingFor is string waiting && context.Request.Path != "/health")
        {
            await Unavailable(waiting).ExecuteAsync(context);
            return;
        }
        try
        {
            await next(context);
        }
        catch (Exception e) when (Chain(e).Any(store.IsOutOfSpace))
        {
            // Nothing of the refused write is kept; reads go on, and writes answer 507 for a while.
            limits.NoteFull();
            Note("the disk is full", e, StatusCodes.Status507InsufficientStorage);
            await AnswerInsteadAsync(context, StorageLimits.OutOfSpace("the disk is full"));
        }
        catch (Exception e) when (Describe(e) is string kind)
        {
            Note(kind, e);
            await AnswerInsteadAsync(context, Unavailable(kind));
        }
    }

    /// <summary>Answers in place of the failed request; one whose answer had already begun is cut off instead.</summary>
    private static Task AnswerInsteadAsync(HttpContext context, IResult answer)
    {
        if (context.Response.HasStarted)
        {
            context.Abort();
            return Task.CompletedTask;
        }
        context.Response.Clear();
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return answer.ExecuteAsync(context);
    }

    public static IResult Unavailable(string kind) => new RetryLater(StatusCodes.Status503ServiceUnavailable,
        $"the database is not available ({kind}); try again in a few seconds", RetryAfterSeconds);

    /// <summary>The failure and those it wraps, outermost first.</summary>
    private static IEnumerable<Exception> Chain(Exception exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            yield return e;
        }
    }

    /// <summary>The failure or one it wraps, described by the store; null when it is not the database being unavailable.</summary>
    public string? Describe(Exception exception) =>
        Chain(exception).Select(store.DescribeUnavailable).FirstOrDefault(kind => kind is not null);

    public void Note(string kind, Exception exception, int status = StatusCodes.Status503ServiceUnavailable)
    {
        Report report = _reports.GetOrAdd(kind, _ => new Report());
        long now = Environment.TickCount64;
        int count;
        lock (report)
        {
            report.Unreported++;
            if (report.LastMs != long.MinValue && now - report.LastMs < ReportEveryMs)
            {
                return;
            }
            count = report.Unreported;
            report.Unreported = 0;
            report.LastMs = now;
        }
        logger.LogWarning("database not available: {Kind} ({Message}); {Count} request(s) answered {Status} since the last such line",
            kind, exception.Message, count, status);
    }
}
