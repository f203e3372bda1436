using System.Diagnostics;

namespace Planetsmith.Gallery.Tests;

/// <summary>The gallery's command line, run as a child process from the built assembly.</summary>
internal static class GalleryProcess
{
    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(GalleryServer).Assembly.Location);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    /// <summary>Waits for the line that names the bound URL, then keeps draining the output so the child never blocks.</summary>
    public static async Task<Uri> ReadBaseUrlAsync(Process server)
    {
        _ = server.StandardError.ReadToEndAsync(CancellationToken.None);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                _ = server.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return new Uri(line["Listening on ".Length..]);
            }
        }
        throw new InvalidOperationException("the gallery process ended before it listened");
    }
}
