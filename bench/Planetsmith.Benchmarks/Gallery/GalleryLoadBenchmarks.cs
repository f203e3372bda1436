using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// Latency of the gallery page and the planet upload against the trivial health endpoint of the same service.
/// The service runs as its own process on loopback with a SQLite file; this process is the load generator and
/// keeps <see cref="GalleryLoad.Concurrency"/> requests in flight. Besides the ratios it prints each request's p50 and p99.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*GalleryLoad*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class GalleryLoadBenchmarks
{
    private const int RequestsPerOperation = GalleryLoad.RequestsPerOperation;
    private const string User = "loadgen";

    private string _directory = "";
    private GalleryLoad _load = null!;
    private HttpClient _http = null!;
    private byte[] _blob = [];
    private string _digest = "";
    private int _saves;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _directory = Directory.CreateTempSubdirectory("planetsmith-gallery-bench-").FullName;
        _load = await GalleryLoad.StartAsync(Path.Combine(_directory, "gallery.db"));
        _http = _load.Http;

        await _load.RegisterAndLogInAsync(User);
        _digest = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(User)));
        // A typical sculpt: a few thousand moved vertices.
        _blob = new byte[4 + 16 * 2000];
        BinaryPrimitives.WriteInt32LittleEndian(_blob, 2000);
        for (int k = 0; k < 2000; k++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_blob.AsSpan(4 + 16 * k), k * 20);
            BinaryPrimitives.WriteSingleLittleEndian(_blob.AsSpan(8 + 16 * k), 1.01f + k * 1e-5f);
        }
        for (int i = 0; i < 200; i++)
        {
            using HttpResponseMessage seeded = await UploadAsync();
            seeded.EnsureSuccessStatusCode();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RequestsPerOperation)]
    public Task Trivial() => LoadAsync(nameof(Trivial), () => _http.GetAsync("/health"));

    [Benchmark(OperationsPerInvoke = RequestsPerOperation)]
    public Task GalleryPage() => LoadAsync(nameof(GalleryPage), () => Post("/MyGallaryViewList.aspx",
        new FormUrlEncodedContent([KeyValuePair.Create("userid", ""), KeyValuePair.Create("page", "3")])));

    [Benchmark(OperationsPerInvoke = RequestsPerOperation)]
    public Task Upload() => LoadAsync(nameof(Upload), UploadAsync);

    [GlobalCleanup]
    public void Cleanup()
    {
        _load.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private Task LoadAsync(string name, Func<Task<HttpResponseMessage>> request) => _load.RunAsync(name, request);

    private Task<HttpResponseMessage> UploadAsync()
    {
        // every save has a screenshot name of its own (the same one again would be the planet already stored)
        int n = Interlocked.Increment(ref _saves);
        string shot = _digest + $"_2024_3_5_{n / 3_600_000 % 24}_{n / 60_000 % 60}_{n / 1000 % 60}_{n % 1000}.jpg";
        return Post("/planetUpload.aspx", GalleryLoad.UploadForm(User, "load", shot, _blob));
    }

    private Task<HttpResponseMessage> Post(string path, HttpContent content) => _http.PostAsync(path, content);
}
