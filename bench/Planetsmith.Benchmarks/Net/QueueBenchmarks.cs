using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Planetsmith.Net;

namespace Planetsmith.Benchmarks.Net;

/// <summary>
/// One push and one pop of the receive queue (lock, body copied into a slot and out into the
/// shared buffer) against one enqueue and dequeue of a ConcurrentQueue making the same two
/// copies: into a slot array of its own and out into a shared buffer.
/// </summary>
[MemoryDiagnoser]
public class QueueBenchmarks
{
    private readonly CQue queue = new();
    private readonly ConcurrentQueue<(uint Protocol, byte[] Body, uint Length)> concurrent = new();
    private readonly byte[][] slots = [.. Enumerable.Range(0, CQue.MAX_QUE).Select(_ => new byte[CQue.MAX_QUE_DATA_LENGTH])];
    private readonly byte[] outData = new byte[CQue.MAX_QUE_DATA_LENGTH];
    private int nextSlot;
    private byte[] body = [];

    [Params(64, 3063)]
    public int BodyLength { get; set; }

    [GlobalSetup]
    public void Setup() => body = new byte[BodyLength];

    [Benchmark(Baseline = true)]
    public uint ConcurrentQueuePair()
    {
        var slot = slots[nextSlot];
        nextSlot = (nextSlot + 1) % slots.Length;
        body.AsSpan().CopyTo(slot);
        concurrent.Enqueue((7, slot, (uint)BodyLength));
        concurrent.TryDequeue(out var packet);
        packet.Body.AsSpan(0, (int)packet.Length).CopyTo(outData);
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
