using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// A planet's .glb the first time anyone asks for it (read from the store and made by the exporter) against the
/// same request once the file is kept; one request at a time, the service its own process.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*FirstGlb*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class FirstGlbBenchmarks
{
    private const int Planets = 20_000;

    private string _directory = "";
    private GalleryLoad _load = null!;
    private int _next = 1;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _directory = Directory.CreateTempSubdirectory("planetsmith-glb-bench-").FullName;
        string path = Path.Combine(_directory, "gallery.db");
        await WebPageBenchmarks.FillAsync(path, Planets);
        _load = await GalleryLoad.StartAsync(path);
        // the surface pictures are made once for the whole process, before any planet's first file
        await (await _load.Http.GetAsync("/planets/1.glb")).Content.ReadAsByteArrayAsync();
    }

    [Benchmark(Baseline = true)]
    public Task<byte[]> Kept() => _load.Http.GetByteArrayAsync("/planets/1.glb");

    /// <summary>Each call asks for a planet nobody asked for before.</summary>
    [Benchmark]
    public Task<byte[]> First() =>
        _load.Http.GetByteArrayAsync("/planets/" + (1 + Interlocked.Increment(ref _next) % Planets).ToString(CultureInfo.InvariantCulture) + ".glb");

    [GlobalCleanup]
    public void Cleanup()
    {
        _load.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
