/*
 * Times the cipher and a plain copy over one pair of preallocated buffers, filled from a fixed
 * seed so that each run starts from the same bytes.
 */
using BenchmarkDotNet.Attributes;
using Planetsmith.Net;

namespace Planetsmith.Benchmarks.Net;

/// <summary>Enciphering the largest catalogue frame (3,063-byte body) against copying the same bytes.</summary>
[MemoryDiagnoser]
public class CipherBenchmarks
{
    private const int FrameLength = 3063 + PacketSession.HeaderLength;
    private readonly byte[] plain = new byte[FrameLength];
    private readonly byte[] frame = new byte[FrameLength];
    private CCrypt cipher = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(plain);
        cipher = new CCrypt(NetSettings.Defaults) { Source = plain, Dest = frame };
    }

    [Benchmark(Baseline = true)]
    public void Copy() => plain.AsSpan().CopyTo(frame);

    /// <summary>
    /// Starts at offset 4 and covers the rest, since 4 + (FrameLength - 4) = FrameLength; the
    /// baseline copies those first four bytes too.
    /// </summary>
    [Benchmark]
    public void Encrypt() => cipher.Encrypt(4, FrameLength - 4);

    [Benchmark]
    public void Decrypt() => cipher.Decrypt(4, FrameLength - 4);
}
