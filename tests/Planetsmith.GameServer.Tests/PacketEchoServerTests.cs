/*
 * Exercises the packet echo server over real loopback connections. Each test starts its own
 * RunningServer and talks to it either through a session client, which frames and decrypts packets
 * itself, or through a raw socket, where the test builds or decodes the bytes. The tests cover
 * order, numbering and content of the echoes, then clients that send bad frames, fall silent, stop
 * reading or close early, and last the server's own shutdown. Outcomes that arrive later, such as
 * log lines, are polled with WaitUntil rather than checked once.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Planetsmith.Net;

namespace Planetsmith.GameServer.Tests;

public class PacketEchoServerTests
{
    /// <summary>
    /// Bodies of 4, 22, 0 and 3072 bytes, so an empty body and a large one are both covered. The
    /// last one repeats the values 0 to 255 twelve times, because the cast to byte wraps.
    /// </summary>
    private static readonly (uint Protocol, byte[] Body)[] Sample =
    [
        (10, [0x01, 0x00, 0x61, 0x62]),
        (1002, [.. "abc"u8, .. new byte[17], 0x01, 0x00]),
        (30, []),
        (11000, [.. Enumerable.Range(0, 3072).Select(i => (byte)i)]),
    ];

    /// <summary>
    /// Bodies are compared as hex text because tuples holding byte arrays would compare the arrays
    /// by reference.
    /// </summary>
    private static List<(uint, string)> Expected => [.. Sample.Select(p => (p.Protocol, Convert.ToHexString(p.Body)))];

    public static TheoryData<bool> Modes => new() { true, false };

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task EveryBodyComesBackUnderItsProtocolInOrder(bool async)
    {
        await using var server = new RunningServer();
        var client = server.Connect(async);
        List<(uint, string)> received;
        if (async)
        {
            received = RunningServer.Echo(client, Sample);
        }
        else
        {
            // All packets are written before any echo is read, so the order of the replies is
            // tested as well.
            foreach (var (protocol, body) in Sample)
            {
                client.WritePacket(protocol, body, (uint)body.Length);
            }
            received = [];
            RunningServer.WaitUntil(() =>
            {
                client.OnRead();
                // One OnRead may bring in several packets, so the queue is emptied before the next
                // poll. Only the first length bytes of the returned array belong to the packet.
                while (client.ReadPacketProtocol(out uint protocol, out uint length))
                {
                    received.Add((protocol, Convert.ToHexString(client.GetPacket()!, 0, (int)length)));
                }
                return received.Count == Sample.Length;
            }, "the echoes");
        }
        Assert.Equal(Expected, received);
        Assert.False(client.GetError());
        Assert.Contains(server.Log.Lines, line => line.Contains("protocol=1002 length=22", StringComparison.Ordinal));
        client.DisConnect();
    }

    [Fact]
    public async Task ABurstLargerThanTheReceiveQueueComesBackWhole()
    {
        const int count = 300; // three times the queue's 99 slots, all within one read
        await using var server = new RunningServer();
        using var socket = server.ConnectRaw();
        socket.ReceiveTimeout = 20_000;
        socket.Send(FramedBurst(count));
        using var stream = new NetworkStream(socket);
        var echoes = new byte[count * PacketSession.HeaderLength];
        stream.ReadExactly(echoes);
        // Source and Dest are the same array, so each Decrypt call replaces the encrypted bytes in
        // place.
        var cipher = new CCrypt(NetSettings.Defaults) { Source = echoes, Dest = echoes };
        for (int i = 0; i < count; i++)
        {
            int at = i * PacketSession.HeaderLength;
            Assert.Equal(PacketSession.HeaderLength, BinaryPrimitives.ReadInt32LittleEndian(echoes.AsSpan(at)));
            // The length in the first 4 bytes is plain, so decryption starts after it and covers
            // the number and the protocol. For i = 2 the frame starts at byte 24 and must hold
            // number 3 and protocol 102.
            cipher.Decrypt((uint)(at + 4), 8);
            Assert.Equal((uint)(i + 1), BinaryPrimitives.ReadUInt32LittleEndian(echoes.AsSpan(at + 4)));
            Assert.Equal((uint)(100 + i), BinaryPrimitives.ReadUInt32LittleEndian(echoes.AsSpan(at + 8)));
        }
    }

    /// <summary>Empty-body frames numbered from 1, framed through a loopback pair so they can go out in one write.</summary>
    private static byte[] FramedBurst(int count)
    {
        // PacketSession writes to a network stream, so a real socket pair is used to collect its
        // output as bytes.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var writer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Connecting before accepting works on one thread because the listener's backlog
            // completes the connection.
            writer.Connect(listener.LocalEndpoint);
            using var reader = listener.AcceptSocket();
            using (var stream = new NetworkStream(writer))
            {
                var sender = new PacketSession(NetSettings.Defaults) { NStream = stream, useAsync = false };
                // Nothing reads until the loop is done, so the frames must fit in the socket
                // buffers. The 300 empty frames used here come to 3,600 bytes; a much larger count
                // could block the writer.
                for (int i = 0; i < count; i++)
                {
                    Assert.True(sender.WritePacket((uint)(100 + i), [], 0));
                }
            }
            // Ends the stream for the reader; without it CopyTo would wait for more data.
            writer.Shutdown(SocketShutdown.Send);
            using var all = new MemoryStream();
            using (var input = new NetworkStream(reader))
            {
                input.CopyTo(all);
            }
            return all.ToArray();
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task TheServerNumbersItsOwnFramesFrom1()
    {
        await using var server = new RunningServer();
        using var socket = server.ConnectRaw();
        using var stream = new NetworkStream(socket);
        var sender = new PacketSession(NetSettings.Defaults) { NStream = stream, useAsync = false };
        for (int i = 0; i < 3; i++)
        {
            sender.WritePacket(7, [(byte)i], 1);
        }
        // Three frames of 13 bytes, a 12-byte header and a 1-byte body.
        var frames = new byte[3 * 13];
        stream.ReadExactly(frames);
        var cipher = new CCrypt(NetSettings.Defaults) { Source = frames, Dest = frames };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(13, BinaryPrimitives.ReadInt32LittleEndian(frames.AsSpan(13 * i)));
            // Covers 9 bytes: number, protocol and the single body byte, which ends up at offset
            // 12 of the frame.
            cipher.Decrypt((uint)(13 * i + 4), 9);
            Assert.Equal((uint)(i + 1), BinaryPrimitives.ReadUInt32LittleEndian(frames.AsSpan(13 * i + 4)));
            Assert.Equal(7u, BinaryPrimitives.ReadUInt32LittleEndian(frames.AsSpan(13 * i + 8)));
            Assert.Equal(i, frames[13 * i + 12]);
        }
    }

    public static TheoryData<string, Action<Socket>> Misbehaving => new()
    {
        { "garbage with a length too short for a header", s => s.Send([5, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8]) },
        { "a body larger than a queue slot", s => s.Send([.. BitConverter.GetBytes(4000), .. new byte[100]]) },
        { "random bytes", s => s.Send([.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7))]) },
        { "a reset in the middle of a frame", s => { s.Send([40, 0, 0, 0, 9]); s.LingerState = new LingerOption(true, 0); s.Close(); } },
        { "a close without a word", s => s.Close() },
        { "half a frame and then silence", s => s.Send([40, 0, 0, 0, 9, 9]) },
        { "6 MB of frames and never a read of the echoes", s => _ = s.SendAsync(Flood) },
    };

    /// <summary>6 MB of valid 3,084-byte frames numbered from 1, as a client that never reads sends them.</summary>
    internal static readonly byte[] Flood = FramedFlood(6 * 1024 * 1024 / 3084);

    /// <summary>
    /// Builds the frames directly in one array, each 12 bytes of header and 3072 of body. Integer
    /// division gives 2040 frames for the 6 MB asked for, 6,291,360 bytes in all.
    /// </summary>
    private static byte[] FramedFlood(int count)
    {
        var wire = new byte[count * 3084];
        var cipher = new CCrypt(NetSettings.Defaults);
        var body = new byte[3072];
        for (int i = 0; i < count; i++)
        {
            PacketFrame.Write(wire.AsSpan(i * 3084), (uint)i + 1, 1, body, cipher);
        }
        return wire;
    }

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public async Task AMisbehavingClientDoesNotDisturbTheOthers(string name, Action<Socket> misbehave)
    {
        await using var server = new RunningServer();
        // One client connects before the misbehaviour and one after it, so the test covers both
        // existing connections and the accepting of new ones.
        var before = server.Connect();
        using var bad = server.ConnectRaw();
        // The reset case sets a linger time of zero, which makes Close send a reset instead of a
        // normal close. The flood case does not wait for its send, since that may not finish while
        // the echoes go unread.
        misbehave(bad);
        var after = server.Connect();
        Assert.Equal(Expected, RunningServer.Echo(after, Sample));
        Assert.Equal(Expected, RunningServer.Echo(before, Sample));
        // The case name and both logs go into the message, since the failing side is otherwise
        // hard to tell.
        Assert.False(after.GetError() || before.GetError(), name + "\n" + string.Join("\n", server.ClientLog.Lines) + "\nSERVER\n" + string.Join("\n", server.Log.Lines));
        before.DisConnect();
        after.DisConnect();
    }

    /// <summary>
    /// Frame count and body length: a lone header of 12 bytes, one frame of 3084 bytes, and 40
    /// frames of 112 bytes, 4480 in all.
    /// </summary>
    public static TheoryData<int, int> HalfClosed => new()
    {
        { 1, 0 },
        { 1, 3072 },
        { 40, 100 },
    };

    [Theory]
    [MemberData(nameof(HalfClosed))]
    public async Task AClientThatShutsItsSendingSideGetsEveryEchoAndThenTheClose(int frames, int bodyLength)
    {
        await using var server = new RunningServer();
        using var socket = server.ConnectRaw();
        var body = Enumerable.Range(0, bodyLength).Select(i => (byte)i).ToArray();
        var wire = new byte[frames * (PacketSession.HeaderLength + bodyLength)];
        var cipher = new CCrypt(NetSettings.Defaults);
        for (int i = 0; i < frames; i++)
        {
            PacketFrame.Write(wire.AsSpan(i * (PacketSession.HeaderLength + bodyLength)), (uint)i + 1, 5, body, cipher);
        }
        socket.Send(wire);
        socket.Shutdown(SocketShutdown.Send);

        // The server numbers its frames as the client did, so the echoes are the same bytes.
        var all = new List<byte>();
        var buffer = new byte[8192];
        int read;
        // Receive returns 0 only once the server closes its side, so leaving the loop normally
        // also proves that the close follows the last echo.
        while ((read = socket.Receive(buffer)) > 0)
        {
            all.AddRange(buffer.AsSpan(0, read));
        }
        Assert.Equal(Convert.ToHexString(wire), Convert.ToHexString([.. all]));
        RunningServer.WaitUntil(() => server.Log.Lines.Any(l => l.Contains("disconnected: closed by the client", StringComparison.Ordinal)), "the close in the log");
    }

    [Fact]
    public async Task FramesWithABadHeaderCloseOnlyThatConnection()
    {
        await using var server = new RunningServer();
        using var bad = server.ConnectRaw();
        // The length field says 5, less than the 12-byte header, so the frame is invalid however
        // much data follows.
        bad.Send([5, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.True(RunningServer.WaitClosed(bad));
        RunningServer.WaitUntil(() => server.Log.Lines.Any(l => l.Contains("unreadable data", StringComparison.Ordinal)), "the reason in the log");
    }

    [Fact]
    public async Task ASilentClientIsDisconnectedAfterTheIdleTimeout()
    {
        await using var server = new RunningServer(ServerLimits.Defaults with { IdleTimeout = TimeSpan.FromMilliseconds(300) });
        using var stalled = server.ConnectRaw();
        // Announces a 40-byte frame and sends only its length, so the server is left waiting in
        // the middle of a frame when the 300 ms run out.
        stalled.Send([40, 0, 0, 0]);
        Assert.True(RunningServer.WaitClosed(stalled));
        RunningServer.WaitUntil(() => server.Log.Lines.Any(l => l.Contains("nothing received", StringComparison.Ordinal)), "the reason in the log");
    }

    [Fact]
    public async Task AClientThatStopsReadingIsDroppedAndOthersAreServedMeanwhile()
    {
        await using var server = new RunningServer(ServerLimits.Defaults with { SendTimeout = TimeSpan.FromMilliseconds(300) });
        using var deaf = server.ConnectRaw();
        // A small receive buffer fills quickly, so the server's sends stall sooner.
        deaf.ReceiveBufferSize = 4096;
        using var stream = new NetworkStream(deaf);
        var sender = new PacketSession(NetSettings.Defaults) { NStream = stream, useAsync = false };
        var body = new byte[3000];
        // Runs on another thread because the writes can block once the buffers are full, while the
        // test goes on to serve a second client. The loop ends when the session reports an error,
        // which happens after the server drops the connection.
        var flood = Task.Run(() =>
        {
            // Echoes pile up unread until the server gives up on this client.
            while (!sender.GetError())
            {
                sender.WritePacket(1, body, (uint)body.Length);
            }
        });

        var other = server.Connect();
        Assert.Equal(Expected, RunningServer.Echo(other, Sample));
        other.DisConnect();
        // A timeout makes the awaited task fail, and ContinueWith turns that into false, so the
        // assertion fails instead of a TimeoutException being thrown.
        Assert.True(await flood.WaitAsync(TimeSpan.FromSeconds(20)).ContinueWith(t => t.IsCompletedSuccessfully));
        RunningServer.WaitUntil(() => server.Log.Lines.Any(l => l.Contains("disconnected: its echoes stayed unread for 0.3 s", StringComparison.Ordinal)), "the drop");
        // The write under way fails once the connection is closed, after the drop is logged.
        RunningServer.WaitUntil(() => server.Log.Lines.Any(l => l.Contains("] WritePacket Error", StringComparison.Ordinal)), "the failed write");
        // Waiting for the line shows that it appears; this shows that the failed write is logged
        // once and not again for each echo still pending.
        Assert.Single(server.Log.Lines, l => l.Contains("] WritePacket Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task StoppingTheServerClosesItsConnections()
    {
        // Not declared with await using, because disposing the server midway is the step under
        // test.
        var server = new RunningServer();
        using var idle = server.ConnectRaw();
        var client = server.Connect();
        Assert.Equal(Expected, RunningServer.Echo(client, Sample));
        await server.DisposeAsync();
        // The server's run must end normally, neither faulted nor cancelled, before the clients
        // are checked. One of them never sent anything and the other had already exchanged
        // packets.
        Assert.True(server.Run.IsCompletedSuccessfully);
        Assert.True(RunningServer.WaitClosed(idle));
        RunningServer.WaitUntil(client.GetError, "the client to see the close");
    }
}
