using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Video;

namespace Planetsmith.Benchmarks.Video;

/// <summary>
/// Ten seconds of the streaming service's CIF test picture (150 pictures), fed in socket-sized pieces:
/// the viewer's whole path (decode, the newest picture of each piece converted straight into the
/// texture's colours) and decoding with conversion to blue-green-red, against libavcodec decoding
/// the same pieces alone.
/// Everything runs on the calling thread, so pictures per second on one core = 150 / mean time.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    public const int Pictures = 150;
    private readonly List<byte[]> chunks = [];
    private H263Decoder decoder = null!;
    private EngineHost host = null!;
    private WebcamTex viewer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clip = TestVideo.Encode(H263Library.Shared, 352, 288, 15, Pictures);
        var random = new System.Random(3);
        for (int offset = 0; offset < clip.Length;)
        {
            int size = Math.Min(clip.Length - offset, random.Next(1, 20001));
            chunks.Add(clip[offset..(offset + size)]);
            offset += size;
        }
        decoder = new H263Decoder(H263Library.Shared, 352, 288);
        host = AppServices.Register(new EngineHost(new HeadlessPlatform(352, 288, 0.02f)));
        host.RegisterScene("Video", () =>
        {
            viewer = new GameObject("Video").AddComponent<WebcamTex>();
            viewer.tex = new Texture2D(352, 288);
        });
        host.LoadScene("Video");
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        decoder.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DecodeOnly()
    {
        foreach (var chunk in chunks)
        {
            decoder.Decode(chunk, [], convert: false);
        }
    }

    private readonly byte[] bgr = new byte[352 * 288 * 3];

    [Benchmark]
    public void DecodeAndConvert()
    {
        foreach (var chunk in chunks)
        {
            decoder.Decode(chunk, bgr, convert: true);
        }
    }

    [Benchmark]
    public void DecodeConvertAndFillTexture()
    {
        foreach (var chunk in chunks)
        {
            viewer.OnRead(chunk, chunk.Length);
        }
    }
}
