using BenchmarkDotNet.Attributes;
using Planetsmith.Gallery;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// The check of an uploaded screenshot: a screenshot of the app's window (the baseline), the largest picture allowed
/// (2048 × 2048 of noise at the best quality that fits an upload's 1 MiB, the costliest to decode), and a progressive file of 54,000 scans, which is refused
/// before any decoding. Single-threaded, so the time is the check's CPU time.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*ScreenshotCheck*' --job short
/// </summary>
public class ScreenshotCheckBenchmarks
{
    private byte[] _window = [];
    private byte[] _largest = [];
    private byte[] _scanBomb = [];

    [GlobalSetup]
    public void Setup()
    {
        _window = Jpeg(768, 1280, 90);
        for (int quality = 90; _largest.Length == 0 || _largest.Length > GalleryEndpoints.MaxScreenshotBytes; quality -= 5)
        {
            _largest = Jpeg(2048, 2048, quality);
        }
        // The small picture's own scan, sent again and again as a progressive frame.
        byte[] small = Jpeg(8, 8, 90);
        int scan = IndexOfMarker(small, 0xDA);
        int frame = IndexOfMarker(small, 0xC0);
        small[frame + 1] = 0xC2;
        var bomb = new List<byte>(small[..scan]);
        for (int i = 0; i < 54_000 && bomb.Count < 1_000_000 - (small.Length - 2 - scan); i++)
        {
            bomb.AddRange(small[scan..^2]);
        }
        bomb.AddRange([0xFF, 0xD9]);
        _scanBomb = [.. bomb];
        if (!ScreenshotImage.TryCheck(_window, out _) || !ScreenshotImage.TryCheck(_largest, out _) ||
            ScreenshotImage.TryCheck(_scanBomb, out _))
        {
            throw new InvalidOperationException("the pictures are not what the benchmark means them to be");
        }
    }

    [Benchmark(Baseline = true)]
    public bool WindowScreenshot() => ScreenshotImage.TryCheck(_window, out _);

    [Benchmark]
    public bool LargestNoise() => ScreenshotImage.TryCheck(_largest, out _);

    [Benchmark]
    public bool ScanBomb() => ScreenshotImage.TryCheck(_scanBomb, out _);

    private static byte[] Jpeg(int width, int height, int quality)
    {
        byte[] pixels = new byte[width * height * 3];
        new Random(width).NextBytes(pixels);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue,
            jpeg, quality);
        return jpeg.ToArray();
    }

    private static int IndexOfMarker(byte[] jpeg, byte marker)
    {
        for (int p = 2; ; p += 2 + (jpeg[p + 2] << 8 | jpeg[p + 3]))
        {
            if (jpeg[p + 1] == marker)
            {
                return p;
            }
        }
    }
}
