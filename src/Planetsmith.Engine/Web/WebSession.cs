using System.Net;

namespace Planetsmith.Engine;

/// <summary>
/// The process's one HTTP client, and each host's in-memory cookie jar: a session cookie that a login
/// sets goes with every later request of that host to that server, and with no other host's. Nothing
/// is written to disk.
/// </summary>
public static class WebSession
{
    private static readonly Lazy<HttpClient> client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The current host's cookies, which its requests send and their answers may set.</summary>
    public static CookieContainer Cookies => EngineHost.Current.Services.GetOrAdd(static () => new CookieJar()).Cookies;

    internal static HttpClient Client => client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // the jar is the host's, not the shared handler's: WWW sends and stores the cookies
            UseCookies = false,
            // WWW follows redirections itself: only a GET, and with the cookies only to the same origin
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
        };
        // Each request has its own time-out (see WWW); the client's would cut them all alike.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private sealed class CookieJar
    {
        public CookieContainer Cookies { get; } = new();
    }
}
