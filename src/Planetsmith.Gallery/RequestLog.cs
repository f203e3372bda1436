using System.Diagnostics;

namespace Planetsmith.Gallery;

/// <summary>One information line per request: method, path, status and the milliseconds it took.</summary>
internal static partial class RequestLog
{
    public static Func<HttpContext, RequestDelegate, Task> Middleware(ILoggerFactory loggers)
    {
        ILogger log = loggers.CreateLogger("Planetsmith.Gallery.Requests");
        return async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            bool failed = true;
            try
            {
                await next(context);
                failed = false;
            }
            finally
            {
                // The path is logged escaped, so a client cannot write line breaks or look-alike lines into the log.
                Served(log, context.Request.Method, context.Request.Path.ToUriComponent(),
                    failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        };
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms")]
    private static partial void Served(ILogger log, string method, string path, int status, double milliseconds);
}
