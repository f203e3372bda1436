using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;
using Planetsmith.Web;

namespace Planetsmith.Benchmarks.Web;

/// <summary>
/// Building the vertex blob of a sculpted planet (2,000 of its 40,200 vertices moved) against copying
/// the 40,200-vertex list once, the least a save must touch.
/// </summary>
[MemoryDiagnoser]
public class VertexBlobBenchmarks
{
    private readonly UploadData upload = new();
    private List<Vector3> origin = null!;
    private List<Vector3> vertex = null!;
    private Vector3[] copy = null!;

    [GlobalSetup]
    public void Setup()
    {
        List<Vector3> generated = [];
        SphereGeometry.FillVertices(generated, [], 200, 200, 1, 1);
        origin = generated;
        vertex = [.. generated];
        var random = new System.Random(7);
        for (int moved = 0; moved < 2_000;)
        {
            int i = random.Next(vertex.Count);
            if (vertex[i] != origin[i]) continue;
            vertex[i] *= 1.05f;
            moved++;
        }
        copy = new Vector3[vertex.Count];
    }

    [Benchmark(Baseline = true)]
    public Vector3[] CopyTheVertexList()
    {
        vertex.CopyTo(copy);
        return copy;
    }

    [Benchmark]
    public byte[] BuildTheBlob() => upload.BuildBlob(vertex, origin);
}

/// <summary>
/// The save's picture from a finished 768 × 1280 frame (band read-back, point resample, JPEG at 75)
/// against JPEG-encoding a 418 × 400 picture alone, which any capture must do.
/// </summary>
[MemoryDiagnoser]
public class CaptureBenchmarks
{
    private EngineHost host = null!;
    private Texture2D shot = null!;
    private Grabber grabber = null!;

    /// <summary>Runs the capture at the end of each frame it is asked for, as the save does.</summary>
    private sealed class Grabber : Component
    {
        public byte[] jpeg = [];

        public void Grab() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitForEndOfFrame();
            jpeg = SaveCapture.CaptureBand();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        // A busy picture, so neither encoder gets an easy image.
        static Color32 At(int x, int y) => new((byte)(x * 7 ^ y * 3), (byte)(x + y), (byte)(x * y >> 4), 255);
        var frame = new Color32[768 * 1280];
        for (int i = 0; i < frame.Length; i++) frame[i] = At(i % 768, i / 768);
        host = new EngineHost(new HeadlessPlatform(768, 1280) { ScreenPicture = frame });
        grabber = new GameObject("grabber").AddComponent<Grabber>();
        host.RunFrame();
        shot = new Texture2D(418, 400);
        var pixels = new Color32[418 * 400];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = At(i % 418, i / 418);
        shot.SetPixels32(pixels);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] EncodeTheShotAlone() => shot.EncodeToJPG(SaveCapture.JpegQuality);

    [Benchmark]
    public byte[] CaptureResampleAndEncode()
    {
        grabber.Grab();
        host.RunFrame();
        return grabber.jpeg;
    }
}
