/*
 * Runs a real streaming service in the test process and talks to it over plain TCP sockets.
 * RunningStream starts the service on a free port, builds its packets and collects its log; the
 * tests connect, send a start packet, then read, stay silent, send wrong bytes or close. The
 * service numbers clients from 1 in the order they connect, so log lines are matched by prefixes
 * such as "#1 " and "#2 ". A test must therefore connect its clients in the order its assertions
 * expect. Disposing the RunningStream stops the service and waits for it to end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Planetsmith.Net;
using Planetsmith.Video;

namespace Planetsmith.GameServer.Tests;

/// <summary>A running streaming service of the QCIF test picture on 127.0.0.1 with an ephemeral port.</summary>
public sealed class RunningStream : IAsyncDisposable
{
    /// <summary>
    /// QCIF size, used both by the default picture source and by the decoders in the tests; the two
    /// must agree for the stream to decode.
    /// </summary>
    public const int Width = 176, Height = 144;
    private readonly CancellationTokenSource stop = new();
    private readonly StreamServer server;
    private readonly Task run;

    /// <summary>
    /// Port 0 lets the system choose a free port, so tests can run side by side; Port reads the
    /// chosen one back. Arguments left null fall back to the default options and to a test picture
    /// source at 15 pictures a second. The run task is kept rather than awaited, because it ends
    /// only when DisposeAsync cancels it.
    /// </summary>
    public RunningStream(StreamOptions? options = null, Func<IPictureSource>? sources = null)
    {
        server = new StreamServer(new IPEndPoint(IPAddress.Loopback, 0), NetSettings.Defaults, options ?? StreamOptions.Defaults,
            sources ?? (() => new TestVideo(H263Library.Shared, Width, Height, 15)), Log);
        run = server.RunAsync(stop.Token);
    }

    public ListLogger Log { get; } = new();

    public int Port => server.LocalEndPoint.Port;

    public Socket Connect()
    {
        // The 20 s timeouts turn a service that stops answering into a SocketException, where a
        // blocking Receive would otherwise hang the test run.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20_000, SendTimeout = 20_000 };
        socket.Connect(IPAddress.Loopback, Port);
        return socket;
    }

    /// <summary>
    /// Lays out a client packet: protocol in bytes 0-3, marker in bytes 4-7, both little-endian,
    /// then the body. Packet(99, marker, 0, 0) gives 10 bytes, the last two zero. Neither value is
    /// checked, which lets tests build packets the service must refuse.
    /// </summary>
    public static byte[] Packet(uint protocol, uint marker, params byte[] body)
    {
        var packet = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(packet, protocol);
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(4), marker);
        body.CopyTo(packet, 8);
        return packet;
    }

    public static byte[] Start => Packet(StreamServer.StartProtocol, NetSettings.Defaults.StreamMarker, 0, 0);

    public static byte[] Heartbeat => Packet(StreamServer.HeartbeatProtocol, NetSettings.Defaults.StreamMarker, 0, 0);

    /// <summary>
    /// Log lines are written while the test thread runs on, so a test waits for the text here
    /// before it asserts on the log. The match is ordinal and may be anywhere in a line.
    /// </summary>
    public void WaitForLog(string text) =>
        RunningServer.WaitUntil(() => Log.Lines.Any(line => line.Contains(text, StringComparison.Ordinal)), $"the log line '{text}'");

    /// <summary>
    /// The order matters: cancelling makes the run task end, and only then are the server and token
    /// source it uses disposed. Awaiting the task also rethrows an exception the service ended
    /// with, and a service that ignores the cancellation fails the test after 20 s.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await run.WaitAsync(TimeSpan.FromSeconds(20));
        server.Dispose();
        stop.Dispose();
    }
}

public class StreamServerTests
{
    [Fact]
    public async Task AfterTheStartPacketAClientReceivesAMovingH263Stream()
    {
        await using var stream = new RunningStream();
        using var socket = stream.Connect();
        // Nothing is sent before the start packet.
        Assert.False(socket.Poll(300_000, SelectMode.SelectRead));
        socket.Send(RunningStream.Start);

        // One receive need not match one picture, so each chunk goes to the decoder as it comes
        // and only a result of Picture counts. The output buffer holds three bytes per pixel, 176
        // * 144 * 3 = 76,032.
        using var decoder = new H263Decoder(H263Library.Shared, RunningStream.Width, RunningStream.Height);
        var picture = new byte[RunningStream.Width * RunningStream.Height * 3];
        var pictures = new List<byte[]>();
        var buffer = new byte[20000];
        while (pictures.Count < 3)
        {
            int read = socket.Receive(buffer);
            Assert.True(read > 0, "the service closed the stream");
            if (decoder.Decode(buffer.AsSpan(0, read), picture) == H263Library.Picture)
            {
                // The decoder writes every picture into the same buffer, so a copy is kept;
                // without it all entries would be one array and the comparison below would be
                // meaningless.
                pictures.Add(picture.ToArray());
            }
        }
        Assert.NotEqual(pictures[0], pictures[2]);
        stream.WaitForLog("#1 started");
    }

    [Fact]
    public async Task HeartbeatsKeepAClientThatWouldOtherwiseBeDroppedAsSilent()
    {
        // With an idle time of 1.5 s the loop runs for 4.5 s and sends a heartbeat about every 0.3
        // s, so a service that ignored heartbeats would drop the client well before the end.
        var idle = TimeSpan.FromSeconds(1.5);
        await using var stream = new RunningStream(StreamOptions.Defaults with { IdleTimeout = idle });
        using var socket = stream.Connect();
        socket.Send(RunningStream.Start);
        var buffer = new byte[65536];
        var clock = Stopwatch.StartNew();
        var beat = Stopwatch.StartNew();
        while (clock.Elapsed < 3 * idle)
        {
            if (beat.Elapsed > idle / 5)
            {
                socket.Send(RunningStream.Heartbeat);
                beat.Restart();
            }
            // Waiting at most 50 ms keeps the loop turning in time for the next heartbeat. Reading
            // what arrives keeps the client from being dropped for not reading instead.
            if (socket.Poll(50_000, SelectMode.SelectRead))
            {
                Assert.True(socket.Receive(buffer) > 0, "the service dropped a client that sent heartbeats");
            }
        }
        Assert.DoesNotContain(stream.Log.Lines, line => line.Contains("dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a label, the byte blocks to send in order, and a text the log line must
    /// contain. Half a packet is 3 bytes, short of the 8-byte header, so it ends as silence and not
    /// as a wrong marker. In the garbage row bytes 4-7 are 94 B9 DE 03, which read as marker
    /// 0x03DEB994.
    /// </summary>
    public static TheoryData<string, byte[][], string> DroppedClients => new()
    {
        { "silent after starting", [RunningStream.Start], "silent for more than 1 s" },
        { "silent before starting", [], "silent for more than 1 s" },
        { "a wrong marker first", [RunningStream.Packet(12, 0x01020304, 0, 0)], "wrong marker 0x01020304 (protocol 12)" },
        { "a wrong marker later", [RunningStream.Start, RunningStream.Heartbeat, RunningStream.Packet(30, 0, 0, 0)], "wrong marker 0x00000000 (protocol 30)" },
        { "an unknown protocol", [RunningStream.Packet(99, NetSettings.Defaults.StreamMarker, 0, 0)], "unknown protocol 99" },
        { "half a packet", [RunningStream.Start, [0x1E, 0, 0]], "silent for more than 1 s" },
        { "garbage", [[.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37))]], "wrong marker" },
    };

    [Theory]
    [MemberData(nameof(DroppedClients))]
    public async Task AClientIsDroppedWithTheReasonLoggedAndOthersGoOn(string what, byte[][] sent, string reason)
    {
        _ = what;
        await using var stream = new RunningStream(StreamOptions.Defaults with { IdleTimeout = TimeSpan.FromSeconds(1) });
        // Connected first, this client becomes #1 and the one to be dropped becomes #2.
        using var other = stream.Connect();
        other.Send(RunningStream.Start);
        using (var socket = stream.Connect())
        {
            foreach (var bytes in sent)
            {
                socket.Send(bytes);
            }
            Assert.True(RunningServer.WaitClosed(socket));
        }
        stream.WaitForLog("#2 127.0.0.1:");
        // Number and reason must stand in the same line, so a drop of client #1 cannot satisfy the
        // check.
        Assert.Contains(stream.Log.Lines, line => line.Contains("#2 ", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
        // The first client still streams.
        other.Send(RunningStream.Heartbeat);
        var buffer = new byte[65536];
        Assert.True(other.Receive(buffer) > 0);
    }

    /// <summary>Pictures of a megabyte each: a client that does not read fills the connection within a second.</summary>
    private sealed class HugePictures : IPictureSource
    {
        /// <summary>
        /// One array of 3 + 1,048,576 bytes is handed out for every picture without copying. At 30
        /// pictures a second that offers over 30 MB each second, far more than socket buffers hold
        /// for long.
        /// </summary>
        private readonly byte[] picture = [0, 0, 0x80, .. new byte[1 << 20]];

        public ReadOnlyMemory<byte> Next() => picture;

        public void Dispose()
        {
        }
    }

    [Fact]
    public async Task AClientThatStopsReadingIsDroppedOnceAPictureWaitsTooLong()
    {
        // The SendTimeout of 1 s is the value that returns in the expected text "a picture waited
        // 1 s".
        var options = StreamOptions.Defaults with { Fps = 30, SendTimeout = TimeSpan.FromSeconds(1) };
        await using var stream = new RunningStream(options, () => new HugePictures());
        using var socket = stream.Connect();
        socket.Send(RunningStream.Start);
        var beat = Stopwatch.StartNew();
        // Heartbeats go on, so only the unread pictures can be the reason.
        RunningServer.WaitUntil(() =>
        {
            if (beat.Elapsed > TimeSpan.FromSeconds(0.5))
            {
                socket.Send(RunningStream.Heartbeat);
                beat.Restart();
            }
            return stream.Log.Lines.Any(line => line.Contains("#1 127.0.0.1:", StringComparison.Ordinal));
        }, "the service to drop the client");
        Assert.Contains(stream.Log.Lines, line => line.Contains("dropped: not reading: a picture waited 1 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task EveryClientGetsTheSameBytesOfOnePictureSource()
    {
        int opened = 0;
        // The service calls this factory, possibly on another thread, hence the interlocked count.
        // A total of 1 at the end shows that three clients share one source instead of opening one
        // each.
        await using var stream = new RunningStream(sources: () =>
        {
            Interlocked.Increment(ref opened);
            return new TestVideo(H263Library.Shared, RunningStream.Width, RunningStream.Height, 15);
        });
        // ToList is needed: the query is lazy, and each further pass over it would open three new
        // connections.
        var sockets = Enumerable.Range(0, 3).Select(_ => stream.Connect()).ToList();
        try
        {
            foreach (var socket in sockets)
            {
                socket.Send(RunningStream.Start);
                // Waiting here makes the clients start one after another, so the later ones join a
                // source already in use. Index 0 is client #1, as numbers follow the order of
                // connecting.
                stream.WaitForLog($"#{sockets.IndexOf(socket) + 1} started");
            }
            // Each starts at the same intra picture and then gets the pictures as they are coded.
            var received = sockets.Select(socket => Convert.ToHexString(RunningServer.ReceiveExactly(socket, 8000))).ToList();
            Assert.All(received, bytes => Assert.Equal(received[0], bytes));
            Assert.True(H263Picture.IsIntra(Convert.FromHexString(received[0])));
            Assert.Equal(1, opened);
        }
        finally
        {
            sockets.ForEach(socket => socket.Dispose());
        }
    }

    [Fact]
    public async Task OnTheDefaultsAClientThatNeverReadsIsDroppedOnceAPictureWaits2s()
    {
        await using var stream = new RunningStream();
        using var socket = stream.Connect();
        // A small receive buffer makes the connection fill sooner, since the default test pictures
        // are far smaller than HugePictures.
        socket.ReceiveBufferSize = 4096;
        socket.Send(RunningStream.Start);
        using var other = stream.Connect();
        other.Send(RunningStream.Start);
        var buffer = new byte[65536];
        // The other client reads all the while; only the one that never reads is dropped.
        RunningServer.WaitUntil(() =>
        {
            // Available is checked first because a Receive with nothing waiting would block and
            // delay the look at the log.
            while (other.Available > 0)
            {
                other.Receive(buffer);
            }
            return stream.Log.Lines.Any(line => line.Contains("#1 127.0.0.1:", StringComparison.Ordinal));
        }, "the service to drop the client that never reads");
        Assert.Contains(stream.Log.Lines, line => line.Contains("#1 127.0.0.1:", StringComparison.Ordinal)
            && line.Contains("dropped: not reading: a picture waited 2 s", StringComparison.Ordinal));
        Assert.DoesNotContain(stream.Log.Lines, line => line.Contains("#2 127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AClientThatClosesIsLoggedAsClosed()
    {
        await using var stream = new RunningStream();
        using (var socket = stream.Connect())
        {
            socket.Send(RunningStream.Start);
            stream.WaitForLog("#1 started");
            // Only the sending side is closed. The service sees the end of the stream, while this
            // socket can still receive and so observe the service closing its own side.
            socket.Shutdown(SocketShutdown.Send);
            Assert.True(RunningServer.WaitClosed(socket));
        }
        stream.WaitForLog("#1 127.0.0.1:");
        Assert.Contains(stream.Log.Lines, line => line.Contains("dropped: closed by the client", StringComparison.Ordinal));
    }
}

/// <summary>A viewer that sends no heartbeat, as the game server's video viewer does not.</summary>
public class StreamWithoutHeartbeatTests
{
    [Fact]
    public async Task OnTheDefaultsAClientThatOnlyReadsIsServedPastTheIdleTimeOfAHeartbeatingClient()
    {
        await using var stream = new RunningStream();
        using var socket = stream.Connect();
        socket.Send(RunningStream.Start);
        stream.WaitForLog("#1 started");
        using var decoder = new H263Decoder(H263Library.Shared, RunningStream.Width, RunningStream.Height);
        var picture = new byte[RunningStream.Width * RunningStream.Height * 3];
        var buffer = new byte[20000];
        // Stays zero if no picture is ever decoded, which fails the check after the loop.
        var lastPicture = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        // Longer than the 10 s a heartbeating client may stay silent.
        while (clock.Elapsed < TimeSpan.FromSeconds(12))
        {
            int read = socket.Receive(buffer);
            Assert.True(read > 0, $"the service closed the stream after {clock.Elapsed.TotalSeconds:0.0} s");
            if (decoder.Decode(buffer.AsSpan(0, read), picture) == H263Library.Picture)
            {
                lastPicture = clock.Elapsed;
            }
        }
        // Received bytes alone would not prove a working stream, so a whole picture must have been
        // decoded in the last second of the 12.
        Assert.True(lastPicture > TimeSpan.FromSeconds(11), $"the last picture came {lastPicture.TotalSeconds:0.0} s after the start");
        Assert.DoesNotContain(stream.Log.Lines, line => line.Contains("dropped", StringComparison.Ordinal));
    }
}
