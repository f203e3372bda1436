/*
 * Runs three Kestrel servers on loopback, two plain and one over TLS, with the same routes, which
 * Build sets up. InitializeAsync starts them and publishes their addresses, so a test can use
 * Root, OtherRoot and TlsRoot once it has completed; DisposeAsync stops them. The two plain
 * servers add to one shared post counter through the delegate given to Build, which lets a test
 * see whether a form reached either of them.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine.Tests.Web;

/// <summary>
/// A real Kestrel on 127.0.0.1 (a free port) with the few answers the web client's tests need:
/// an echo of what arrived, chosen statuses, a picture, cookies, a body that never ends.
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    private WebApplication? app;
    private WebApplication? tlsApp;

    public string Root { get; private set; } = "";
    public string TlsRoot { get; private set; } = "";
    /// <summary>A second plain server: another origin (its own port) for redirections to lead to.</summary>
    public string OtherRoot { get; private set; } = "";

    private WebApplication? otherApp;
    /// <summary>
    /// Incremented on request threads and read on the test's thread, hence the Interlocked and
    /// Volatile calls.
    /// </summary>
    private int posts;

    /// <summary>Form posts that reached the /counted answer of either plain server.</summary>
    public int CountedPosts => Volatile.Read(ref posts);

    /// <summary>The pixels of the small PNG the /picture answer sends (rows from the bottom).</summary>
    public static readonly Color32[] PngPixels =
        [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(1, 2, 3, 255), new(4, 5, 6, 255), new(7, 8, 9, 255)];

    /// <summary>
    /// Must stay below PngPixels: static initializers run in textual order, so above it the encoder
    /// would be given null.
    /// </summary>
    private static readonly byte[] Png = ImageCodec.EncodePng(3, 2, PngPixels);

    // one pixel past the largest picture a side: small files, large pictures
    private static readonly byte[] Wide = ImageCodec.EncodePng(WWW.MaxPictureSide + 1, 1, new Color32[WWW.MaxPictureSide + 1]);
    private static readonly byte[] Tall = ImageCodec.EncodeJpg(1, WWW.MaxPictureSide + 1, new Color32[WWW.MaxPictureSide + 1]);

    public async Task InitializeAsync()
    {
        app = Build(null, () => Interlocked.Increment(ref posts));
        await app.StartAsync();
        // The address is read after StartAsync because port 0 is replaced by the real port when
        // the server binds.
        Root = Address(app);
        otherApp = Build(null, () => Interlocked.Increment(ref posts));
        await otherApp.StartAsync();
        OtherRoot = Address(otherApp);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Self-signed, so no trusted issuer stands behind it and a client with the usual checks
        // refuses it. The day on either side of now keeps the dates valid, so they are not the
        // reason.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exported and loaded again so that Kestrel holds a certificate of its own: cert and key
        // are disposed when this method returns, while the server goes on. No delegate is passed,
        // so posts to this server's /counted leave the counter alone.
        tlsApp = Build(X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null));
        await tlsApp.StartAsync();
        TlsRoot = Address(tlsApp);
    }

    private static string Address(WebApplication a) =>
        a.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First().TrimEnd('/');

    private static WebApplication Build(X509Certificate2? certificate, Action? counted = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o =>
        {
            if (certificate is not null) o.UseHttps(certificate);
        }));
        var a = builder.Build();
        a.MapGet("/text", () => Results.Text("  안녕 planet \n", "text/plain; charset=utf-8"));
        a.MapGet("/moved", () => Results.Redirect("/text"));
        a.MapGet("/away", (string to) => Results.Redirect(to));
        // Not permanent with the method preserved gives 307, which asks the client to repeat the
        // POST and its body at the new address; a plain Redirect gives 302.
        a.MapPost("/post-away", (string to) => Results.Redirect(to, permanent: false, preserveMethod: true));
        a.MapPost("/counted", () =>
        {
            counted?.Invoke();
            return "counted";
        });
        a.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("<a/>")], "text/xml"));
        a.MapGet("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        a.MapGet("/picture", () => Results.Bytes(Png, "image/png"));
        a.MapGet("/picture-as-text", () => Results.Bytes(Png, "text/plain"));
        a.MapGet("/wide", () => Results.Bytes(Wide, "image/png"));
        a.MapGet("/tall", () => Results.Bytes(Tall, "image/jpeg"));
        a.MapGet("/setcookie", (HttpContext c) =>
        {
            c.Response.Cookies.Append("session", "s3cret", new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Lax });
            return "set";
        });
        a.MapGet("/getcookie", (HttpContext c) => c.Request.Cookies.TryGetValue("session", out var v) ? v : "none");
        a.MapGet("/endless", async (HttpContext c) =>
        {
            c.Response.ContentType = "text/plain";
            // Sends the headers at once, so the client has an answer under way and then waits for
            // a body. RequestAborted ends the wait when the client gives up; without it the
            // handler would stay pending.
            await c.Response.StartAsync(c.RequestAborted);
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        a.MapPost("/echo", async (HttpContext c) =>
        {
            var sb = new StringBuilder();
            // Drops the parameters, since a test cannot know the multipart boundary:
            // "multipart/form-data; boundary=x" becomes "multipart/form-data".
            sb.Append(c.Request.ContentType?.Split(';')[0]).Append('\n');
            if (c.Request.ContentType?.StartsWith("multipart/", StringComparison.Ordinal) == true)
            {
                var form = await c.Request.ReadFormAsync();
                foreach (var (name, value) in form) sb.Append(name).Append('=').Append(value.ToString()).Append('\n');
                foreach (var f in form.Files)
                {
                    using var ms = new MemoryStream();
                    await f.CopyToAsync(ms);
                    sb.Append("file ").Append(f.Name).Append(' ').Append(f.FileName).Append(' ').Append(f.ContentType).Append(' ')
                        .Append(Convert.ToHexString(ms.ToArray())).Append('\n');
                }
            }
            else
            {
                // The body is echoed undecoded, so a test sees the client's own escaping, such as
                // + for a space.
                using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
                sb.Append(await reader.ReadToEndAsync());
            }
            return Results.Text(sb.ToString(), "text/plain; charset=utf-8");
        });
        return a;
    }

    public async Task DisposeAsync()
    {
        // A field is still null if InitializeAsync failed before reaching it.
        if (app is not null) await app.DisposeAsync();
        if (tlsApp is not null) await tlsApp.DisposeAsync();
        if (otherApp is not null) await otherApp.DisposeAsync();
    }
}
