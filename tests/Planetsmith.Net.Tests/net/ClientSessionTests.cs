/*
 * Covers the life of a ClientSession from before its first connect to after DisConnect, against a
 * loopback listener that plays the server. A test connects, accepts the other end as peer, and
 * compares raw frames on that socket with what the session sends or queues. Most cases pin down
 * what callers may rely on at the edges: which calls return false, which throw, and which values
 * outlast a failed take, a disconnect or a new connection. Frames.Frame takes the frame number,
 * the protocol and the body.
 */
using System.Net;
using System.Net.Sockets;

namespace Planetsmith.Net.Tests;

public class ClientSessionTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each starts with an empty log.
    /// </summary>
    private readonly ListLogger log = new();

    private ClientSession NewSession() => new(NetSettings.Defaults, log);

    [Fact]
    public void ARefusedConnectIsLoggedAndReportedAsFalse()
    {
        var session = NewSession();
        Assert.False(session.ConnectToServer("127.0.0.1", Ports.Free(), async: true));
        Assert.False(session.IsConnected);
        Assert.Contains(log.Lines, line => line.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.False(session.WritePacket(1, [1], 1));
        // A refused connect is told by the return value and the log alone; the error flag stays
        // clear.
        Assert.False(session.GetError());
    }

    /// <summary>
    /// The address must be a numeric one, as a host name is not looked up here. Unlike a refused
    /// connection, this comes as an exception and not as false.
    /// </summary>
    [Fact]
    public void AnAddressTextThatIsNotAnAddressReachesTheCaller()
    {
        Assert.Throws<FormatException>(() => NewSession().ConnectToServer("game.example", 7000, async: true));
    }

    /// <summary>
    /// With no connection yet, each call must be harmless: sends and takes return false with zero
    /// or null outputs, and OnRead and DisConnect do nothing that throws.
    /// </summary>
    [Fact]
    public void BeforeTheFirstConnectNothingIsSentOrTaken()
    {
        var session = NewSession();
        Assert.False(session.WritePacket(1, [1], 1));
        Assert.False(session.ReadPacket(out uint protocol, out byte[]? packet, out uint length));
        Assert.Equal((0u, null, 0u), (protocol, packet, length));
        Assert.False(session.ReadPacketProtocol(out protocol, out length));
        Assert.False(session.ReadPacketProtocol());
        Assert.Null(session.GetPacket());
        Assert.False(session.GetError());
        session.OnRead();
        session.DisConnect();
    }

    [Fact]
    public void AfterDisConnectSendsAreRefusedButQueuedPacketsCanStillBeTaken()
    {
        using var loopback = new Loopback();
        var session = NewSession();
        Assert.True(session.ConnectToServer("127.0.0.1", loopback.Port, async: false));
        using var peer = loopback.Accept();
        peer.Send([.. Frames.Frame(1, 21, [1]), .. Frames.Frame(2, 22, [2, 2])]);
        // Waits for both frames, 13 + 14 = 27 bytes, so that the single OnRead below finds them
        // complete and queues both.
        Loopback.WaitAvailable(session.Session!.NStream!, 27);

        session.OnRead();
        session.DisConnect();
        // Repeated on purpose: a second DisConnect must not throw.
        session.DisConnect();
        Assert.False(session.IsConnected);
        Assert.False(session.WritePacket(1, [1], 1));
        // A receive of zero bytes is how the peer sees the connection close.
        Assert.Equal(0, peer.Receive(new byte[16]));

        Assert.True(session.ReadPacket(out uint protocol, out byte[]? packet, out uint length));
        // The array is the whole 3072-byte slot although the body has one byte, so the length has
        // to be used with it.
        Assert.Equal((21u, 1u, 3072), (protocol, length, packet!.Length));
        Assert.True(session.ReadPacketProtocol());
        Assert.Equal((22u, 2u), (session.OutProtocol, session.OutPacketLength));
        Assert.Same(session.GetPacket(), session.OutData);
        Assert.Equal([2, 2], session.OutData![..2]);

        // An empty queue leaves the outputs of the last take alone.
        Assert.False(session.ReadPacketProtocol());
        Assert.Equal((22u, 2u), (session.OutProtocol, session.OutPacketLength));
    }

    public static TheoryData<bool> NoDelayValues => new() { true, false };

    [Theory]
    [MemberData(nameof(NoDelayValues))]
    public void TheConnectionTakesItsNoDelayOptionFromTheSettings(bool noDelay)
    {
        using var loopback = new Loopback();
        var session = new ClientSession(NetSettings.Defaults with { NoDelay = noDelay }, log);
        Assert.True(session.ConnectToServer("127.0.0.1", loopback.Port, async: true));
        using var peer = loopback.Accept();
        Assert.Equal(noDelay, session.Session!.NStream!.Socket.NoDelay);
        session.DisConnect();
    }

    [Fact]
    public void FramesSentRightBeforeDisConnectStillReachThePeerBeforeTheClose()
    {
        using var loopback = new Loopback();
        var session = NewSession();
        Assert.True(session.ConnectToServer("127.0.0.1", loopback.Port, async: true));
        using var peer = loopback.Accept();
        var body = new byte[1000];
        for (int i = 0; i < 200; i++)
        {
            // WritePacket returns before the peer has read anything; DisConnect must not discard
            // what is still on its way.
            Assert.True(session.WritePacket((uint)i, body, (uint)body.Length));
        }
        session.DisConnect();
        // Each frame is 1000 bytes of body and 12 of header. All 202,400 bytes must arrive before
        // the zero-byte receive that marks the close.
        Assert.Equal(200 * 1012, Loopback.ReceiveExactly(peer, 200 * 1012).Length);
        Assert.Equal(0, peer.Receive(new byte[16]));
    }

    [Fact]
    public void PollingModeQueuesOnlyWhenAskedAndAsynchronousModeWithoutAsking()
    {
        using var loopback = new Loopback();
        var polling = NewSession();
        var async = NewSession();
        Assert.True(polling.ConnectToServer("127.0.0.1", loopback.Port, async: false));
        // Accepting right after each connect keeps every peer paired with its own session, as both
        // use the same listener.
        using var pollingPeer = loopback.Accept();
        Assert.True(async.ConnectToServer("127.0.0.1", loopback.Port, async: true));
        using var asyncPeer = loopback.Accept();

        pollingPeer.Send(Frames.Frame(1, 8, [8]));
        asyncPeer.Send(Frames.Frame(1, 9, [9]));
        Loopback.WaitAvailable(polling.Session!.NStream!, 13);
        // The bytes have reached the socket, but in polling mode they become a packet only once
        // OnRead is called.
        Assert.False(polling.ReadPacketProtocol());
        polling.OnRead();
        Assert.True(polling.ReadPacketProtocol(out uint protocol, out _));
        Assert.Equal(8u, protocol);

        async.OnRead();
        // Here the packet is queued on another thread, so the take is repeated until it succeeds.
        Loopback.WaitUntil(() => async.ReadPacketProtocol(out protocol, out _), "the queued packet");
        Assert.Equal(9u, protocol);
        polling.DisConnect();
        async.DisConnect();
    }

    [Fact]
    public void ReadDNSAddressReplacesTheAddressTextAndANameWithoutAddressesChangesNothing()
    {
        using var loopback = new Loopback();
        var session = NewSession();
        // The top-level name "invalid" is reserved and never resolves. A failed lookup neither
        // throws nor clears an address found earlier.
        session.ReadDNS("nothing.invalid");
        Assert.Null(session.DnsToIp);

        session.ReadDNS("127.0.0.1");
        Assert.Equal(IPAddress.Loopback, session.DnsToIp);
        session.ReadDNS("nothing.invalid");
        Assert.Equal(IPAddress.Loopback, session.DnsToIp);

        // The resolved address takes the place of the text, which would otherwise throw a
        // FormatException.
        Assert.True(session.ConnectToServer("not an address", loopback.Port, async: true));
        using var peer = loopback.Accept();
        Assert.True(session.WritePacket(10, [1, 0, 0x61, 0x62], 4));
        Assert.Equal(Frames.Frame(1, 10, [1, 0, 0x61, 0x62]), Loopback.ReceiveExactly(peer, 16));
        session.DisConnect();
    }

    [Fact]
    public void ANewConnectionRestartsNumberingAndClosesTheOneItReplaces()
    {
        using var loopback = new Loopback();
        var session = NewSession();
        Assert.True(session.ConnectToServer("127.0.0.1", loopback.Port, async: false));
        using var first = loopback.Accept();
        session.WritePacket(1, [], 0);
        session.WritePacket(1, [], 0);
        // Two empty frames of 12 bytes are read off first, so the next receive on this socket can
        // only return the close.
        Loopback.ReceiveExactly(first, 24);

        Assert.True(session.ConnectToServer("127.0.0.1", loopback.Port, async: false));
        using var second = loopback.Accept();
        Assert.Equal(0, first.Receive(new byte[16]));
        session.WritePacket(1, [], 0);
        // The frame carries number 1 again, although two were already sent on the connection
        // before.
        Assert.Equal(Frames.Frame(1, 1, []), Loopback.ReceiveExactly(second, 12));
        session.DisConnect();
    }

    /// <summary>
    /// The error is set before any connection exists and must still be reported after a successful
    /// connect, so connecting does not clear it.
    /// </summary>
    [Fact]
    public void SetErrorIsReportedFromThenOn()
    {
        using var loopback = new Loopback();
        var session = NewSession();
        session.SetError(42);
        Assert.True(session.GetError());
        Assert.Equal(42, session.GetErrorCode());
        Assert.True(session.ConnectToServer("127.0.0.1", loopback.Port, async: false));
        using var peer = loopback.Accept();
        Assert.True(session.GetError());
        session.DisConnect();
    }

    [Fact]
    public void ConnectToPolicyOpensPort843AndStaysNotConnected()
    {
        // Binding the policy port needs privileges; without them the connect is refused instead.
        TcpListener? policy = new(IPAddress.Loopback, ClientSession.PolicyPort);
        try
        {
            policy.Start();
        }
        catch (SocketException)
        {
            // From here on null means that the port could not be bound, and the assertions below
            // expect a refused connect.
            policy = null;
        }
        try
        {
            var session = NewSession();
            // Set beforehand so that the later check proves ConnectToPolicy clears it, whether or
            // not the connect succeeds.
            session.Pause = true;
            Assert.Equal(policy is not null, session.ConnectToPolicy("127.0.0.1"));
            Assert.False(session.IsConnected);
            Assert.False(session.WritePacket(1, [1], 1));
            // A successful policy connect leaves a Session behind, yet IsConnected stays false and
            // packets are refused.
            Assert.Equal(policy is not null, session.Session is not null);
            Assert.False(session.Pause);
            if (policy is null)
            {
                Assert.NotEmpty(log.Lines);
            }
        }
        finally
        {
            policy?.Stop();
        }
    }
}
