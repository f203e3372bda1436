using System.Globalization;

namespace Planetsmith.Gallery;

/// <summary>A short text answer that tells the client when to ask again.</summary>
internal sealed class RetryLater(int statusCode, string text, int retryAfterSeconds) : IResult
{
    public Task ExecuteAsync(HttpContext context)
    {
        context.Response.Headers.RetryAfter = retryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return Results.Text(text, statusCode: statusCode).ExecuteAsync(context);
    }
}
