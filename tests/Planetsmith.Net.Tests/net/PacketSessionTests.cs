/*
 * Exercises PacketSession over a loopback socket with useAsync off, so reading happens only when a
 * test asks for it. The sending tests compare wire bytes and frame numbers. The receiving tests
 * feed frames built by Frames.Frame through PolledReceiver, which sends them, waits for their
 * arrival and calls OnRead once, then drain the session's queue. They cover splitting and joining
 * of frames, the dropping of old numbers and the length limits. Frame numbers start at 1 for a new
 * session, and a receiver expects them to rise.
 */
using System.Net.Sockets;
using CsCheck;

namespace Planetsmith.Net.Tests;

public class PacketSessionTests
{
    private static readonly byte[] Body = [0x01, 0x00, 0x61, 0x62];

    /// <summary>
    /// The hexadecimal is everything the peer must receive. In the third row the refused body of
    /// 4084 bytes leaves the counter alone, so the next frame has the same enciphered number,
    /// C663D4BE, as the first frame of a new session.
    /// </summary>
    public static TheoryData<string, Action<PacketSession>, string> SentFrames => new()
    {
        { "first frame carries number 1", s => s.WritePacket(10, Body, 4), "10000000C663D4BE53A25ADB6D8E68C6" },
        {
            "second frame carries number 2",
            s => { s.WritePacket(10, Body, 4); s.WritePacket(10, [], 0); },
            "10000000C663D4BE53A25ADB6D8E68C6" + "0C000000C5958BCCFDE2592C"
        },
        {
            "a refused frame uses no number",
            s => { Assert.False(s.WritePacket(10, new byte[4084], 4084)); s.WritePacket(0, [9], 0); },
            "0C000000C663D4BE5979EAAA"
        },
        { "only the first packetLength bytes go out", s => s.WritePacket(10, [.. Body, 0xEE, 0xEE], 4), "10000000C663D4BE53A25ADB6D8E68C6" },
    };

    [Theory]
    [MemberData(nameof(SentFrames))]
    public void SentFramesAreByteExact(string name, Action<PacketSession> send, string hex)
    {
        using var loopback = new Loopback();
        var (peer, client) = loopback.Pair();
        using (peer)
        using (client)
        {
            var session = new PacketSession(NetSettings.Defaults) { NStream = client, useAsync = false };
            send(session);
            Assert.True(hex == Convert.ToHexString(Loopback.ReceiveExactly(peer, hex.Length / 2)), name);
            Assert.False(session.GetError());
        }
    }

    /// <summary>
    /// Ties the helper to the literal that WritePacket must also produce; the receiving tests build
    /// their input with this helper and would mean little if it drifted.
    /// </summary>
    [Fact]
    public void TheTestFramerAgreesWithTheWireVector()
    {
        Assert.Equal("10000000C663D4BE53A25ADB6D8E68C6", Convert.ToHexString(Frames.Frame(1, 10, Body)));
    }

    /// <summary>
    /// The last column is the expected frame length, 12 more than the body, or -1 for a refusal. In
    /// the wrapping row, 4294967291 + 12 overflows a uint to 7, so a check on the sum alone would
    /// take it for a small frame.
    /// </summary>
    public static TheoryData<string, byte[]?, uint, int> SendSizes => new()
    {
        { "largest body", new byte[4083], 4083, 4095 },
        { "empty body", [], 0, 12 },
        { "body of 4084 bytes", new byte[4084], 4084, -1 },
        { "absent body", null, 0, -1 },
        { "length beyond the array", new byte[10], 11, -1 },
        { "length that would wrap", new byte[10], uint.MaxValue - 4, -1 },
    };

    [Theory]
    [MemberData(nameof(SendSizes))]
    public void SendSizeLimits(string name, byte[]? body, uint length, int frameLength)
    {
        using var loopback = new Loopback();
        var (peer, client) = loopback.Pair();
        using (peer)
        using (client)
        {
            var session = new PacketSession(NetSettings.Defaults) { NStream = client, useAsync = false };
            // The comparison with 0 binds tighter than ==, so this reads as "the result equals
            // whether a frame is expected".
            Assert.True(session.WritePacket(3, body, length) == frameLength > 0, name);
            session.WritePacket(4, [], 0);
            if (frameLength > 0)
            {
                var frame = Loopback.ReceiveExactly(peer, frameLength);
                Assert.Equal(frameLength, BitConverter.ToInt32(frame));
            }
            // Whatever happened before, the marker frame is next on the wire and numbered accordingly.
            var marker = Loopback.ReceiveExactly(peer, 12);
            Assert.Equal(Convert.ToHexString(Frames.Frame(frameLength > 0 ? 2u : 1u, 4, [])), Convert.ToHexString(marker));
        }
    }

