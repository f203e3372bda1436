/*
 * Checks how EmbeddedGallery.StartAsync decides between starting its own gallery, using one that
 * already answers, and reporting why it can do neither. Each test sets up what the port holds,
 * calls StartAsync and compares Outcome, ShowOnScreen and the one-line report. Whether the
 * database file exists serves as the sign that an embedded service was started. The returned
 * object owns what it started, so it is disposed before the directory is deleted.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Planetsmith.Engine;
using Planetsmith.Gallery;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

public sealed class EmbeddedGalleryTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("planetsmith-embedded-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// The test never creates the "data" folder, so the embedded start has to make it before it can
    /// open the file.
    /// </summary>
    private string Database => Path.Combine(directory, "data", "gallery.db");

    // Long enough that a busy machine never makes a listener that answers look silent; only the silent
    // listener's case waits out the app's own probe time.
    private static readonly TimeSpan Patient = TimeSpan.FromSeconds(60);

    private static async Task<string> HealthAsync(string root)
    {
        using var client = new HttpClient();
        return await client.GetStringAsync(root + "/health");
    }

    [Fact]
    public async Task WithNothingOnThePortTheAppStartsTheGalleryThereAndStopsIt()
    {
        var root = $"http://127.0.0.1:{Ports.Free()}";
        var gallery = await EmbeddedGallery.StartAsync(root, true, Database, Patient, CancellationToken.None);
        try
        {
            Assert.Equal(GalleryStart.Embedded, gallery.Outcome);
            Assert.False(gallery.ShowOnScreen);
            Assert.Equal("ok", await HealthAsync(root));
            Assert.True(File.Exists(Database));
            Assert.Contains(Log.Memory.Messages, m => m.Contains($"no gallery service at {root}; started the embedded one", StringComparison.Ordinal));
        }
        finally
        {
            // Disposed by hand rather than with await using, because the check below needs the
            // service to be stopped while the test is still running.
            await gallery.DisposeAsync();
        }
        await Assert.ThrowsAsync<HttpRequestException>(() => HealthAsync(root));
    }

    [Fact]
    public async Task AGalleryAlreadyAnsweringIsUsedAsItIs()
    {
        await using var running = await GalleryServer.StartAsync(
            new GalleryOptions { Urls = "http://127.0.0.1:0", SqlitePath = Path.Combine(directory, "other.db") }, CancellationToken.None);
        var gallery = await EmbeddedGallery.StartAsync(running.RootUrl, true, Database, Patient, CancellationToken.None);
        // The inner scope disposes the app's handle before the last check, while the running
        // service lives to the end of the method.
        await using (gallery)
        {
            Assert.Equal(GalleryStart.Existing, gallery.Outcome);
            Assert.False(File.Exists(Database));
        }
        // the app's stop leaves the other service running
        Assert.Equal("ok", await HealthAsync(running.RootUrl));
    }

    /// <summary>
    /// The first case answers 200 but says "hello" rather than the gallery's "ok", so the status
    /// alone is not enough to be accepted. The empty answer stands for a listener that accepts and
    /// stays silent.
    /// </summary>
    public static TheoryData<string, string> Foreigners => new()
    {
        { "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello", "answers /health with 200 OK" },
        { "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "answers /health with 404 Not Found" },
        { "SSH-2.0-OpenSSH_9.2\r\n", "does not speak HTTP" },
        { "", "did not answer within 2 s" },
    };

    [Theory]
    [MemberData(nameof(Foreigners))]
    public async Task AForeignListenerGivesOneClearLineAndNothingStarts(string answer, string detail)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // Serves in the background, and in a loop, so that a probe that connects more than once
        // gets the same answer each time.
        var serving = Task.Run(async () =>
        {
            // only the cancelled accept or read ends the loop, so the task always ends cancelled
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                // Waits for at least one byte of the request before answering. A client that
                // closes without sending ends the read quietly instead of throwing, so the loop
                // goes on.
                _ = await stream.ReadAtLeastAsync(new byte[4096], 1, throwOnEndOfStream: false, stop.Token);
                if (answer.Length == 0)
                {
                    // Holds the connection open without a word until the test cancels, so the
                    // probe has to run into its own time limit.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
            }
        });

        // The silent case uses the app's own ProbeWait, because its expected text names the 2 s
        // limit.
        var gallery = await EmbeddedGallery.StartAsync($"http://127.0.0.1:{port}", true, Database,
            answer.Length == 0 ? EmbeddedGallery.ProbeWait : Patient, CancellationToken.None);
        await stop.CancelAsync();
        await using (gallery)
        {
            Assert.Equal(GalleryStart.Foreign, gallery.Outcome);
            Assert.True(gallery.ShowOnScreen);
            Assert.StartsWith($"Gallery unavailable: port {port} on 127.0.0.1 is taken by a program that is not the gallery service", gallery.Line,
                StringComparison.Ordinal);
            Assert.Contains(detail, gallery.Line, StringComparison.Ordinal);
            // The report must stay on one line, even though one of the foreign answers itself ends
            // in a line break.
            Assert.DoesNotContain('\n', gallery.Line);
            Assert.Contains(Log.Memory.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message == gallery.Line);
            Assert.False(File.Exists(Database));
        }
        // Awaiting the task brings out how it ended. Cancellation passes, including the derived
        // TaskCanceledException, while any other error in the listener fails the test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => serving);
    }

    [Fact]
    public async Task AServiceThatCannotStartIsReportedInsteadOfStoppingTheApp()
    {
        // a root with a path: nothing answers there, and the service cannot listen on it
        var port = Ports.Free();
        await using var gallery = await EmbeddedGallery.StartAsync($"http://127.0.0.1:{port}/planets", true, Database, Patient,
            CancellationToken.None);
        // Foreign also covers a failed start on a free port, so only the text of Line tells the
        // two cases apart.
        Assert.Equal(GalleryStart.Foreign, gallery.Outcome);
        Assert.True(gallery.ShowOnScreen);
        Assert.StartsWith($"Gallery unavailable: the embedded gallery could not start on port {port} on 127.0.0.1 (", gallery.Line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The {0} takes a free port. The second case is not a loopback address; the third is, but its
    /// https scheme is enough to make it Remote.
    /// </summary>
    public static TheoryData<string, bool, GalleryStart> NotStarted => new()
    {
        { "http://127.0.0.1:{0}", false, GalleryStart.Disabled },
        { "http://192.0.2.7:{0}", true, GalleryStart.Remote },
        { "https://127.0.0.1:{0}", true, GalleryStart.Remote },
    };

    [Theory]
    [MemberData(nameof(NotStarted))]
    public async Task TurnedOffOrNotLoopbackNothingIsProbedOrStarted(string pattern, bool enabled, GalleryStart outcome)
    {
        var root = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, Ports.Free());
        // This overload takes no probe time, as no probe is expected in these cases.
        await using var gallery = await EmbeddedGallery.StartAsync(root, enabled, Database, CancellationToken.None);
        Assert.Equal(outcome, gallery.Outcome);
        Assert.False(gallery.ShowOnScreen);
        Assert.False(File.Exists(Database));
        Assert.Contains(Log.Memory.Messages, m => m == gallery.Line);
    }
}
