using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Planetsmith.Net;

namespace Planetsmith.Benchmarks.Net;

/// <summary>
/// A burst of framed packets over loopback until the peer has read every byte: through
/// <see cref="ClientSession"/> (framing, numbering, cipher, write) against raw socket writes of
/// the same frames already made, with the same socket options, and against one write of them
/// all (the limit of batching).
/// </summary>
[MemoryDiagnoser]
public class LoopbackThroughputBenchmarks
{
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

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = NetSettings.Defaults.NoDelay };
        raw.Connect(IPAddress.Loopback, port);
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
            capture.WritePacket(7, body, BodyLength);
            frames[i] = new byte[FrameLength];
            int read = 0;
            while (read < FrameLength)
            {
                read += peer.Receive(frames[i], read, FrameLength - read, SocketFlags.None);
            }
        }
        capture.DisConnect();
        batch = [.. frames.SelectMany(frame => frame)];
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
        listener.Stop();
    }

    [Benchmark(Baseline = true)]
    public void RawSocketWrites()
    {
        long target = rawSink.Received + (long)Packets * FrameLength;
        foreach (var frame in frames)
        {
            raw.Send(frame);
        }
        rawSink.WaitFor(target);
    }

    [Benchmark]
    public void RawSocketBatchedWrite()
    {
        long target = rawSink.Received + batch.Length;
        raw.Send(batch);
        rawSink.WaitFor(target);
    }

    [Benchmark]
    public void ClientSessionAsynchronous() => Burst(asyncSession, asyncSink);

    [Benchmark]
    public void ClientSessionPolling() => Burst(pollingSession, pollingSink);

    private void Burst(ClientSession session, Sink sink)
    {
        long target = sink.Received + (long)Packets * FrameLength;
        for (int i = 0; i < Packets; i++)
        {
            session.WritePacket(7, body, BodyLength);
        }
        sink.WaitFor(target);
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
                spin.SpinOnce();
            }
        }

        private void Drain()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                int read;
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
}
