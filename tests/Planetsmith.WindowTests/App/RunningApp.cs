using System.Diagnostics;
using System.Text.Json;

namespace Planetsmith.WindowTests.App;

/// <summary>
/// The built program running in its window, driven as a person would: widgets are found in its layout
/// dump, clicks and drags go through the X server, and every wait is for what the window shows.
/// Its files go to a data folder of the test's own.
/// </summary>
internal sealed class RunningApp : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string layout;
    private string? window;

    /// <summary>Starts the program with its own gallery on a free loopback port (it publishes no notice), its database in the data folder.</summary>
    public RunningApp(string dataHome, params string[] args)
    {
        DataHome = dataHome;
        layout = Path.Combine(dataHome, $"layout-{Guid.NewGuid():N}.json");
        var root = $"http://127.0.0.1:{Ports.Free()}";
        var info = AppProcess.StartInfo(["--root-url", root, "--layout-dump", layout, .. args]);
        info.Environment["XDG_DATA_HOME"] = dataHome;
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(dataHome, "cache");
        Process = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
        // read so a full pipe never stops it
        _ = Process.StandardOutput.ReadToEndAsync();
        _ = Process.StandardError.ReadToEndAsync();
    }

    public Process Process { get; }

    public string DataHome { get; }

    public string AppFolder => Path.Combine(DataHome, "Planetsmith");

    /// <summary>Waits until <paramref name="condition"/> holds, checking a few times a second; fails with the description.</summary>
    public void Until(string description, Func<bool> condition, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(Process.HasExited, $"{description}: the program exited with {(Process.HasExited ? Process.ExitCode : 0)}");
            Assert.True(clock.Elapsed < (limit ?? Patience), $"{description}: still not so after {(limit ?? Patience).TotalSeconds:0} s");
            Thread.Sleep(100);
        }
    }

    public string? Scene => Read()?.RootElement.GetProperty("scene").GetString();

    /// <summary>The centre of the interactable widget of this name, in window pixels, or null while there is none.</summary>
    public (int X, int Y)? Centre(string name)
    {
        using var doc = Read();
        if (doc is null) return null;
        foreach (var w in doc.RootElement.GetProperty("widgets").EnumerateArray())
        {
            if (w.GetProperty("name").GetString() != name || !w.GetProperty("interactable").GetBoolean()) continue;
            var r = w.GetProperty("rect");
            return ((int)(r[0].GetSingle() + r[2].GetSingle() / 2), (int)(r[1].GetSingle() + r[3].GetSingle() / 2));
        }
        return null;
    }

    public (int Width, int Height) Screen
    {
        get
        {
            using var doc = Read() ?? throw new InvalidOperationException("no layout yet");
            var s = doc.RootElement.GetProperty("screen");
            return (s[0].GetInt32(), s[1].GetInt32());
        }
    }

    public void WaitScene(string scene) => Until($"the {scene} scene is shown", () => Scene == scene);

    public void WaitWidget(string name) => Until($"{name} is shown", () => Centre(name) is not null);

    public void Click(string name)
    {
        WaitWidget(name);
        var (x, y) = Centre(name)!.Value;
        Xdo("mousemove", "--window", Window(), $"{x}", $"{y}", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
    }

    public void Key(string key) => Xdo("key", "--window", Window(), key);

    /// <summary>The left button held along a line, in window pixels.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to)
    {
        Xdo("mousemove", "--window", Window(), $"{from.X}", $"{from.Y}", "mousedown", "1");
        for (var i = 1; i <= 20; i++)
            Xdo("mousemove", "--window", Window(), $"{from.X + (to.X - from.X) * i / 20}", $"{from.Y + (to.Y - from.Y) * i / 20}", "sleep", "0.03");
        Xdo("mouseup", "1");
    }

    private string Window()
    {
        if (window is not null) return window;
        Until("the window is open", () => Xdo(false, "search", "--onlyvisible", "--pid", $"{Process.Id}").Length > 0);
        return window = Xdo("search", "--onlyvisible", "--pid", $"{Process.Id}").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    private static string Xdo(params string[] args) => Xdo(true, args);

    private static string Xdo(bool mustSucceed, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (mustSucceed) Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error}");
        return p.ExitCode == 0 ? output.Trim() : "";
    }

    private JsonDocument? Read()
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(layout));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
        Process.Dispose();
    }
}
