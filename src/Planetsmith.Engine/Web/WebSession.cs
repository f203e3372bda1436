using System.Net;

namespace Planetsmith.Engine;

/// <summary>
/// The process's one HTTP client and its in-memory cookie jar: a session cookie that a login sets
/// goes with every later request to that server. Nothing is written to disk.
/// </summary>
public static class WebSession
{
    private static readonly Lazy<HttpClient> client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The cookies every request sends and every answer may set.</summary>
    public static CookieContainer Cookies { get; } = new();

    internal static HttpClient Client => client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            UseCookies = true,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
        };
        // Each request has its own time-out (see WWW); the client's would cut them all alike.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
