/*
 * Starts the real program with its embedded gallery allowed and judges it by exit code, output,
 * files and screenshot. One test points it at a free port and expects it to start its own gallery,
 * reach it from the menu and stop it. The other first occupies the port with a listener that
 * answers like an SSH server, and expects one log line and a red band on screen instead of a
 * gallery. Each test has a data folder of its own, removed at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Planetsmith.Engine;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.App;

/// <summary>One command runs everything: the program with nothing else started, and with its port taken.</summary>
[Collection("Window")]
public class EmbeddedGalleryWindowTests
{
    /// <summary>
    /// The program ends by itself through the exit option, so both tests can read its whole output
    /// afterwards. Its data home is redirected so that the gallery database lands in the test's
    /// folder.
    /// </summary>
    private static AppProcess.Result RunMenu(string root, string dataHome, string shot) =>
        AppProcess.Run(["--root-url", root, "--screenshot", shot, "--exit-after", "4"],
            info => info.Environment["XDG_DATA_HOME"] = dataHome, embeddedGallery: true);

    [WindowFact]
    public void WithNothingElseStartedTheProgramRunsItsOwnGalleryAndStopsIt()
    {
        var dataHome = Directory.CreateTempSubdirectory("planetsmith-data-").FullName;
        var shot = Path.Combine(dataHome, "menu.png");
        try
        {
            var root = $"http://127.0.0.1:{Ports.Free()}";
            var run = RunMenu(root, dataHome, shot);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.Contains($"no gallery service at {root}; started the embedded one", run.Stdout);
            Assert.Contains("embedded gallery stopped", run.Stdout);
            // The database file shows that the embedded gallery used the redirected data home.
            Assert.True(File.Exists(Path.Combine(dataHome, "Planetsmith", "gallery.db")), run.Stdout);
            // the main menu's notice exchange reached it
            Assert.Contains(root + "/NoticeMsg.aspx", run.Stdout);
            Assert.DoesNotContain("ERROR: ", run.Stdout);
            Assert.True(File.Exists(shot));
        }
        finally
        {
            Directory.Delete(dataHome, recursive: true);
        }
    }

    [WindowFact]
    public void AForeignProgramOnThePortIsNamedInOneLineOnScreenAndInTheLog()
    {
        var dataHome = Directory.CreateTempSubdirectory("planetsmith-data-").FullName;
        var shot = Path.Combine(dataHome, "menu.png");
        // Port 0 lets the system pick a free port. The listener keeps holding it, so the program
        // under test can't take it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // Each connection gets an SSH greeting and is then closed, so whoever connects receives an
        // answer, but not one from a gallery. The loop must run beside the test, because RunMenu
        // blocks until the program has ended.
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes("SSH-2.0-OpenSSH_9.2\r\n"), stop.Token);
            }
        });
        try
        {
            var run = RunMenu($"http://127.0.0.1:{port}", dataHome, shot);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            // Exactly one line may carry the message; a repeat would fail here just as its absence
            // would.
            var line = Assert.Single(run.Stdout.Split('\n'), l => l.Contains("Gallery unavailable", StringComparison.Ordinal));
            Assert.Contains($"port {port} on 127.0.0.1 is taken by a program that is not the gallery service", line);
            // on screen, one plain sentence, and no network box beside it
            Assert.Contains($"Another program uses port {port}, so the gallery cannot start", run.Stdout);
            Assert.DoesNotContain("open count:1,2", run.Stdout);
            // With the port taken, no gallery database may be created either.
            Assert.False(File.Exists(Path.Combine(dataHome, "Planetsmith", "gallery.db")));

            // the line sits across the top of the window in a red band
            var image = ImageCodec.Decode(File.ReadAllBytes(shot));
            // Rows are stored from the bottom up, so a high row number lies near the top. In a 768
            // by 1280 picture this reads stored row 1267, 12 rows below the top edge, at column
            // 38.
            var band = image.Pixels[(image.Height - 1 - image.Height / 100) * image.Width + image.Width / 20];
            Assert.True(band.r > 80 && band.r > band.g * 2 && band.r > band.b * 2, $"no red status band at the top: {band}");
        }
        finally
        {
            stop.Cancel();
            Directory.Delete(dataHome, recursive: true);
        }
        // Cancelling is the only expected end of the serving task. Waiting for it here also brings
        // out any other exception it met, which would fail the test.
        Assert.ThrowsAny<OperationCanceledException>(() => serving.GetAwaiter().GetResult());
    }
}
