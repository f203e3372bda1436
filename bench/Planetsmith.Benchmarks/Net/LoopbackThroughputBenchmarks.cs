/*
 * Times loopback traffic in two categories, each with its own baseline. Send benchmarks write to
 * connections whose far end is a Sink, a thread that counts bytes; each takes the count first,
 * adds the burst's size and waits until the count reaches that target. Receive benchmarks work the
 * other way: an iteration setup stores a numbered burst in a Peer, and the benchmark releases the
 * Peer's thread and reads until all of it is in. Setup pairs sockets by accepting right after
 * connecting, so that order must hold when a connection is added.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Planetsmith.Net;

namespace Planetsmith.Benchmarks.Net;

/// <summary>
/// Bursts of 1,000 framed packets over loopback. Sending, until the peer has read every byte:
/// through <see cref="ClientSession"/> (framing, numbering, cipher, write) against raw socket
/// writes of the same frames already made, with the same socket options, and against one write
/// of them all (the limit of batching). Receiving: a polling session (read into the reassembly
/// buffer, decipher, frame, number check) handing them through the receive queue as the owner
/// takes them, against plain socket reads of the same bytes. The receive cases run once per
/// iteration, so give them a long warm-up (--warmupCount 60) or they are timed before the JIT
/// has finished compiling them.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LoopbackThroughputBenchmarks
{
    /// <summary>
    /// Grouping by category lets RawSocketWrites and RawSocketReads both be baselines, each for its
    /// own group.
    /// </summary>
    private const string Send = "Send";
    private const string Receive = "Receive";

    private const int Packets = 1000;
    private const int BodyLength = 256;
    private const int FrameLength = BodyLength + PacketSession.HeaderLength;

    private readonly byte[] body = new byte[BodyLength];
    private readonly List<Sink> sinks = [];
    private TcpListener listener = null!;
    private Socket raw = null!;
    private Sink rawSink = null!;
    private ClientSession asyncSession = null!;
    private Sink asyncSink = null!;
    private ClientSession pollingSession = null!;
    private Sink pollingSink = null!;
    private byte[][] frames = [];
    private byte[] batch = [];
    private readonly byte[] readBuffer = new byte[PacketSession.MAX_BUFFER_LENGTH];
    private Socket rawReceiver = null!;
    private Peer rawPeer = null!;
    private Socket sessionReceiver = null!;
    private Peer sessionPeer = null!;
    private PacketSession receivingSession = null!;
    private CQue receiveQueue = null!;
    /// <summary>
    /// Used by the receive bursts alone; WritePacket is given no number by the send benchmarks.
    /// Incremented before use, so bursts run 1 to 1000, 1001 to 2000 and so on.
    /// </summary>
    private uint nextNumber;

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = NetSettings.Defaults.NoDelay };
        raw.Connect(IPAddress.Loopback, port);
        // Accepted before the next connect, so this sink is the far end of raw; with two
        // connections pending, they could be mixed up.
        rawSink = Accept();

        asyncSession = new ClientSession(NetSettings.Defaults);
        asyncSession.ConnectToServer("127.0.0.1", port, async: true);
        asyncSink = Accept();

        pollingSession = new ClientSession(NetSettings.Defaults);
        pollingSession.ConnectToServer("127.0.0.1", port, async: false);
        pollingSink = Accept();

        // The frames a session would send, captured once so the baseline writes identical bytes.
        var capture = new ClientSession(NetSettings.Defaults);
        capture.ConnectToServer("127.0.0.1", port, async: false);
        using var peer = listener.AcceptSocket();
        frames = new byte[Packets][];
        for (int i = 0; i < Packets; i++)
        {
            // Each frame is read back in full before the next is written, so frames[i] holds
            // exactly one frame. Receive may return less than asked: after 100 bytes the next call
            // fills from offset 100 and asks for FrameLength - 100.
            capture.WritePacket(7, body, BodyLength);
            frames[i] = new byte[FrameLength];
            int read = 0;
            while (read < FrameLength)
            {
                read += peer.Receive(frames[i], read, FrameLength - read, SocketFlags.None);
            }
        }
        capture.DisConnect();
        // The same bytes in the same order as frames, joined so that a single Send carries Packets
        // * FrameLength bytes.
        batch = [.. frames.SelectMany(frame => frame)];

        (rawReceiver, rawPeer) = ReceivingPair();
        (sessionReceiver, sessionPeer) = ReceivingPair();
        receivingSession = new PacketSession(NetSettings.Defaults) { NStream = new NetworkStream(sessionReceiver), useAsync = false };
        receiveQueue = receivingSession.GetReadQue();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        asyncSession.DisConnect();
        pollingSession.DisConnect();
        foreach (var sink in sinks)
        {
            sink.Dispose();
        }
        rawPeer.Dispose();
        sessionPeer.Dispose();
        rawReceiver.Dispose();
        sessionReceiver.Dispose();
        listener.Stop();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory(Send)]
    public void RawSocketWrites()
    {
        // The sink's count is never reset, so the target is relative to it: with 5 bursts already
        // counted, it is 6 * Packets * FrameLength. Taken after the first Send, it could count
        // some new bytes twice and leave WaitFor waiting for bytes that never come.
        long target = rawSink.Received + (long)Packets * FrameLength;
        // The frames are replayed with the same numbers each time, which works because the Sink
        // counts bytes without parsing them.
        foreach (var frame in frames)
        {
            raw.Send(frame);
        }
        rawSink.WaitFor(target);
    }

    [Benchmark]
    [BenchmarkCategory(Send)]
    public void RawSocketBatchedWrite()
    {
        long target = rawSink.Received + batch.Length;
        raw.Send(batch);
        rawSink.WaitFor(target);
    }

    [Benchmark]
    [BenchmarkCategory(Send)]
    public void ClientSessionAsynchronous() => Burst(asyncSession, asyncSink);

    [Benchmark]
    [BenchmarkCategory(Send)]
    public void ClientSessionPolling() => Burst(pollingSession, pollingSink);

    private void Burst(ClientSession session, Sink sink)
    {
        long target = sink.Received + (long)Packets * FrameLength;
        for (int i = 0; i < Packets; i++)
        {
            // A return from WritePacket does not show that the bytes have arrived; the sink's
            // count does, so both modes are timed to the same end point.
            session.WritePacket(7, body, BodyLength);
        }
        sink.WaitFor(target);
    }

    // Numbers keep growing from burst to burst, as on a live connection.
    private byte[] NextBurst()
    {
        var wire = new byte[Packets * FrameLength];
        var cipher = new CCrypt(NetSettings.Defaults);
        var body = new byte[BodyLength];
        for (int i = 0; i < Packets; i++)
        {
            PacketFrame.Write(wire.AsSpan(i * FrameLength), ++nextNumber, 7, body, cipher);
        }
        return wire;
    }

    [IterationSetup(Target = nameof(RawSocketReads))]
    public void QueueRawBurst() => rawPeer.Queue(NextBurst());

    /// <summary>
    /// Runs untimed before each iteration. A burst is not sent twice, as its numbers would then
    /// repeat in the session's number check.
    /// </summary>
    [IterationSetup(Target = nameof(PacketSessionThroughTheQueue))]
    public void QueueSessionBurst() => sessionPeer.Queue(NextBurst());

    [Benchmark(Baseline = true)]
    [BenchmarkCategory(Receive)]
    public long RawSocketReads()
    {
        rawPeer.Go();
        long received = 0;
        while (received < (long)Packets * FrameLength)
        {
            received += rawReceiver.Receive(readBuffer);
        }
        return received;
    }

    [Benchmark]
    [BenchmarkCategory(Receive)]
    public int PacketSessionThroughTheQueue()
    {
        sessionPeer.Go();
        int taken = 0;
        while (taken < Packets)
        {
            // One read may bring several frames or only part of one, so the inner loops may run
            // many times or not at all; the outer loop ends on frames popped, not on reads.
            receivingSession.ReadForEventSelect(out _);
            while (receivingSession.TryReadPacket(out uint protocol, out var body))
            {
                receiveQueue.Push(protocol, body);
            }
            while (receiveQueue.PopProtocol(out _, out _))
            {
                taken++;
            }
        }
        return taken;
    }

    private (Socket Receiver, Peer Peer) ReceivingPair()
    {
        var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        receiver.Connect(listener.LocalEndpoint);
        return (receiver, new Peer(listener.AcceptSocket()));
    }

    private Sink Accept()
    {
        var sink = new Sink(listener.AcceptSocket());
        sinks.Add(sink);
        return sink;
    }

    /// <summary>The peer: reads and counts everything on its own thread.</summary>
    private sealed class Sink : IDisposable
    {
        private readonly Socket socket;
        /// <summary>
        /// Written by the Drain thread and read by the benchmark thread; Interlocked keeps the
        /// 64-bit value whole even in a 32-bit process.
        /// </summary>
        private long received;

        public Sink(Socket socket)
        {
            this.socket = socket;
            new Thread(Drain) { IsBackground = true }.Start();
        }

        public long Received => Interlocked.Read(ref received);

        public void WaitFor(long target)
        {
            var spin = new SpinWait();
            while (Received < target)
            {
                // Spins briefly, then starts yielding, so the wait ends soon after the last byte
                // yet leaves Drain processor time.
                spin.SpinOnce();
            }
        }

        private void Drain()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                int read;
                // Receive returns 0 once the other end has closed its side, which ends the thread;
                // disposing this socket ends it through the catch below.
                while ((read = socket.Receive(buffer)) > 0)
                {
                    Interlocked.Add(ref received, read);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>The sending side: writes a prepared burst in one call when told to, on its own thread.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Socket socket;
        private readonly SemaphoreSlim go = new(0);
        /// <summary>
        /// Set by Queue before Go releases the semaphore, so Send finds the new array when it
        /// wakes.
        /// </summary>
        private byte[] burst = [];

        public Peer(Socket socket)
        {
            this.socket = socket;
            new Thread(Send) { IsBackground = true }.Start();
        }

        public void Queue(byte[] bytes) => burst = bytes;

        public void Go() => go.Release();

        private void Send()
        {
            try
            {
                while (true)
                {
                    go.Wait();
                    socket.Send(burst);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            socket.Dispose();
            go.Dispose();
        }
    }
}
