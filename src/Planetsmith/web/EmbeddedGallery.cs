using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;
using Planetsmith.Gallery;

namespace Planetsmith.Web;

/// <summary>
/// One command runs everything: when the root URL is a loopback address and nothing answers its
/// /health shortly, the gallery service starts inside the app, on that address, with its SQLite
/// file in the user's data directory, and stops when the app does.
/// </summary>
public sealed class EmbeddedGallery : IAsyncDisposable
{
    /// <summary>How long the probe waits for an answer before it takes the listener for something else.</summary>
    public static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(2);

    private readonly RunningGallery? running;

    private EmbeddedGallery(GalleryStart outcome, string line, RunningGallery? running, string? sentence = null)
    {
        Outcome = outcome;
        Line = line;
        Sentence = sentence ?? line;
        this.running = running;
    }

    public GalleryStart Outcome { get; }

    /// <summary>What happened, in one line with its details, for the log.</summary>
    public string Line { get; }

    /// <summary>What the user is told on screen when the gallery is unavailable: one plain sentence.</summary>
    public string Sentence { get; }

    /// <summary>True when the user must be told on screen (the gallery cannot work).</summary>
    public bool ShowOnScreen => Outcome == GalleryStart.Foreign;

    /// <summary>Probes the root and starts the service when nothing is there. Never throws for what it finds.</summary>
    public static Task<EmbeddedGallery> StartAsync(string rootUrl, bool enabled, string sqlitePath, CancellationToken cancellationToken) =>
        StartAsync(rootUrl, enabled, sqlitePath, ProbeWait, cancellationToken);

    /// <summary>As the other form, with the probe waiting <paramref name="probeWait"/> for an answer.</summary>
    public static async Task<EmbeddedGallery> StartAsync(string rootUrl, bool enabled, string sqlitePath, TimeSpan probeWait,
        CancellationToken cancellationToken)
    {
        var log = Log.For("Planetsmith");
        var result = await DecideAsync(rootUrl, enabled, sqlitePath, probeWait, cancellationToken).ConfigureAwait(false);
        if (result.Outcome == GalleryStart.Foreign) log.LogError("{Line}", result.Line);
        else log.LogInformation("{Line}", result.Line);
        return result;
    }

    private static async Task<EmbeddedGallery> DecideAsync(string rootUrl, bool enabled, string sqlitePath, TimeSpan probeWait,
        CancellationToken cancellationToken)
    {
        var uri = new Uri(rootUrl);
        if (!enabled)
            return new(GalleryStart.Disabled, $"embedded gallery turned off; the app uses {rootUrl} as it is", null);
        if (!uri.IsLoopback || uri.Scheme != Uri.UriSchemeHttp)
            return new(GalleryStart.Remote, $"gallery at {rootUrl} is not a loopback http:// address; no embedded gallery", null);

        var (answer, detail) = await ProbeAsync(uri, probeWait, cancellationToken).ConfigureAwait(false);
        var where = $"port {uri.Port} on {uri.Host}";
        switch (answer)
        {
            case Probe.Gallery:
                return new(GalleryStart.Existing, $"gallery service at {rootUrl} answers; using it", null);
            case Probe.Foreign:
                return new(GalleryStart.Foreign,
                    $"Gallery unavailable: {where} is taken by a program that is not the gallery service ({detail}); free it or give --root-url",
                    null, $"Another program uses port {uri.Port}, so the gallery cannot start; close it, or start Planetsmith with --root-url.");
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(sqlitePath))!);
            var running = await GalleryServer.StartAsync(new GalleryOptions { Urls = rootUrl, SqlitePath = sqlitePath }, cancellationToken)
                .ConfigureAwait(false);
            return new(GalleryStart.Embedded, $"no gallery service at {rootUrl}; started the embedded one (database {sqlitePath})", running);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            // A port taken between the probe and the start, a database that cannot be opened, a root
            // Kestrel cannot listen on: the app still runs, and says why the gallery does not.
            return new(GalleryStart.Foreign, $"Gallery unavailable: the embedded gallery could not start on {where} ({e.Message})", null,
                $"The gallery could not start on port {uri.Port}: {e.Message}");
        }
    }

    private enum Probe { Nothing, Gallery, Foreign }

    private static async Task<(Probe, string)> ProbeAsync(Uri root, TimeSpan probeWait, CancellationToken cancellationToken)
    {
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, UseProxy = false })
        {
            Timeout = probeWait,
        };
        try
        {
            using var response = await client.GetAsync(new Uri(root, "/health"), cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.OK && body.Trim() == "ok") return (Probe.Gallery, "");
            return (Probe.Foreign, $"it answers /health with {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
        {
            return (Probe.Nothing, "");
        }
        catch (HttpRequestException e)
        {
            return (Probe.Foreign, "it does not speak HTTP: " + e.Message);
        }
        catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return (Probe.Foreign, $"it did not answer within {probeWait.TotalSeconds:0} s");
        }
    }

    /// <summary>Stops the embedded service, if this started one.</summary>
    public async ValueTask DisposeAsync()
    {
        if (running is null) return;
        await running.DisposeAsync().ConfigureAwait(false);
        Log.For("Planetsmith").LogInformation("embedded gallery stopped");
    }
}
