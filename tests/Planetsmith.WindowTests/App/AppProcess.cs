using System.Diagnostics;

namespace Planetsmith.WindowTests.App;

/// <summary>Runs the built program (copied next to the tests) as a child process.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Runs the program to its end. Unless <paramref name="embeddedGallery"/> is set it runs without its
    /// embedded gallery, so no test binds the default port.
    /// </summary>
    public static Result Run(IEnumerable<string> args, Action<ProcessStartInfo>? configure = null, int timeoutSeconds = 120,
        bool embeddedGallery = false)
    {
        var info = StartInfo(embeddedGallery ? args : ["--no-embedded-gallery", .. args]);
        configure?.Invoke(info);

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not exit within {timeoutSeconds} s");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How to start the program with <paramref name="args"/>, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        // The test host runs under the same dotnet that can run the program.
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Planetsmith.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }
}
