/*
 * Measures how fast framed packets can be taken off a loopback socket. Setup opens two
 * connections, each with a Peer thread at the sending end; an iteration setup builds a burst and
 * stores it in the Peer, and the benchmark then releases the Peer and reads until the whole burst
 * has arrived. Building the burst therefore stays outside the timing, while sending it overlaps
 * with the reads. Queue must come before Go, and each burst is sent once, since its packet numbers
 * continue from the burst before.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Planetsmith.Net;

namespace Planetsmith.Benchmarks.Net;

/// <summary>
/// A burst of 1,000 enciphered frames arriving over loopback, taken in by a polling session
/// (read into the reassembly buffer, decipher, frame, number check) and handed through the
/// receive queue as the owner takes them, against plain socket reads of the same bytes.
/// </summary>
[MemoryDiagnoser]
public class LoopbackReceiveBenchmarks
{
    private const int Packets = 1000;
    private const int BodyLength = 256;
    private const int FrameLength = BodyLength + PacketSession.HeaderLength;

    private readonly byte[] readBuffer = new byte[PacketSession.MAX_BUFFER_LENGTH];
    private TcpListener listener = null!;
    private Socket rawReceiver = null!;
    private Socket sessionReceiver = null!;
    private Peer rawPeer = null!;
    private Peer sessionPeer = null!;
    private PacketSession session = null!;
    private CQue queue = null!;
    /// <summary>
    /// Number of the last frame written; the increment comes before use, so the first burst carries
    /// 1 to 1000 and the next 1001 to 2000.
    /// </summary>
    private uint nextNumber;

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        (rawReceiver, rawPeer) = Pair();
        (sessionReceiver, sessionPeer) = Pair();
        // useAsync is false because the benchmark itself drives each read through
        // ReadForEventSelect.
        session = new PacketSession(NetSettings.Defaults) { NStream = new NetworkStream(sessionReceiver), useAsync = false };
        queue = session.GetReadQue();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rawPeer.Dispose();
        sessionPeer.Dispose();
        rawReceiver.Dispose();
        sessionReceiver.Dispose();
        listener.Stop();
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

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default runs the benchmark once per iteration,
    /// so each Go has a fresh burst.
    /// </summary>
    [IterationSetup(Target = nameof(RawSocketReads))]
    public void QueueRawBurst() => rawPeer.Queue(NextBurst());

    [IterationSetup(Target = nameof(PacketSessionThroughTheQueue))]
    public void QueueSessionBurst() => sessionPeer.Queue(NextBurst());

    [Benchmark(Baseline = true)]
    public long RawSocketReads()
    {
        rawPeer.Go();
        long received = 0;
        while (received < (long)Packets * FrameLength)
        {
            // TCP keeps no frame boundaries: one read may return part of a frame or many, so only
            // the byte total tells when the burst is in.
            received += rawReceiver.Receive(readBuffer);
        }
        return received;
    }

    [Benchmark]
    public int PacketSessionThroughTheQueue()
    {
        sessionPeer.Go();
        int taken = 0;
        while (taken < Packets)
        {
            session.ReadForEventSelect(out _);
            while (session.TryReadPacket(out uint protocol, out var body))
            {
                queue.Push(protocol, body);
            }
            // Emptying the queue before the next read keeps it from holding more than the frames
            // of one pass; a frame still incomplete waits for a later one.
            while (queue.PopProtocol(out _, out _))
            {
                taken++;
            }
        }
        return taken;
    }

    private (Socket Receiver, Peer Peer) Pair()
    {
        var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Connect completes against the listener's backlog, so one thread can connect first and
        // accept afterwards.
        receiver.Connect(listener.LocalEndpoint);
        return (receiver, new Peer(listener.AcceptSocket()));
    }

    /// <summary>The sending side: writes a prepared burst in one call when told to, on its own thread.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Socket socket;
        private readonly SemaphoreSlim go = new(0);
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
