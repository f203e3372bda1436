/*
 * Drives ClientSession over loopback TCP, mostly in asynchronous mode, where received packets
 * enter a queue without the caller asking. Connect pairs a session with the accepted socket of its
 * peer, and the tests let that peer send, flood, reset, half-close or fall silent. Load tests run
 * the peer on a second thread and recognise each packet by its NumberedBody. Failure tests check
 * the error flag, the recorded transport failure and the logged error line together. Because reads
 * complete on other threads, results are waited for and not asserted at once.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Planetsmith.Net.Tests;

/// <summary>The asynchronous read chain against real peers: load, resets, half-closed and silent peers.</summary>
public partial class AsyncModeTests
{
    private const int PacketCount = 30000;

    [GeneratedRegex(@"^\[.+\] ReadPacket Error$")]
    private static partial Regex ReadErrorLine();

    [GeneratedRegex(@"^\[.+\] WritePacket Error$")]
    private static partial Regex WriteErrorLine();

    /// <summary>
    /// The number i fills the first four bytes and its low byte all the rest, so a lost, repeated
    /// or mixed-up packet shows in the content. For i = 300 the length is 4 + 300 % 97 = 13: 2C 01
    /// 00 00, then nine times 2C.
    /// </summary>
    private static byte[] NumberedBody(int i)
    {
        // Lengths vary so frames straddle every read boundary.
        var body = new byte[4 + i % 97];
        BinaryPrimitives.WriteInt32LittleEndian(body, i);
        body.AsSpan(4).Fill((byte)i);
        return body;
    }

    /// <summary>
    /// Connecting before accepting works because the listening socket completes the connection by
    /// itself. The caller owns both ends and must close the peer and disconnect the client.
    /// </summary>
    private static (ClientSession Client, Socket Peer, ListLogger Log) Connect(Loopback loopback, bool async = true)
    {
        var log = new ListLogger();
        var client = new ClientSession(NetSettings.Defaults, log);
        Assert.True(client.ConnectToServer("127.0.0.1", loopback.Port, async));
        return (client, loopback.Accept(), log);
    }

    [Fact]
    public void ThousandsOfPacketsArriveOnceAndInOrderWhileTheQueueHasRoom()
    {
        using var loopback = new Loopback();
        var (client, peer, log) = Connect(loopback);
        using var taken = new SemaphoreSlim(0);
        // Must stay below the 99 packets a CQue holds. The producer needs one token before each
        // further 90 packets and the consumer gives one per 90 taken, so no more than 90 are ever
        // untaken and none is dropped.
        const int window = 90;
        var producer = new Thread(() =>
        {
            using var stream = new NetworkStream(peer, ownsSocket: false);
            // The peer writes with the library's own session in synchronous mode, so each frame
            // goes out on this thread in loop order.
            var server = new PacketSession(NetSettings.Defaults) { NStream = stream, useAsync = false };
            for (int i = 0; i < PacketCount; i++)
            {
                try
                {
                    // The first 90 packets need no token; from i = 90 on, each multiple of 90
                    // waits for one. After 10 s without a token the producer gives up, so that
                    // Join cannot hang on it.
                    if (i > 0 && i % window == 0 && !taken.Wait(TimeSpan.FromSeconds(10)))
                    {
                        return;
                    }
                }
                catch (ObjectDisposedException)
                {
                    return; // the test already failed and let go of the semaphore: end quietly, not the test run
                }
                var body = NumberedBody(i);
                server.WritePacket((uint)(i % 5000), body, (uint)body.Length);
            }
        });
        producer.Start();

        int next = 0;
        // The second function reports progress, so the wait is tied to packets still arriving and
        // not to one fixed time for all 30,000.
        Loopback.WaitWhileProgressing(() =>
        {
            while (client.ReadPacketProtocol(out uint protocol, out uint length))
            {
                var expected = NumberedBody(next);
                Assert.Equal((uint)(next % 5000), protocol);
                // GetPacket returns a buffer that can be longer than the body, so only the first
                // length bytes are compared.
                Assert.Equal(expected, client.GetPacket()![..(int)length]);
                if (++next % window == 0)
                {
                    taken.Release();
                }
            }
            return next == PacketCount;
        }, () => next, "every packet");
        // The producer has to finish before the peer is closed. The flag and log are checked while
        // the connection is still open, because closing it could itself cause a read error.
        producer.Join();
        Assert.False(client.GetError());
        Assert.Empty(log.Lines);
        peer.Dispose();
        client.DisConnect();
    }

    /// <summary>
    /// Nothing holds the producer back here, so the queue may overflow. Gaps in the numbers are
    /// accepted, but a number that repeats or goes back is not.
    /// </summary>
    [Fact]
    public void AFloodingPeerLosesPacketsOnlyToAFullQueueNeverOrder()
    {
        using var loopback = new Loopback();
        var (client, peer, _) = Connect(loopback);
        bool endSeen = false;
        var producer = new Thread(() =>
        {
            using var stream = new NetworkStream(peer, ownsSocket: false);
            var server = new PacketSession(NetSettings.Defaults) { NStream = stream, useAsync = false };
            for (int i = 0; i < PacketCount; i++)
            {
                var body = NumberedBody(i);
                server.WritePacket(1, body, (uint)body.Length);
            }
            // The end marker itself may meet a full queue: repeat it until it is taken.
            while (!Volatile.Read(ref endSeen))
            {
                server.WritePacket(2, [], 0);
                Thread.Sleep(5);
            }
        });
        producer.Start();

        int last = -1;
        int received = 0;
        Loopback.WaitWhileProgressing(() =>
        {
            while (client.ReadPacket(out uint protocol, out byte[]? packet, out uint length))
            {
                if (protocol == 2)
                {
                    Volatile.Write(ref endSeen, true);
                    return true;
                }
                int i = BinaryPrimitives.ReadInt32LittleEndian(packet);
                // Strictly greater: after packet 5, packet 9 is fine, while 5 or 4 fails.
                Assert.True(i > last, $"packet {i} after {last}");
                Assert.Equal(NumberedBody(i), packet![..(int)length]);
                last = i;
                received++;
            }
            return false;
        }, () => received, "the end marker");
        producer.Join();
        // An empty queue takes the first 99 packets whatever the consumer does, so fewer would
        // mean a loss without a full queue.
        Assert.InRange(received, 99, PacketCount);
        Assert.False(client.GetError());
        peer.Dispose();
        client.DisConnect();
    }

    [Fact]
    public void AsynchronousSendsReachThePeerWholeNumberedAndInOrder()
    {
        using var loopback = new Loopback();
        var (client, peer, log) = Connect(loopback);
        using (peer)
        {
            // Each frame is 12 bytes longer than its body: length, number and protocol, four bytes
            // each.
            int total = Enumerable.Range(0, PacketCount).Sum(i => NumberedBody(i).Length + 12);
            var wire = new byte[total];
            // Reading runs alongside sending so the connection keeps draining. The array is
            // assigned on the reader thread and is used only after Join.
            var reader = new Thread(() => wire = Loopback.ReceiveExactly(peer, total));
            reader.Start();
            for (int i = 0; i < PacketCount; i++)
            {
                var body = NumberedBody(i);
                Assert.True(client.WritePacket(3, body, (uint)body.Length));
            }
            reader.Join();

            // Source and Dest are the same array, so frames are deciphered in place.
            var cipher = new CCrypt(NetSettings.Defaults) { Source = wire, Dest = wire };
            int offset = 0;
            for (int i = 0; i < PacketCount; i++)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(wire.AsSpan(offset));
                // The length field travels in the clear and counts the whole frame; the remaining
                // length - 4 bytes are enciphered afresh per frame. The first frame has a 4-byte
                // body, so length 16, deciphered from byte 4 for 12 bytes, and the second starts
                // at offset 16.
                cipher.Decrypt((uint)offset + 4, (uint)length - 4);
                // Frame numbers start at 1 while i starts at 0.
                Assert.Equal((uint)i + 1, BinaryPrimitives.ReadUInt32LittleEndian(wire.AsSpan(offset + 4)));
                Assert.Equal(NumberedBody(i), wire[(offset + 12)..(offset + length)]);
                offset += length;
            }
            Assert.False(client.GetError());
            Assert.Empty(log.Lines);
        }
        client.DisConnect();
    }

    public static TheoryData<bool> Modes => new() { true, false };

    [Theory]
    [MemberData(nameof(Modes))]
    public void APeerResetSetsTheErrorFlagAndIsLogged(bool async)
    {
        using var loopback = new Loopback();
        var (client, peer, log) = Connect(loopback, async);
        // Lingering with a time of zero makes Close reset the connection instead of ending it in
        // the normal way.
        peer.LingerState = new LingerOption(true, 0);
        peer.Close();

        // Only asynchronous mode has a read pending that notices the reset unasked. In polling
        // mode the failure comes to light in the loop below.
        if (async)
        {
            Loopback.WaitUntil(client.GetError, "the reset to be noticed");
            Loopback.WaitUntil(() => log.Lines.Any(ReadErrorLine().IsMatch), "the read error line");
        }
        // Sending into a reset connection fails in the transport, never in the call.
        Loopback.WaitUntil(() =>
        {
            Assert.True(client.WritePacket(1, [1, 2], 2));
            client.OnRead();
            return log.Lines.Any(WriteErrorLine().IsMatch);
        }, "the write error line");
        Assert.True(client.GetError());
        client.DisConnect();
    }

    [Fact]
    public void AFrameTooShortForItsHeaderEndsTheReadChain()
    {
        using var loopback = new Loopback();
        var (client, peer, log) = Connect(loopback);
        using (peer)
        {
            // A valid frame is followed by one whose length field says 5, less than the 12 bytes
            // of a header. The valid packet must still be there to take after the error.
            peer.Send([.. Frames.Frame(1, 4, [4]), 5, 0, 0, 0, 1, 2, 3, 4, 5]);
            Loopback.WaitUntil(() => log.Lines.Any(ReadErrorLine().IsMatch), "the read error line");
            Assert.True(client.GetError());
            Assert.True(client.ReadPacketProtocol(out uint protocol, out _));
            Assert.Equal(4u, protocol);

            // No read is under way any more, so frames that follow stay in the socket.
            Assert.Equal(TransportFailure.OutOfStep, client.Session!.Failure);
            peer.Send(Frames.Frame(2, 6, [6]));
            // 13 bytes are the 12 of the header and a body of one. Finding them all still unread
            // in the socket shows that nobody reads any more.
            Loopback.WaitAvailable(client.Session.NStream!, 13);
            Assert.False(client.ReadPacketProtocol());
            Assert.Equal(1, log.Lines.Count(ReadErrorLine().IsMatch));
        }
        client.DisConnect();
    }

    [Fact]
    public void AHalfClosedPeerEndsTheReadChainOnceWhileSendsStillReachIt()
    {
        using var loopback = new Loopback();
        var (client, peer, log) = Connect(loopback);
        using (peer)
        {
            peer.Send(Frames.Frame(1, 5, [5]));
            // Ends only the peer's sending direction, so the client meets the end of the stream
            // but can still write to it.
            peer.Shutdown(SocketShutdown.Send);

            Loopback.WaitUntil(client.GetError, "the end of the stream to be noticed");
            Assert.True(client.ReadPacketProtocol(out uint protocol, out _));
            Assert.Equal(5u, protocol);

            // The frame sent after the end was noticed marks the point by which a second read would have failed.
            Assert.True(client.WritePacket(6, [6], 1));
            Assert.Equal(Frames.Frame(1, 6, [6]), Loopback.ReceiveExactly(peer, 13));
            Assert.Equal(TransportFailure.PeerClosed, client.Session!.Failure);
            Assert.Equal(1, log.Lines.Count(ReadErrorLine().IsMatch));
        }
        client.DisConnect();
    }

    [Fact]
    public void ASilentPeerIsNoErrorAndClosingEndsThePendingRead()
    {
        using var loopback = new Loopback();
        var (client, peer, log) = Connect(loopback);
        using (peer)
        {
            // Sends 7 bytes of a 14-byte frame. The session has to hold them without reporting a
            // packet or an error.
            peer.Send(Frames.Frame(1, 3, [1, 2])[..7]);
            Loopback.WaitUntil(() => client.Session!.HeldBytes == 7, "the read chain to take the partial frame");
            Assert.False(client.GetError());
            Assert.False(client.ReadPacketProtocol());
            Assert.True(client.WritePacket(6, [], 0));
            Assert.Equal(12, Loopback.ReceiveExactly(peer, 12).Length);

            // Closing locally makes the pending read fail, which is logged and sets the flag just
            // as a failure of the peer does.
            client.DisConnect();
            Loopback.WaitUntil(() => log.Lines.Any(ReadErrorLine().IsMatch), "the closed connection to fail the read");
            Assert.True(client.GetError());
        }
    }
}
