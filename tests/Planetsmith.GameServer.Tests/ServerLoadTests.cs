/*
 * Checks how the in-process echo server behaves under load: the managed memory an idle connection
 * holds, the limit on open connections, and clients that send without reading. The tests watch the
 * server through OpenConnections and its log lines, and poll both because connections open and end
 * independently of the test's own steps. The memory test sits in a collection that is not run in
 * parallel, since the garbage collector reports one figure for the whole process.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Planetsmith.GameServer.Tests;

/// <summary>Runs alone, so the process's managed memory is the server's and this test's.</summary>
[CollectionDefinition(nameof(ServerMemory), DisableParallelization = true)]
public sealed class ServerMemory;

[Collection(nameof(ServerMemory))]
public class ServerMemoryTests(ITestOutputHelper output)
{
    private const int Connections = 500;

    private static long LiveBytes()
    {
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the last collection reclaims what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public async Task AnIdleConnectionCostsAtMost16KBAndTheMemoryComesBackWhenItCloses()
    {
        await using var server = new RunningServer();
        // One full connection comes first, so that whatever is set up once on first use is counted
        // in the starting figure and not charged to the 500.
        var warm = server.Connect();
        Assert.Single(RunningServer.Echo(warm, (1, [1])));
        warm.DisConnect();
        RunningServer.WaitUntil(() => server.Server.OpenConnections == 0, "the first connection to close");

        long before = LiveBytes();
        var sockets = new List<Socket>();
        try
        {
            for (int i = 0; i < Connections; i++)
            {
                // Each one has spoken once and been answered, then waits.
                var socket = server.ConnectRaw();
                sockets.Add(socket);
                socket.Send(PacketEchoServerTests.Flood.AsSpan(0, 3084));
            }
            foreach (var socket in sockets)
            {
                Assert.Equal(3084, RunningServer.ReceiveExactly(socket, 3084).Length);
            }
            // The count must be exactly 500 before measuring; a connection already dropped would
            // make the average look too low.
            RunningServer.WaitUntil(() => server.Server.OpenConnections == Connections, "every connection to be served");
            long open = LiveBytes();
            // The test's own client sockets live in the same process and are included. The limit
            // of 16,384 bytes each allows the 500 together to add about 8.2 million bytes.
            long perConnection = (open - before) / Connections;
            output.WriteLine($"live managed bytes: {before} before, {open} with {Connections} idle connections ({perConnection} each)");
            Assert.True(perConnection <= 16 * 1024, $"{perConnection} bytes per idle connection");
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
        RunningServer.WaitUntil(() => server.Server.OpenConnections == 0, "every connection to close");
        long after = LiveBytes();
        output.WriteLine($"live managed bytes after they closed: {after}");
        // Ten percent of slack is allowed: 5,000,000 bytes before permits up to 5,500,000 after.
        Assert.True(after <= before * 1.1, $"{after} bytes live after the connections closed, {before} before");
    }
}

public class ServerLoadTests(ITestOutputHelper output)
{
    [Fact]
    public async Task ConnectionsBeyondTheLimitAreClosedAtOnceAndOneIsTakenAgainWhenAnotherEnds()
    {
        Assert.Equal((TimeSpan.FromSeconds(30), 1024), (ServerLimits.Defaults.IdleTimeout, ServerLimits.Defaults.MaxConnections));
        await using var server = new RunningServer(ServerLimits.Defaults with { MaxConnections = 3 });
        var served = Enumerable.Range(0, 3).Select(_ => server.Connect()).ToList();
        // A connect can succeed before the server has accepted it, so an echo from each client
        // proves that all three places are taken before the fourth arrives.
        foreach (var client in served)
        {
            Assert.Single(RunningServer.Echo(client, (1, [1])));
        }

        // The TCP connect itself succeeds here; the refusal shows only as the server closing the
        // connection afterwards.
        using var refused = server.ConnectRaw();
        Assert.True(RunningServer.WaitClosed(refused));
        RunningServer.WaitUntil(() => server.Log.Lines.Any(l => l.Contains("refused: 3 connections are open", StringComparison.Ordinal)), "the refusal in the log");

        served[0].DisConnect();
        // The place is free only once the server has noticed the disconnect, so connecting earlier
        // could be refused.
        RunningServer.WaitUntil(() => server.Server.OpenConnections == 2, "the closed connection to end");
        var next = server.Connect();
        Assert.Single(RunningServer.Echo(next, (2, [2])));
        foreach (var client in served.Skip(1).Append(next))
        {
            Assert.Single(RunningServer.Echo(client, (3, [3])));
            client.DisConnect();
        }
    }

    [Fact]
    public async Task ClientsThatNeverReadAreDroppedWhileANormalClientIsAnsweredThroughout()
    {
        const int flooders = 100;
        await using var server = new RunningServer(ServerLimits.Defaults with { SendTimeout = TimeSpan.FromSeconds(1) });
        // Connected and answered before the flood starts, as the players already at a table are.
        var client = server.Connect();
        Assert.Single(RunningServer.Echo(client, (7, [7, 0])));
        var sockets = new List<Socket>();
        var floods = new List<Task>();
        for (int i = 0; i < flooders; i++)
        {
            var socket = server.ConnectRaw();
            sockets.Add(socket);
            // The sends are kept as tasks and not awaited here, because one may stay pending while
            // its echoes are left unread.
            floods.Add(socket.SendAsync(PacketEchoServerTests.Flood));
        }

        // One that arrives in the middle of the flood is answered as well.
        var late = server.Connect();
        Assert.Single(RunningServer.Echo(late, (8, [8])));
        late.DisConnect();
        var times = new List<double>();
        var clock = new Stopwatch();
        var bound = Stopwatch.StartNew();
        // Each round times one echo for the normal client, until the log holds one drop line for
        // each of the 100 flooders.
        while (server.Log.Lines.Count(l => l.Contains("its echoes stayed unread", StringComparison.Ordinal)) < flooders)
        {
            clock.Restart();
            Assert.Equal([(7u, "0700")], RunningServer.Echo(client, (7, [7, 0])));
            times.Add(clock.Elapsed.TotalMilliseconds);
            Assert.True(bound.Elapsed < TimeSpan.FromMinutes(1), "the clients that never read were not dropped");
        }
        Assert.False(client.GetError());
        client.DisConnect();
        foreach (var flood in floods)
        {
            // Once dropped, a send still under way fails; one the socket buffers took whole has ended.
            try
            {
                await flood.WaitAsync(TimeSpan.FromSeconds(30));
            }
            catch (SocketException)
            {
            }
            // Both lists were filled in step, so a task's index finds its socket. WaitClosed first
            // reads away echoes that were already buffered, then sees the end.
            Assert.True(RunningServer.WaitClosed(sockets[floods.IndexOf(flood)]));
        }
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
        times.Sort();
        // The sorted list is indexed directly: with 200 samples, p50 is element 100, p99 is
        // element 198 and the maximum is element 199.
        output.WriteLine($"{times.Count} echoes during the flood: p50 {times[times.Count / 2]:0.0} ms, p99 {times[(int)(times.Count * 0.99)]:0.0} ms, max {times[^1]:0.0} ms");
    }
}
