using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Planetsmith.GameServer.Tests;

/// <summary>The game server's command line as a child process, its output lines kept as they come.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> error = new();

    /// <param name="wrapper">A program that runs the server as its command (such as prlimit with its options), or none.</param>
    public ServerProcess(string[] wrapper, string[] arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in wrapper.Skip(1).Concat(wrapper.Length > 0 ? ["dotnet"] : []))
        {
            start.ArgumentList.Add(argument);
        }
        start.ArgumentList.Add(typeof(PacketEchoServer).Assembly.Location);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        Process = new Process { StartInfo = start };
        Process.OutputDataReceived += (_, line) => Keep(output, line.Data);
        Process.ErrorDataReceived += (_, line) => Keep(error, line.Data);
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public IReadOnlyList<string> Output => [.. output];

    public IReadOnlyList<string> Error => [.. error];

    private static void Keep(ConcurrentQueue<string> lines, string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }

    // A new runtime starting on a loaded machine can take far longer than a reply on a socket.
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(90);

    /// <summary>Waits for the line that names the bound address and gives its port.</summary>
    public int WaitForPort()
    {
        int port = 0;
        RunningServer.WaitUntil(() =>
        {
            Assert.False(Process.HasExited, "the server ended: " + string.Join("\n", Error));
            var match = Output.Select(line => ListeningLine().Match(line)).FirstOrDefault(found => found.Success);
            port = match is null ? 0 : int.Parse(match.Groups[1].Value);
            return port > 0;
        }, "the server to listen", StartPatience);
        return port;
    }

    public void WaitForOutput(string text) =>
        RunningServer.WaitUntil(
            () => Output.Any(line => line.Contains(text, StringComparison.Ordinal)),
            $"the line '{text}' from the server; its last lines:\n" + string.Join("\n", Output.TakeLast(10).Concat(Error.TakeLast(10))));

    [GeneratedRegex(@" on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
            Process.WaitForExit();
        }
        Process.Dispose();
    }
}
