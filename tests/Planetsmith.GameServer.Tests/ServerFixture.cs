/*
 * Runs the echo server inside the test process and captures what it logs. Constructing
 * RunningServer starts the server loop at once on a loopback port picked by the system, and tests
 * then reach it through a ClientSession or a bare socket. The static helpers send, poll and
 * receive for the tests, mostly within a ten-second patience. DisposeAsync cancels the loop and
 * waits for it to end before disposing the server that the loop was using.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Planetsmith.Net;

namespace Planetsmith.GameServer.Tests;

/// <summary>A logger that keeps the formatted lines so tests can read what was written.</summary>
public sealed class ListLogger : ILogger
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// Each read copies the queue into a new list, so a test can search it while other threads go
    /// on logging.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. lines];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue(exception is null ? formatter(state, exception) : formatter(state, exception) + " " + exception.GetType().Name + ": " + exception.Message + exception.StackTrace);
}

/// <summary>A running echo server on 127.0.0.1 with an ephemeral port, stopped on dispose.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly CancellationTokenSource stop = new();
    private readonly PacketEchoServer server;
    private readonly Task run;

    public RunningServer(ServerLimits? limits = null, NetSettings? settings = null)
    {
        // Port 0 lets the system pick a free port, which Port later reads back from the server.
        // Log can be passed here because property initializers run before the constructor body.
        server = new PacketEchoServer(new IPEndPoint(IPAddress.Loopback, 0), settings ?? NetSettings.Defaults, limits ?? ServerLimits.Defaults, Log);
        run = server.RunAsync(stop.Token);
    }

    public ListLogger Log { get; } = new();

    /// <summary>What the clients made by <see cref="Connect"/> logged.</summary>
    public ListLogger ClientLog { get; } = new();

    public int Port => server.LocalEndPoint.Port;

    public Task Run => run;

    public PacketEchoServer Server => server;

    public ClientSession Connect(bool async = true)
    {
        // The client uses the default settings even when the server was given others, and the
        // caller has to disconnect it.
        var client = new ClientSession(NetSettings.Defaults, ClientLog);
        Assert.True(client.ConnectToServer("127.0.0.1", Port, async));
        return client;
    }

    public Socket ConnectRaw()
    {
        // With these timeouts a blocked Receive or Send throws a SocketException after ten seconds
        // instead of hanging the test.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveTimeout = (int)Patience.TotalMilliseconds,
            SendTimeout = (int)Patience.TotalMilliseconds,
        };
        socket.Connect(IPAddress.Loopback, Port);
        return socket;
    }

    /// <summary>Sends bodies and waits for every echo, in order.</summary>
    public static List<(uint Protocol, string Body)> Echo(ClientSession client, params (uint Protocol, byte[] Body)[] packets)
    {
        foreach (var (protocol, body) in packets)
        {
            Assert.True(client.WritePacket(protocol, body, (uint)body.Length));
        }
        var received = new List<(uint, string)>();
        WaitUntil(() =>
        {
            // The condition fills the list as a side effect, taking each packet that is ready. A
            // session error also ends the wait, so the result can be shorter than what was sent
            // and callers check its count.
            while (client.ReadPacketProtocol(out uint protocol, out uint length))
            {
                // Hex text lets tuples be compared by value: the body 7, 0 becomes "0700".
                received.Add((protocol, Convert.ToHexString(client.GetPacket()!, 0, (int)length)));
            }
            return received.Count >= packets.Length || client.GetError();
        }, "the echoes");
        return received;
    }

    public static void WaitUntil(Func<bool> condition, string what) => WaitUntil(condition, what, Patience);

    public static void WaitUntil(Func<bool> condition, string what, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < patience, $"timed out waiting for {what}");
            Thread.Sleep(2);
        }
    }

    public static byte[] ReceiveExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        int done = 0;
        while (done < count)
        {
            // One call may return less than was asked for. If 1000 of 3084 bytes come first, the
            // next call asks for 2084 at offset 1000.
            int read = socket.Receive(buffer, done, count - done, SocketFlags.None);
            Assert.True(read > 0, $"closed after {done} of {count} bytes");
            done += read;
        }
        return buffer;
    }

    /// <summary>True once the server has closed the connection (end of stream or reset).</summary>
    public static bool WaitClosed(Socket socket)
    {
        var buffer = new byte[8192];
        try
        {
            while (socket.Receive(buffer) > 0)
            {
            }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        // Awaiting the loop also brings an exception that ended it into the test.
        await run.WaitAsync(Patience);
        server.Dispose();
        stop.Dispose();
    }
}