    [Fact]
    public void CombinedAndSplitFramesAreQueuedWholeAndInOrder()
    {
        using var receiver = new PolledReceiver();
        receiver.Feed([.. Frames.Frame(1, 7, [1, 2, 3]), .. Frames.Frame(2, 8, [4])]);
        Assert.Equal([(7u, "010203"), (8u, "04")], receiver.Drain());

        // The frame has 52 bytes. The first cut falls inside the length field and the second 8
        // bytes into the body, so neither the length nor the body arrives in one piece.
        var split = Frames.Frame(3, 9, [.. Enumerable.Range(0, 40).Select(i => (byte)i)]);
        receiver.Feed(split[..2]);
        receiver.Feed(split[2..20]);
        Assert.Empty(receiver.Drain());
        receiver.Feed(split[20..]);
        var packet = Assert.Single(receiver.Drain());
        Assert.Equal(9u, packet.Protocol);
        Assert.Equal(80, packet.Body.Length);
        Assert.False(receiver.Session.GetError());
    }

    /// <summary>
    /// An inner array is sent as one read. In 4, 2, 3, 7, 7, 8 the frames 2 and 3 are below 4 and
    /// the second 7 is not above the first, which leaves 4, 7, 8. A gap is fine, since a number
    /// need only be greater than the last accepted one. The last row requires an unsigned
    /// comparison: as a signed value 0x80000001 would be negative and never newer.
    /// </summary>
    public static TheoryData<string, uint[][], uint[]> Numbers => new()
    {
        { "consecutive", [[1], [2], [3]], [1, 2, 3] },
        { "gap is accepted", [[5], [10]], [5, 10] },
        { "same number twice", [[5], [5], [6]], [5, 6] },
        { "older number", [[5], [3], [4]], [5] },
        { "number 0 is never newer", [[0], [1]], [1] },
        { "duplicate then valid in one read", [[1, 1, 2]], [1, 2] },
        { "old frames between new ones in one read", [[4, 2, 3, 7, 7, 8]], [4, 7, 8] },
        { "numbers above 2^31", [[0x80000001], [0x80000001], [0xFFFFFFFF]], [0x80000001, 0xFFFFFFFF] },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void FramesNotNewerThanTheLastAcceptedAreDropped(string name, uint[][] reads, uint[] accepted)
    {
        using var receiver = new PolledReceiver();
        foreach (var read in reads)
        {
            // The body repeats the frame's number, so the drained bodies tell which frames
            // survived.
            receiver.Feed([.. read.SelectMany(n => Frames.Frame(n, 1, BitConverter.GetBytes(n)))]);
        }
        Assert.True(accepted.SequenceEqual(receiver.Drain().Select(p => BitConverter.ToUInt32(Convert.FromHexString(p.Body)))), name);
        // Dropped frames are counted but are not an error: six sent and three accepted must give
        // 3.
        Assert.Equal(reads.Sum(read => read.Length) - accepted.Length, receiver.Session.DroppedPackets);
        Assert.False(receiver.Session.GetError());
    }

    /// <summary>
    /// The flag separates two outcomes. Lengths below 1 or above 4096 are discarded and the session
    /// goes on; lengths 1 and 11, below the 12-byte header, and 3085, one above the largest
    /// accepted frame, make OnRead throw.
    /// </summary>
    public static TheoryData<string, byte[], bool> DiscardedLengths => new()
    {
        { "length 0", Frames.Length(0, 20), false },
        { "negative length", Frames.Length(-12, 20), false },
        { "length 5000", Frames.Length(5000, 20), false },
        { "length 4097", Frames.Length(4097), false },
        { "length 1", Frames.Length(1), true },
        { "length 11", Frames.Length(11, 7), true },
        { "body one byte over a queue slot", Frames.Length(12 + 3073), true },
    };

    [Theory]
    [MemberData(nameof(DiscardedLengths))]
    public void LengthFieldsOutsideTheFrameLimits(string name, byte[] bytes, bool fatal)
    {
        using var receiver = new PolledReceiver();
        if (fatal)
        {
            // Too short for the header or too long for a slot: the caller of OnRead learns of it.
            receiver.Peer.Send(bytes);
            Assert.Throws<InvalidDataException>(() =>
            {
                Loopback.WaitAvailable((NetworkStream)receiver.Session.NStream!, bytes.Length);
                receiver.Session.OnRead();
            });
            return;
        }
        // Out of range: everything held is dropped silently and the next bytes start a new frame.
        receiver.Feed(bytes);
        // This frame is read correctly only if nothing is left over, because a single remaining
        // byte would be taken as part of its length.
        receiver.Feed(Frames.Frame(1, 2, [3]));
        Assert.True(receiver.Drain() is [(2, "03")], name);
        Assert.False(receiver.Session.GetError());
    }

    public static TheoryData<int> AcceptedBodyLengths => new() { 0, 1, 3072 };

    [Theory]
    [MemberData(nameof(AcceptedBodyLengths))]
    public void FramesFrom12To3084BytesAreAccepted(int bodyLength)
    {
        using var receiver = new PolledReceiver();
        var body = new byte[bodyLength];
        // A non-zero fill keeps the comparison from passing on a buffer that was never written.
        Array.Fill(body, (byte)0x5A);
        receiver.Feed(Frames.Frame(1, 77, body));
        var packet = Assert.Single(receiver.Drain());
        Assert.Equal((77u, Convert.ToHexString(body)), packet);
    }

    [Fact]
    public void TheExtractedBodyHasZerosBehindIt()
    {
        // Queued packets go from the reassembly buffer straight into the queue; owners that
        // extract frames themselves get them in the read-packet buffer.
        using var receiver = new PolledReceiver();
        var session = receiver.Session;
        var client = (NetworkStream)session.NStream!;
        // The longer body goes first on purpose: its six 9s would show behind the two 7s if the
        // buffer were not zeroed between packets.
        byte[] wire = [.. Frames.Frame(1, 1, [9, 9, 9, 9, 9, 9]), .. Frames.Frame(2, 3, [7, 7])];
        receiver.Peer.Send(wire);
        Loopback.WaitAvailable(client, wire.Length);
        // This call only fills the reassembly buffer; NextPacket then takes out one frame per call
        // and returns false once no whole frame is left.
        session.ReadForEventSelect(out int read);
        Assert.Equal(wire.Length, read);
        Assert.True(session.NextPacket(out _, out uint first));
        Assert.Equal(6u, first);
        Assert.True(session.NextPacket(out uint protocol, out uint second));
        Assert.Equal((3u, 2u), (protocol, second));
        Assert.Equal([7, 7, 0, 0, 0, 0, 0], session.GetReadPacket()[..7]);
        Assert.False(session.NextPacket(out _, out _));
    }

    [Fact]
    public void AnyChunkingOfAValidByteStreamYieldsTheSamePackets()
    {
        // Protocol and body are random, with bodies of 0 to 400 bytes; chunks of 1 to 700 bytes
        // can therefore split a header or span several frames.
        var packets = Gen.Select(Gen.UInt[0, 12000], Gen.Byte.Array[0, 400]).List[1, 30];
        var cuts = Gen.Int[1, 700].List[1, 40];
        Gen.Select(packets, cuts).Sample(sample =>
        {
            var (sent, chunkSizes) = sample;
            // Numbers start at 1 because a frame numbered 0 is dropped as not newer.
            byte[] wire = [.. sent.SelectMany((p, i) => Frames.Frame((uint)i + 1, p.Item1, p.Item2))];
            // A receiver per sample is required: numbering restarts at 1 in every sample, and four
            // threads run samples at the same time.
            using var receiver = new PolledReceiver();
            var received = new List<(uint Protocol, string Body)>();
            int offset = 0;
            for (int i = 0; offset < wire.Length; i++)
            {
                // Chunk sizes are reused in a cycle until the stream is used up, and the last
                // chunk is cut to what remains.
                int size = Math.Min(chunkSizes[i % chunkSizes.Count], wire.Length - offset);
                receiver.Feed(wire[offset..(offset + size)]);
                offset += size;
                received.AddRange(receiver.Drain());
            }
            Assert.Equal(sent.Select(p => (p.Item1, Convert.ToHexString(p.Item2))), received);
            Assert.False(receiver.Session.GetError());
        }, iter: 60, threads: 4);
    }

    [Fact]
    public void ManyCombinedFramesLargerThanTheBufferLoseNothing()
    {
        // 40 frames of 1 KB in one send: far more than one read's buffer holds at once.
        using var receiver = new PolledReceiver();
        byte[] wire = [.. Enumerable.Range(1, 40).SelectMany(i => Frames.Frame((uint)i, (uint)i, new byte[1000]))];
        // The frames total 40 x 1012 = 40480 bytes, and Feed calls OnRead just once, so that one
        // call has to work through all of them.
        receiver.Feed(wire);
        // The protocol serves as the frame's index, so this comparison reveals a lost frame as
        // well as a wrong order.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (uint)i), receiver.Drain().Select(p => p.Protocol));
        Assert.False(receiver.Session.GetError());
    }
}
