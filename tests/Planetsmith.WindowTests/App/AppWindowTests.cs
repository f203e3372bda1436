/*
 * Runs the built program as a child process through AppProcess.Run and judges it from outside: by
 * its exit code, its output, the screenshot it writes and the connections it opens. The picture
 * test compares median sky colours on rings around the planet, with the planet's size worked out
 * from the camera. The refusal tests expect exit code 1 and a single line on the error stream that
 * names the problem. Temporary files get a fresh GUID in their names and are deleted in a finally
 * block.
 */
using Planetsmith.Engine;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.App;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so the programs started
/// here do not compete for the display among themselves.
/// </summary>
[Collection("Window")]
public class AppWindowTests
{
    // The darkest colour of the planet scenes' sky.
    private static readonly Color32 Space = new(5, 6, 15, 255);

    /// <summary>The per-channel median colour of 720 points on a circle.</summary>
    private static Color32 Ring(DecodedImage image, int cx, int cy, double radius)
    {
        var r = new List<byte>();
        var g = new List<byte>();
        var b = new List<byte>();
        for (int i = 0; i < 720; i++)
        {
            // Steps of half a degree: i = 180 gives a quarter turn.
            double a = i * Math.PI / 360;
            int x = cx + (int)Math.Round(radius * Math.Cos(a)), y = cy + (int)Math.Round(radius * Math.Sin(a));
            // Points off the picture are skipped, since a wide ring runs past the sides of the
            // tall, narrow screen. The median then rests on the points that remain.
            if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                continue;
            var c = image.Pixels[y * image.Width + x];
            r.Add(c.r);
            g.Add(c.g);
            b.Add(c.b);
        }
        // Each channel is sorted by itself, so the result need not be a colour found in the
        // picture. With an even count the upper of the two middle values is taken. At least one
        // point must lie inside the picture, or ElementAt throws.
        byte Median(List<byte> v) => v.Order().ElementAt(v.Count / 2);
        return new Color32(Median(r), Median(g), Median(b), 255);
    }

