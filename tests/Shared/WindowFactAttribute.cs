using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Planetsmith.Testing;

/// <summary>A test that needs a display: without one, the test process starts a virtual display of its own.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowTest.SkipReason;
}

/// <summary>A table of tests that need a display, given one as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTest.SkipReason;
}

internal static class WindowTest
{
    private static readonly Lazy<string?> Reason = new(EnsureDisplay);

    /// <summary>Null once there is a display; a reason only where none exists and none can be started.</summary>
    internal static string? SkipReason => Reason.Value;

    private static string? EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Process xvfb;
        try
        {
            // Xvfb picks a free display number itself and writes it to its standard output
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1200x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "needs a display, and Xvfb is not installed to make one (scripts/test.sh installs it)";
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        string? number = null;
        try
        {
            number = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
        }
        if (string.IsNullOrWhiteSpace(number))
        {
            xvfb.Kill();
            return "needs a display, and Xvfb did not start one";
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            xvfb.Kill();
            xvfb.Dispose();
        };
        // the runtime keeps its own copy of the environment: the window library reads the process's, programs the
        // tests start get the runtime's
        var display = ":" + number.Trim();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return null;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
