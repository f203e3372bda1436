using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Planetsmith.Net;

namespace Planetsmith.Benchmarks.Net;

/// <summary>
/// One push and one pop of the receive queue (lock, body copied into a slot and out into the
/// shared buffer) against one enqueue and dequeue of a ConcurrentQueue handing over the array.
/// </summary>
[MemoryDiagnoser]
public class QueueBenchmarks
{
    private readonly CQue queue = new();
    private readonly ConcurrentQueue<(uint Protocol, byte[] Body, uint Length)> concurrent = new();
    private byte[] body = [];

    [Params(64, 3063)]
    public int BodyLength { get; set; }

    [GlobalSetup]
    public void Setup() => body = new byte[BodyLength];

    [Benchmark(Baseline = true)]
    public uint ConcurrentQueuePair()
    {
        concurrent.Enqueue((7, body, (uint)BodyLength));
        concurrent.TryDequeue(out var packet);
        return packet.Length;
    }

    [Benchmark]
    public uint CQuePushPopProtocol()
    {
        queue.Push(7, body, (uint)BodyLength);
        queue.PopProtocol(out _, out uint length);
        return length;
    }
}
