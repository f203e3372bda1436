/*
 * Measures the streaming service in a child process while crowds of 200 viewers join and leave
 * three times. Memory and processor time are read from the Linux /proc files, first with no viewer
 * as a baseline and then with each crowd connected. Crowd keeps the viewers reading and sending
 * heartbeats until it is disposed, and the test then waits until the service has logged every one
 * as dropped. The costs are only printed; the assertions cover service, release and survival.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Planetsmith.GameServer.Tests;

/// <summary>
/// The streaming service as a child process with crowds of viewers that come and go; prints what
/// a viewer costs it in memory and processor time. Runs alone so that the figures are its own.
/// </summary>
[Collection(nameof(ServerMemory))]
public class StreamLoadTests(ITestOutputHelper output)
{
    private const int Viewers = 200;
    private const int Cycles = 3;
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task CrowdsOfViewersAreAllServedAndAllLetGo()
    {
        using var server = new ServerProcess([], ["stream", "--port", "0"]);
        int port = server.WaitForPort();
        var pid = server.Process.Id;
        // One viewer first, so that the start figure includes what any stream needs.
        await using (var first = await Crowd.StartAsync(port, 1))
        {
        }
        // Counts crowd viewers only. The single first viewer is the extra 1 in the later waits, so
        // after the second cycle 401 drop lines are expected.
        int dropped = 0;
        RunningServer.WaitUntil(() => Dropped(server) == 1, "the first viewer to be let go");
        long startRss = Rss(pid);
        var idleCpu = Cpu(pid);
        await Task.Delay(Window);
        // The window turns a total into a rate: 50 ms used over 10 s is 5 ms a second.
        double idleMsPerSecond = (Cpu(pid) - idleCpu).TotalMilliseconds / Window.TotalSeconds;
        output.WriteLine($"start: {startRss / 1024} KB resident, {idleMsPerSecond:0.0} ms of CPU a second with no viewer");

        for (int cycle = 1; cycle <= Cycles; cycle++)
        {
            long crowdBytes;
            long withRss;
            TimeSpan cpu;
            // The block ends before the drop count is checked, because disposing the crowd is what
            // makes its viewers leave.
            await using (var crowd = await Crowd.StartAsync(port, Viewers))
            {
                // StartAsync returns only after every viewer has received data, so the cost of
                // connecting them stays out of this window.
                var before = Cpu(pid);
                long received = crowd.Received;
                await Task.Delay(Window);
                cpu = Cpu(pid) - before;
                crowdBytes = crowd.Received - received;
                // Read while the viewers are still connected; after the block it would no longer
                // show what they cost.
                withRss = Rss(pid);
                Assert.All(crowd.ReceivedEach, bytes => Assert.True(bytes > 0));
            }
            dropped += Viewers;
            RunningServer.WaitUntil(() => Dropped(server) == dropped + 1, "every viewer of the crowd to be let go");
            long afterRss = Rss(pid);
            // The idle rate is subtracted before dividing: 4000 ms over 10 s is 400 ms a second,
            // less 20 idle leaves 380, or 1.9 ms for each of 200 viewers.
            double msPerViewerSecond = (cpu.TotalMilliseconds / Window.TotalSeconds - idleMsPerSecond) / Viewers;
            output.WriteLine(
                $"cycle {cycle}: {Viewers} viewers, {crowdBytes / Window.TotalSeconds / Viewers / 1024:0.0} KB/s each; "
                + $"{(withRss - startRss) / Viewers / 1024.0:0.0} KB resident per viewer; "
                + $"{msPerViewerSecond:0.00} ms of CPU a second per viewer ({cpu.TotalMilliseconds / Window.TotalSeconds:0} ms/s in all); "
                + $"after they left {afterRss / 1024} KB resident ({100.0 * (afterRss - startRss) / startRss:+0.0;-0.0} % of the start)");
        }
        Assert.False(server.Process.HasExited);
    }

    /// <summary>
    /// Counts over the whole output since the start, so the number only grows and callers compare
    /// it with a running total.
    /// </summary>
    private static int Dropped(ServerProcess server) =>
        server.Output.Count(line => line.Contains(" dropped: ", StringComparison.Ordinal));

    /// <summary>
    /// The line reads like "VmRSS: 12345 kB". Splitting on spaces puts the number at index 1, and
    /// the factor 1024 turns it into bytes.
    /// </summary>
    private static long Rss(int pid) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(line => line.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;

    /// <summary>User and system time of the process, from its clock ticks (100 a second on Linux).</summary>
    private static TimeSpan Cpu(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself contain spaces or parentheses, so
        // splitting starts after the last one. Index 0 is then the third field of the file, and
        // indexes 11 and 12 are user and system ticks: 250 + 50 ticks give 3 seconds.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return TimeSpan.FromSeconds((long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0);
    }

    /// <summary>Viewers that start, then read everything as fast as it comes and send a heartbeat every 3 s, until disposed.</summary>
    private sealed class Crowd : IAsyncDisposable
    {
        private readonly List<Socket> sockets = [];
        private readonly List<Task> readers = [];
        /// <summary>
        /// Starts as a completed task so that DisposeAsync can await it even if no heartbeat loop
        /// was started.
        /// </summary>
        private Task heartbeats = Task.CompletedTask;
        /// <summary>
        /// One slot per viewer, and each reader adds only to its own.
        /// </summary>
        private readonly long[] received;
        private readonly CancellationTokenSource stop = new();

        private Crowd(int count) => received = new long[count];

        public long Received => received.Sum(count => Interlocked.Read(ref count));

        public IEnumerable<long> ReceivedEach => received;

        public static async Task<Crowd> StartAsync(int port, int count)
        {
            var crowd = new Crowd(count);
            for (int i = 0; i < count; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                crowd.sockets.Add(socket);
                await socket.ConnectAsync(IPAddress.Loopback, port);
                await socket.SendAsync(RunningStream.Start);
                // Reading starts at once, so early viewers keep up with their stream while the
                // rest are still connecting.
                crowd.readers.Add(crowd.ReadAsync(socket, i));
            }
            // Started only after the last socket was added, because the loop enumerates the list
            // and adding to it meanwhile would throw.
            crowd.heartbeats = crowd.BeatAsync();
            RunningServer.WaitUntil(() => crowd.received.All(bytes => Interlocked.Read(ref bytes) > 0), "every viewer's first bytes");
            return crowd;
        }

        private async Task BeatAsync()
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(3));
            try
            {
                while (await timer.WaitForNextTickAsync(stop.Token))
                {
                    foreach (var socket in sockets)
                    {
                        await socket.SendAsync(RunningStream.Heartbeat);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task ReadAsync(Socket socket, int index)
        {
            var buffer = new byte[20000];
            try
            {
                int read;
                while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, stop.Token)) > 0)
                {
                    Interlocked.Add(ref received[index], read);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The order matters: the heartbeat loop has ended before the sockets it sends on are
            // disposed, and the token source goes last because the readers use its token.
            await stop.CancelAsync();
            await heartbeats;
            sockets.ForEach(socket => socket.Dispose());
            await Task.WhenAll(readers);
            stop.Dispose();
        }
    }
}
