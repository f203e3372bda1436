using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Planetsmith.Gallery;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// Latency of the gallery page and the planet upload against the trivial health endpoint of the same service.
/// The service runs as its own process on loopback with a SQLite file; this process is the load generator and
/// keeps <see cref="Concurrency"/> requests in flight. Besides the ratios it prints each request's p50 and p99.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*GalleryLoad*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class GalleryLoadBenchmarks
{
    private const int Concurrency = 16;
    private const int RequestsPerWorker = 8;
    private const int RequestsPerOperation = Concurrency * RequestsPerWorker;
    private const string User = "loadgen";

    private sealed class InProcessShortRun : ManualConfig
    {
        // In process, so the service's own files sit beside this assembly; the service is a second process anyway.
        public InProcessShortRun() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private string _directory = "";
    private Process? _server;
    private HttpClient _http = null!;
    private byte[] _blob = [];
    private string _digest = "";
    private int _saves;
    private readonly Dictionary<string, List<double>> _latencies = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _directory = Directory.CreateTempSubdirectory("planetsmith-gallery-bench-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in new[] { typeof(GalleryServer).Assembly.Location, "--urls", "http://127.0.0.1:0",
            "--sqlite", Path.Combine(_directory, "gallery.db") })
        {
            start.ArgumentList.Add(argument);
        }
        _server = Process.Start(start)!;
        string? line;
        while ((line = await _server.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("Listening on ", StringComparison.Ordinal))
        {
        }
        if (line is null)
        {
            throw new InvalidOperationException("the gallery process ended before it listened");
        }
        _ = _server.StandardOutput.ReadToEndAsync();
        _http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), UseCookies = true })
        {
            BaseAddress = new Uri(line["Listening on ".Length..]),
        };

        await Form("/RegisterUser.aspx", ("user_id", User), ("user_pass", "password"), ("user_email", ""));
        await Form("/login.aspx", ("user_id", User), ("user_pass", "password"));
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
        foreach ((string name, List<double> all) in _latencies)
        {
            double[] sorted = [.. all.Order()];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// gallery latency {name}: n={sorted.Length} p50={Percentile(sorted, 0.50):F3} ms p99={Percentile(sorted, 0.99):F3} ms"));
        }
        _http.Dispose();
        if (_server is not null)
        {
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
        Directory.Delete(_directory, recursive: true);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private async Task LoadAsync(string name, Func<Task<HttpResponseMessage>> request)
    {
        if (!_latencies.TryGetValue(name, out List<double>? latencies))
        {
            _latencies[name] = latencies = [];
        }
        double[][] measured = await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(async _ =>
        {
            double[] times = new double[RequestsPerWorker];
            for (int i = 0; i < RequestsPerWorker; i++)
            {
                long started = Stopwatch.GetTimestamp();
                using HttpResponseMessage response = await request();
                await response.Content.ReadAsByteArrayAsync();
                times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                response.EnsureSuccessStatusCode();
            }
            return times;
        }));
        foreach (double[] times in measured)
        {
            latencies.AddRange(times);
        }
    }

    private Task<HttpResponseMessage> UploadAsync()
    {
        var form = new MultipartFormDataContent();
        // every save has a screenshot name of its own (the same one again would be the planet already stored)
        int n = Interlocked.Increment(ref _saves);
        string shot = _digest + $"_2024_3_5_{n / 3_600_000 % 24}_{n / 60_000 % 60}_{n / 1000 % 60}_{n % 1000}.jpg";
        foreach ((string field, string value) in new[] { ("userid", User), ("title", "load"), ("shot", shot),
            ("texture_idx", "1"), ("flag", "3"), ("scount", "2") })
        {
            form.Add(new StringContent(value), field);
        }
        var file = new ByteArrayContent(_blob);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        form.Add(file, "myPlanetUpload", "screenShot.png");
        return Post("/planetUpload.aspx", form);
    }

    private Task<HttpResponseMessage> Post(string path, HttpContent content) => _http.PostAsync(path, content);

    private async Task Form(string path, params (string, string)[] fields)
    {
        using HttpResponseMessage response = await Post(path,
            new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        response.EnsureSuccessStatusCode();
    }
}
