using System.Diagnostics;
using Npgsql;

namespace Planetsmith.Gallery.Tests;

/// <summary>
/// A PostgreSQL cluster of one test's own, which it may stop and start; made with the server programs the test
/// script's cluster uses, and run as the postgres user when the tests run as root (the server refuses root).
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string _directory;
    private readonly string _bin;
    private readonly int _port;
    private readonly int _maxConnections;

    private ThrowawayPostgres(string directory, string bin, int port, int maxConnections)
    {
        _directory = directory;
        _bin = bin;
        _port = port;
        _maxConnections = maxConnections;
    }

    public string ConnectionString =>
        $"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres";

    private string Data => Path.Combine(_directory, "data");

    public static async Task<ThrowawayPostgres> StartAsync(int maxConnections = 100)
    {
        string bin = Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0)
            .LastOrDefault() ?? throw new InvalidOperationException("no PostgreSQL server programs in /usr/lib/postgresql");
        string directory = Directory.CreateTempSubdirectory("planetsmith-pg-").FullName;
        var cluster = new ThrowawayPostgres(directory, bin, Ports.Free(), maxConnections);
        if (Environment.UserName == "root")
        {
            await RunAsync("chown", "postgres", directory);
        }
        await cluster.RunAsPostgresAsync("initdb", "-D", cluster.Data, "-U", "postgres", "-A", "trust");
        await cluster.StartAgainAsync();
        return cluster;
    }

    public Task StartAgainAsync() => StartAsync(standby: false);

    /// <summary>
    /// Starts as a standby that takes no queries, so every connection is refused as while the server starts up
    /// (SQLSTATE 57P03); it stays so until it is stopped and started again.
    /// </summary>
    public Task StartRefusingConnectionsAsync() => StartAsync(standby: true);

    private async Task StartAsync(bool standby)
    {
        string signal = Path.Combine(Data, "standby.signal");
        if (standby)
        {
            await File.WriteAllTextAsync(signal, "");
        }
        else
        {
            File.Delete(signal);
        }
        await RunAsPostgresAsync("pg_ctl", "-D", Data, "-l", Path.Combine(_directory, "server.log"), "-w", "-t", "120",
            "-o", $"-k {Data} -c listen_addresses=127.0.0.1 -p {_port} -c max_connections={_maxConnections} " +
            $"-c fsync=off -c hot_standby={(standby ? "off" : "on")}", "start");
    }

    /// <summary>Stops the server the way a crash would: every connection is cut at once.</summary>
    public Task StopImmediatelyAsync() => RunAsPostgresAsync("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");

    /// <summary>
    /// Begins a smart shutdown and returns at once: the server takes no new connections (SQLSTATE 57P03, "shutting
    /// down") and stops when the last session open now ends.
    /// </summary>
    public Task BeginSmartShutdownAsync() => RunAsPostgresAsync("pg_ctl", "-D", Data, "-m", "smart", "-W", "stop");

    /// <summary>Waits until the server has stopped of its own accord.</summary>
    public Task WaitStoppedAsync() =>
        Eventually.WaitUntilAsync(() => Task.FromResult(!File.Exists(Path.Combine(Data, "postmaster.pid"))));

    public async Task<long> ClientConnectionsAsync(NpgsqlConnection connection)
    {
        await using var command = new NpgsqlCommand(
            "SELECT count(*) FROM pg_stat_activity WHERE backend_type = 'client backend'", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    public string ServerLog => File.Exists(Path.Combine(_directory, "server.log"))
        ? File.ReadAllText(Path.Combine(_directory, "server.log"))
        : "";

    private Task RunAsPostgresAsync(string program, params string[] arguments) =>
        Environment.UserName == "root"
            ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(_bin, program), .. arguments])
            : RunAsync(Path.Combine(_bin, program), arguments);

    private static async Task RunAsync(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await output}{await error}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (File.Exists(Path.Combine(Data, "postmaster.pid")))
            {
                await StopImmediatelyAsync();
            }
        }
        finally
        {
            Directory.Delete(_directory, recursive: true);
        }
    }
}
