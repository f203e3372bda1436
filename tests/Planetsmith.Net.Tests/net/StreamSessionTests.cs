/*
 * Drives StreamClientSession over a real loopback TCP connection while the test holds the server's
 * end as a plain socket. The constructor connects, accepts the peer and installs a callback that
 * stores what is read in delivered. A test then sends bytes from the peer and polls the session
 * itself, with OnRead for framed data or OnReadSimple for raw data. Results are judged by the
 * deliveries, the error flag, the recorded failure and the log lines. Outgoing packets carry a
 * marker after the protocol number, where incoming frames carry the body length.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Planetsmith.Net.Tests;

public sealed class StreamSessionTests : IDisposable
{
    private readonly Loopback loopback = new();
    private readonly ListLogger log = new();
    private readonly StreamClientSession session;
    private readonly Socket peer;
    /// <summary>
    /// One entry per callback call, in order, so a test can check both the chunk boundaries and the
    /// joined bytes.
    /// </summary>
    private readonly List<byte[]> delivered = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so no connection, log or delivery carries over.
    /// Connecting before accepting works on one thread because the listening socket completes the
    /// handshake from its backlog.
    /// </summary>
    public StreamSessionTests()
    {
        session = new StreamClientSession(NetSettings.Defaults, log);
        Assert.True(session.ConnectToServer("127.0.0.1", loopback.Port, async: false));
        peer = loopback.Accept();
        // The range makes a copy of the first size bytes, so a stored chunk stays as it was even
        // if the session reuses its buffer.
        session.SetReadCallBack((buffer, size) => delivered.Add(buffer[..size]));
    }

    public void Dispose()
    {
        session.DisConnect();
        peer.Dispose();
        loopback.Dispose();
    }

    /// <summary>
    /// Builds an incoming frame: protocol, then body length, both little-endian int32, then the
    /// body. The length leaves out the 8 header bytes, so protocol 2 with body 02 02 is 02000000
    /// 02000000 0202.
    /// </summary>
    private static byte[] ServerFrame(int protocol, byte[] body)
    {
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, protocol);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), body.Length);
        body.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>
    /// Returns only once the bytes can be read at the client, so a single poll afterwards sees
    /// them. Bytes still unread from before count towards the wait too, so the socket should be
    /// drained first.
    /// </summary>
    private void Arrive(byte[] bytes)
    {
        peer.Send(bytes);
        Loopback.WaitAvailable(session.Session!.NStream!, bytes.Length);
    }

    [Fact]
    public void TheFirstPacketIsProtocolMarkerAndBodyWithNoDelayOn()
    {
        var buffer = new byte[10];
        var stream = new NStream { Packets = buffer };
        stream.WriteInt16(0);
        Assert.True(session.WritePacket(12, buffer, 2));
        // Protocol 12 is 0C000000, the marker is 4D525453 and the body is two zero bytes: 4 + 4 +
        // 2 = 10.
        Assert.Equal("0C0000004D5254530000", Convert.ToHexString(Loopback.ReceiveExactly(peer, 10)));
        Assert.True(session.Session!.NStream!.Socket.NoDelay);
    }

    [Fact]
    public void TheMarkerComesFromTheSettings()
    {
        // The four marker bytes differ, so a wrong byte order would show: 0x01020304 must leave as
        // 04030201.
        var other = new StreamClientSession(NetSettings.Defaults with { StreamMarker = 0x01020304 }, log);
        Assert.True(other.ConnectToServer("127.0.0.1", loopback.Port, async: false));
        using var otherPeer = loopback.Accept();
        other.WritePacket(30, [0, 0], 2);
        Assert.Equal("1E000000040302010000", Convert.ToHexString(Loopback.ReceiveExactly(otherPeer, 10)));
        other.DisConnect();
    }

    /// <summary>
    /// The 8-byte header and 1016 body bytes make 1024; one more body byte is refused with an
    /// exception.
    /// </summary>
    [Fact]
    public void ABodyOf1016BytesIsSentAndOneOf1017FailsBeforeSending()
    {
        var body = new byte[1017];
        Array.Fill(body, (byte)0x33);
        Assert.Throws<ArgumentOutOfRangeException>(() => session.WritePacket(1, body, 1017));
        Assert.True(session.WritePacket(2, body, 1016));
        // Protocol 2 arriving first proves that the refused packet 1 put nothing on the wire.
        var sent = Loopback.ReceiveExactly(peer, 1024);
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(sent));
        Assert.All(sent[8..], b => Assert.Equal(0x33, b));
        // A null body is answered with false, not with an exception.
        Assert.False(session.WritePacket(2, null, 0));
    }

    [Fact]
    public void RawReadingDeliversEveryByteInTheChunksRead()
    {
        // Multiplying by 7 and keeping the low byte runs through 256 different values before
        // repeating, so a lost or swapped chunk breaks the comparison.
        var bytes = Enumerable.Range(0, 50000).Select(i => (byte)(i * 7)).ToArray();
        peer.Send(bytes);
        Loopback.WaitUntil(() =>
        {
            session.OnReadSimple();
            return delivered.Sum(chunk => chunk.Length) >= bytes.Length;
        }, "all bytes");
        Assert.All(delivered, chunk => Assert.InRange(chunk.Length, 1, StreamPacketSession.MAX_BUFFER_LENGTH));
        Assert.Equal(bytes, delivered.SelectMany(chunk => chunk).ToArray());
        Assert.False(session.GetError());
    }

    [Fact]
    public void FramedReadingDeliversWholeBodiesAndWaitsForTheRest()
    {
        var third = ServerFrame(3, [3, 3, 3, 3]);
        // Two whole frames and 6 of the third's 12 bytes, which cuts it inside its length field.
        // One poll must deliver both whole bodies and keep the fragment.
        Arrive([.. ServerFrame(1, [1]), .. ServerFrame(2, [2, 2]), .. third[..6]]);
        session.OnRead();
        Assert.Equal(["01", "0202"], delivered.Select(Convert.ToHexString));

        Arrive(third[6..]);
        session.OnRead();
        Assert.Equal("03030303", Convert.ToHexString(delivered[^1]));

        // Five bytes are less than a header: nothing is delivered, and waiting for the rest is not
        // an error.
        Arrive(ServerFrame(4, [4, 4])[..5]);
        session.OnRead();
        Assert.Equal(3, delivered.Count);
        Assert.False(session.GetError());
    }

    /// <summary>
    /// A negative length, and one that makes 20001 bytes together with the 8-byte header.
    /// </summary>
    public static TheoryData<int> ImpossibleLengths => new() { -1, 19993 };

    [Theory]
    [MemberData(nameof(ImpossibleLengths))]
    public void FramedReadingDropsALengthThatCanNeverFitAndFlagsIt(int length)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), length);
        Arrive(header);
        // The header alone is enough for the refusal; no body is awaited. The next frame decodes
        // from its first byte, so the bad header must have been discarded.
        session.OnRead();
        Assert.Equal(TransportFailure.OutOfStep, session.Session!.Failure);
        Arrive(ServerFrame(5, [5]));
        session.OnRead();
        Assert.Equal(["05"], delivered.Select(Convert.ToHexString));
    }

    [Fact]
    public void AFailingCallbackIsLoggedOnceAndThePollingAndTheConnectionGoOn()
    {
        int calls = 0;
        session.SetReadCallBack((_, _) =>
        {
            calls++;
            throw new DllNotFoundException("H263Lib");
        });
        // The exception must not reach the poller or set the error flag. The second arrival shows
        // that the callback is still called, yet both failures leave a single log line.
        Arrive([1, 2, 3]);
        session.OnReadSimple();
        Arrive([4]);
        session.OnReadSimple();
        Assert.Equal(2, calls);
        Assert.False(session.GetError());
        Assert.IsType<DllNotFoundException>(session.Session!.CallbackFailure);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void APollReadsABoundedAmountAndLeavesTheRestForTheNext()
    {
        // Five times the limit of one poll, so at least five polls are needed.
        var bytes = Enumerable.Range(0, 5 * StreamPacketSession.MaxReadPerPoll).Select(i => (byte)(i * 13)).ToArray();
        peer.Send(bytes);
        var polls = new List<int>();
        Loopback.WaitUntil(() =>
        {
            int before = delivered.Sum(chunk => chunk.Length);
            session.OnReadSimple();
            // Bytes delivered by this poll alone. Zero is allowed, since the poll may run before
            // more data has arrived.
            polls.Add(delivered.Sum(chunk => chunk.Length) - before);
            return before + polls[^1] >= bytes.Length;
        }, "all bytes");
        Assert.All(polls, read => Assert.InRange(read, 0, StreamPacketSession.MaxReadPerPoll));
        Assert.Equal(bytes, delivered.SelectMany(chunk => chunk).ToArray());
    }

    [Fact]
    public void AsynchronousModeNeitherSendsNorReads()
    {
        var async = new StreamClientSession(NetSettings.Defaults, log);
        Assert.True(async.ConnectToServer("127.0.0.1", loopback.Port, async: true));
        using var asyncPeer = loopback.Accept();
        int calls = 0;
        async.SetReadCallBack((_, _) => calls++);
        Assert.True(async.WritePacket(12, [0, 0], 2));
        asyncPeer.Send([1, 2, 3]);
        // Without this wait the polls could find nothing simply because the bytes were still on
        // their way.
        Loopback.WaitAvailable(async.Session!.NStream!, 3);
        async.OnReadSimple();
        async.OnRead();
        Assert.Equal(0, calls);
        Assert.Equal(3, async.Session.NStream!.Socket.Available);
        // Bytes written past the transport: had the packet gone out, they would not come first.
        async.Session.NStream.Write([0xEE, 0xEE]);
        Assert.Equal("EEEE", Convert.ToHexString(Loopback.ReceiveExactly(asyncPeer, 2)));
        async.DisConnect();
    }

    [Fact]
    public void NotConnectedSendsNothingAndAFailedConnectIsLogged()
    {
        var other = new StreamClientSession(NetSettings.Defaults, log);
        Assert.False(other.WritePacket(30, [0, 0], 2));
        // The earlier write without a connection returned false silently: the single log line
        // belongs to this failed connect.
        Assert.False(other.ConnectToServer("127.0.0.1", Ports.Free(), async: false));
        Assert.Single(log.Lines);
        other.OnReadSimple();
        Assert.False(other.GetError());
        other.SetError(3);
        Assert.True(other.GetError());
    }

    public static TheoryData<string, bool> PeerEndings => new()
    {
        { "closed", false },
        { "closed", true },
        { "reset", false },
        { "reset", true },
    };

    /// <summary>The owner sends nothing: polling alone, raw or framed, notices the peer has gone.</summary>
    [Theory]
    [MemberData(nameof(PeerEndings))]
    public void APollAfterThePeerClosedOrResetSetsTheFlagWithoutASend(string ending, bool framed)
    {
        // The framed poll yields only the body 05, the raw poll the whole nine bytes. Reading them
        // before the close keeps data and ending apart.
        Arrive(ServerFrame(7, [5]));
        Action poll = framed ? session.OnRead : session.OnReadSimple;
        poll();
        Assert.False(session.GetError());
        if (ending == "reset")
        {
            // Lingering with a zero timeout makes Close send a reset instead of an orderly end of
            // stream.
            peer.LingerState = new LingerOption(true, 0);
        }
        peer.Close();
        Loopback.WaitUntil(() =>
        {
            poll();
            return session.GetError();
        }, $"a poll to notice the {ending} connection");
        Assert.Equal([framed ? "05" : Convert.ToHexString(ServerFrame(7, [5]))], delivered.Select(Convert.ToHexString));
        Assert.Equal(TransportFailure.PeerClosed, session.Session!.Failure);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AWriteIntoAResetConnectionSetsTheFlagWithoutALogLine()
    {
        peer.LingerState = new LingerOption(true, 0);
        peer.Close();
        // Early writes may succeed before the reset is noticed. WritePacket returns true even for
        // the write that fails, so the caller learns of it only through GetError and Failure.
        Loopback.WaitUntil(() =>
        {
            Assert.True(session.WritePacket(30, [0, 0], 2));
            return session.GetError();
        }, "the failed write");
        Assert.Equal(TransportFailure.SendFailed, session.Session!.Failure);
        Assert.Empty(log.Lines);
    }
}
