/*
 * Compares encoding and decoding of two packet types with a plain copy of the same bytes. Setup
 * runs Encode once for the selected Packet and keeps the written bytes as body, which CopyBody and
 * Decode then read, so the three cases work on the same content.
 */
using BenchmarkDotNet.Attributes;
using Planetsmith.Net;
using PacketProtocol = Planetsmith.Net.Protocol;

namespace Planetsmith.Benchmarks.Protocol;

/// <summary>
/// Encoding and decoding a mid-sized body (72 bytes) and the largest (3063 bytes) against a plain
/// copy of the same body. Encoders must not allocate.
/// </summary>
[MemoryDiagnoser]
public class PacketCodecBenchmarks
{
    private const string Query = "SELECT userid, username, money, save, avata, win, lose FROM users WHERE channel = 3 AND money > 1000000 ORDER BY money DESC";

    private readonly ReadPackets reader = new();
    private readonly byte[] copy = new byte[NStream.MAX_BUFFER_LENGTH];
    private byte[] body = [];

    [Params(PacketProtocol.PT_QUERY_USER_RESULT, PacketProtocol.PT_DB_QUERY2)]
    public PacketProtocol Packet { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var stream = Encode();
        // Position marks the end of what was written, so the slice leaves out whatever buffer lies
        // beyond it.
        body = stream.Packets.AsSpan(0, stream.Position).ToArray();
    }

    [Benchmark(Baseline = true)]
    public byte[] CopyBody()
    {
        body.CopyTo(copy, 0);
        return copy;
    }

    [Benchmark]
    public NStream Encode() => Packet == PacketProtocol.PT_QUERY_USER_RESULT
        ? WritePackets.WRITE_PT_QUERY_USER_RESULT("player01", "Player One", 1234567.0, 890.5, 3, 1, 120, 80, 4, 2, 70000)
        : WritePackets.WRITE_PT_DB_QUERY2(1, 7, Query);

    /// <summary>
    /// Returning object lets both readers share one method and hands the result to BenchmarkDotNet,
    /// so the decoding is not optimised away.
    /// </summary>
    [Benchmark]
    public object Decode() => Packet == PacketProtocol.PT_QUERY_USER_RESULT
        ? reader.READ_PT_QUERY_USER_RESULT(body)
        : reader.READ_PT_DB_QUERY2(body);
}
