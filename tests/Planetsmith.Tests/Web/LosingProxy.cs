/*
 * Start brings the proxy up on a free port, and ForwardAsync then handles each request: it
 * rebuilds it for the target, reads the whole answer, and only after that decides between passing
 * it back and cutting the connection. The lost flag, shared by concurrent requests, limits the cut
 * to one per instance, so a retry on the same path is answered.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Tests.Web;

/// <summary>
/// A real proxy on 127.0.0.1 in front of a gallery that passes every request on, but cuts the connection instead
/// of giving the first answer to <see cref="losePath"/>: the gallery acted, the client never heard.
/// </summary>
internal sealed class LosingProxy : IDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Cookies and redirects belong to the client in front: a jar here would mix sessions, and a
    /// followed redirect would hide the real answer.
    /// </summary>
    private readonly HttpClient client = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    private readonly string target;
    private readonly string losePath;
    /// <summary>
    /// 0 until the one answer has been dropped, then 1 for good.
    /// </summary>
    private int lost;

    private LosingProxy(string target, string losePath)
    {
        this.target = target;
        this.losePath = losePath;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(ForwardAsync);
    }

    public string Root { get; private set; } = "";

    public static LosingProxy Start(string target, string losePath)
    {
        var proxy = new LosingProxy(target, losePath);
        proxy.app.StartAsync().GetAwaiter().GetResult();
        proxy.Root = proxy.app.Urls.First().TrimEnd('/');
        return proxy;
    }

    private async Task ForwardAsync(HttpContext context)
    {
        // The path starts with a slash, so target must not end with one.
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target + context.Request.Path + context.Request.QueryString);
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        if (body.Length > 0)
        {
            request.Content = new ByteArrayContent(body.ToArray());
            request.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
        }
        if (context.Request.Headers.Cookie.Count > 0) request.Headers.TryAddWithoutValidation("Cookie", context.Request.Headers.Cookie.ToString());
        using var answer = await client.SendAsync(request);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        // The path is compared first, so that other requests do not use up the loss. Exchange
        // returns 0 to a single caller, even when two arrive together.
        if (context.Request.Path == losePath && Interlocked.Exchange(ref lost, 1) == 0)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentType is { } type) context.Response.ContentType = type.ToString();
        if (answer.Headers.TryGetValues("Set-Cookie", out var cookies)) context.Response.Headers.SetCookie = cookies.ToArray();
        await context.Response.Body.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // The server goes first, because requests still running use the client.
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        client.Dispose();
    }
}