    /// <summary>
    /// Sums the channel differences, from 0 for equal colours to 765 for black against white.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    [WindowFact]
    public void ScreenshotModeShowsThePlanetAndItsHalo()
    {
        string path = Path.Combine(Path.GetTempPath(), $"planetsmith-shot-{Guid.NewGuid():N}.png");
        try
        {
            // one second of the circling camera, counted once the scene is shown: land under the centre
            var run = AppProcess.Run(["--scene", "Planet", "--screenshot", path, "--exit-after", "1"]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var image = ImageCodec.Decode(File.ReadAllBytes(path));

            // The 768 × 1280 screen, scaled down only as far as the display needs, aspect kept.
            Assert.InRange(image.Height, 600, 1280);
            // The integer division rounds down, so one pixel of difference is allowed. A height of
            // 1000 expects a width of 600.
            Assert.Equal(image.Height * 768 / 1280, image.Width, 1.0);

            Color32 At(int x, int y) => image.Pixels[y * image.Width + x];
            int cx = image.Width / 2, cy = image.Height / 2;
            Assert.True(Distance(At(cx, cy), Space) > 60, $"no planet at the centre: {At(cx, cy)}");

            // The showcase frames the radius-1 body at 1.4 × its box diagonal, zoomed in by 0.1.
            double d = 1.4 * Math.Sqrt(3) * 2 - 0.4;
            // A sphere of radius 1 seen from distance d has an outline at the angle asin(1 / d).
            // Dividing its tangent by that of 30 degrees, half the view angle, gives the share of
            // half the height. Here d is about 4.45 and the share about 0.40, so a picture 1280
            // high has a planet radius near 256 pixels.
            double planetRadius = Math.Tan(Math.Asin(1 / d)) / Math.Tan(Math.PI / 6) * image.Height / 2;
            var justOutside = Ring(image, cx, cy, planetRadius * 1.08);
            // At full size this ring has a radius of about 435 pixels against a half width of 384,
            // so only its upper and lower arcs are sampled.
            var beyondHalo = Ring(image, cx, cy, planetRadius * 1.7);
            // Stars are sparse, so the median colour of a ring is the sky's; the halo lifts it just outside the outline.
            Assert.True(beyondHalo.r + beyondHalo.g + beyondHalo.b < 90, $"space is dark: {beyondHalo}");
            // The glow must be bluer than it is red, and its blue must also exceed the far sky's
            // by more than 40, so a sky that is evenly blue does not pass.
            Assert.True(justOutside.b > justOutside.r && justOutside.b - beyondHalo.b > 40,
                $"no glow around the planet: {justOutside} just outside, {beyondHalo} beyond");
        }
        finally
        {
            // Delete does nothing when the file is absent, so a run that failed before writing it
            // still reports its own error.
            File.Delete(path);
        }
    }

    [WindowFact]
    public void StatsOptionLogsFrameFigures()
    {
        // a light first scene: on a loaded machine the planet art can take longer than the whole run
        var run = AppProcess.Run(["--stats", "--scene", "BoxSculpt", "--exit-after", "4.5"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var lines = System.Text.RegularExpressions.Regex.Matches(run.Stdout,
            @"stats: \d+\.\d fps, frame p50 \d+\.\d ms, p99 \d+\.\d ms, max \d+\.\d ms, cpu \d+\.\d\d cores, frames drawn \d+, skipped \d+");
        // The pattern demands every figure in its fixed form, so a line with one missing is not
        // counted.
        Assert.True(lines.Count >= 1, $"no stats line in: {run.Stdout}");
        // nothing moves in the box scene until it is touched: frames with nothing new keep the picture
        Assert.Contains(lines, l => !l.Value.EndsWith("skipped 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain Fact, because the child is meant to have no display. Both variables are removed from
    /// the child's environment only, and the test process keeps its own.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheProgramSaysHowToRunItAndFails()
    {
        var run = AppProcess.Run(["--exit-after", "1"], info =>
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("xvfb-run", lines[0]);
        // Lines of a .NET stack trace begin this way, so neither stream may hold an exception
        // dump.
        Assert.DoesNotContain("   at ", run.Stderr + run.Stdout);
    }

    /// <summary>
    /// Nothing here creates this folder. The name is fixed once, so the argument and the text
    /// expected in the message agree.
    /// </summary>
    private static readonly string MissingFolder = Path.Combine(Path.GetTempPath(), $"planetsmith-missing-{Guid.NewGuid():N}");

    /// <summary>
    /// Each row pairs a command line with text the error must contain. Some sit at the edge of a
    /// range: 65536 is one past the highest port, and 1e400 is too large for a double. A screenshot
    /// without an end time must be answered by naming --exit-after.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--root-url", "ftp://127.0.0.1"], "--root-url" },
        { ["--root-url"], "--root-url" },
        { ["--screenshot", "x.png"], "--exit-after" },
        { ["--exit-after", "0"], "--exit-after" },
        { ["--exit-after", "abc"], "\"abc\"" },
        { ["--exit-after", "-1"], "\"-1\"" },
        { ["--exit-after", "1e400"], "--exit-after" },
        { ["--exit-after"], "--exit-after" },
        { ["--scene", "Nowhere"], "Nowhere" },
        { ["--screenshot", Path.Combine(MissingFolder, "shot.png"), "--exit-after", "1"], MissingFolder },
        { ["--screenshot", Path.GetTempPath(), "--exit-after", "1"], "folder" },
        { ["--bogus"], "--bogus" },
        { ["--touch=maybe"], "maybe" },
        { ["--stream-port", "0"], "--stream-port" },
        { ["--stream-port", "65536"], "--stream-port" },
        { ["--game-port", "7000x"], "--game-port" },
        { ["--game-port", "-1"], "--game-port" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesAreRefusedBeforeAnyWindowOpens(string[] args, string mentioned)
    {
        var run = AppProcess.Run(args);
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("planetsmith: ", line);
        Assert.Contains(mentioned, line);
        // The complaint belongs on the error stream alone, so standard output stays empty.
        Assert.Equal("", run.Stdout.Trim());
    }

    // Both viewers take the video from --stream-port; the TcpViewer's packet connection goes to --game-port.
    [WindowFact]
    public void TheStreamViewerConnectsToTheStreamPortTheCommandLineNames() => ViewerConnectsToTheNamedPorts("StreamViewer");

    [WindowFact]
    public void TheTcpViewerConnectsToTheStreamAndGamePortsTheCommandLineNames() => ViewerConnectsToTheNamedPorts("TcpViewer");

    /// <summary>
    /// Port 0 lets the system pick free ports, which are known only once the listeners have
    /// started. Both accepts are pending before the program runs. Run returns after the program has
    /// ended, so the tasks are then read without further waiting.
    /// </summary>
    private static void ViewerConnectsToTheNamedPorts(string scene)
    {
        using var stream = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        using var game = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        stream.Start();
        game.Start();
        int streamPort = ((System.Net.IPEndPoint)stream.LocalEndpoint).Port, gamePort = ((System.Net.IPEndPoint)game.LocalEndpoint).Port;
        var streamClient = stream.AcceptTcpClientAsync();
        var gameClient = game.AcceptTcpClientAsync();
        var run = AppProcess.Run(["--scene", scene, "--stream-port", $"{streamPort}", "--game-port", $"{gamePort}", "--exit-after", "3"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(streamClient.IsCompletedSuccessfully, "no video connection on the stream port");
        // This checks both ways: the TcpViewer must connect to the game port, and the StreamViewer
        // must leave it alone.
        Assert.Equal(scene == "TcpViewer", gameClient.IsCompletedSuccessfully);
        // An accepted connection belongs to the test and is not closed along with its listener.
        if (streamClient.IsCompletedSuccessfully) streamClient.Result.Dispose();
        if (gameClient.IsCompletedSuccessfully) gameClient.Result.Dispose();
    }

    /// <summary>
    /// Each row pairs a file's content with words the error must contain: JSON that breaks off, a
    /// Key of the wrong type, and an array where an object is needed.
    /// </summary>
    public static TheoryData<string, string> BrokenNetSettings => new()
    {
        { "{ \"Key\": ", "Cannot read" },
        { "{ \"Key\": true }", "'Key'" },
        { "[1, 2]", "one JSON object" },
    };

    // A viewer with settings it cannot use is refused at start in one line naming the file, not run black.
    [Theory]
    [MemberData(nameof(BrokenNetSettings))]
    public void ABrokenNetworkSettingsFileStopsAViewerAtStartWithOneLine(string content, string problem)
    {
        var file = Path.Combine(Path.GetTempPath(), $"planetsmith-net-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, content);
        try
        {
            foreach (var scene in new[] { "StreamViewer", "TcpViewer" })
            {
                // The path is set in the child's environment only, so other tests do not see the
                // broken file.
                var run = AppProcess.Run(["--scene", scene, "--exit-after", "1"], info => info.Environment["PLANETSMITH_NET_SETTINGS"] = file);
                Assert.Equal(1, run.ExitCode);
                var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("planetsmith: ", line);
                Assert.Contains(file, line);
                Assert.Contains(problem, line);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}
