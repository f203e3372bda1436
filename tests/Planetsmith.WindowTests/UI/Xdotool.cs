using System.Diagnostics;
using Planetsmith.Engine;
using Planetsmith.Testing;

namespace Planetsmith.WindowTests.UI;

/// <summary>Drives the window the way a person would, through the X server.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool to its end while the window keeps drawing frames; its output.</summary>
    public static string Run(EngineHost host, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed for this test (scripts/test.sh installs it)", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            host.RunUntil($"xdotool {string.Join(' ', args)} finished", () => process.HasExited, 60_000);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {process.ExitCode} {error.Result}");
            return output.Result;
        }
    }

    /// <summary>The X window id of the window with this title.</summary>
    public static string Window(EngineHost host, string title) =>
        Run(host, "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
