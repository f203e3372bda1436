using System.Diagnostics;
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Planetsmith.Gallery;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>In process, so the service's own files sit beside this assembly; the service is a second process anyway.</summary>
internal sealed class InProcessShortRun : ManualConfig
{
    public InProcessShortRun() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
}

/// <summary>
/// The gallery service as its own process on loopback over a SQLite file, and a load generator that keeps
/// <see cref="Concurrency"/> requests in flight and keeps every request's latency for the percentiles, as the
/// client saw it and as the service logged it (on a loaded machine the two differ by the load generator's own wait
/// for a processor).
/// </summary>
internal sealed class GalleryLoad : IDisposable
{
    public const int Concurrency = 16;
    public const int RequestsPerWorker = 8;
    public const int RequestsPerOperation = Concurrency * RequestsPerWorker;

    private readonly Process _server;
    private readonly Dictionary<string, List<double>> _latencies = [];
    private readonly Dictionary<string, List<double>> _served = [];
    private Task _serverLog = Task.CompletedTask;
    private volatile string? _running;

    private GalleryLoad(Process server, HttpClient http, CookieContainer cookies)
    {
        _server = server;
        Http = http;
        Cookies = cookies;
    }

    public HttpClient Http { get; }

    /// <summary>The session cookie of whoever logged in through <see cref="Http"/>.</summary>
    public CookieContainer Cookies { get; }

    /// <param name="arguments">More of the service's command line, after the listen address and the file.</param>
    public static async Task<GalleryLoad> StartAsync(string sqlitePath, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // One account makes every upload of a run, many more than any person saves in an hour.
        string[] command = [typeof(GalleryServer).Assembly.Location, "--urls", "http://127.0.0.1:0", "--sqlite", sqlitePath,
            "--planets-per-hour", "100000000", .. arguments];
        foreach (string argument in command)
        {
            start.ArgumentList.Add(argument);
        }
        Process server = Process.Start(start)!;
        string? line;
        while ((line = await server.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("Listening on ", StringComparison.Ordinal))
        {
        }
        if (line is null)
        {
            throw new InvalidOperationException("the gallery process ended before it listened");
        }
        var cookies = new CookieContainer();
        var http = new HttpClient(new SocketsHttpHandler { CookieContainer = cookies, UseCookies = true })
        {
            BaseAddress = new Uri(line["Listening on ".Length..]),
        };
        var load = new GalleryLoad(server, http, cookies);
        load._serverLog = load.ReadServerLogAsync();
        return load;
    }

    /// <summary>Keeps the milliseconds of each request the service logs ("... POST /path 200 1.2 ms") under the operation running.</summary>
    private async Task ReadServerLogAsync()
    {
        string? line;
        while ((line = await _server.StandardOutput.ReadLineAsync()) is not null)
        {
            string[] words = line.Split(' ');
            if (_running is string name && words.Length >= 2 && words[^1] == "ms" &&
                double.TryParse(words[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out double milliseconds))
            {
                lock (_served)
                {
                    if (!_served.TryGetValue(name, out List<double>? served))
                    {
                        _served[name] = served = [];
                    }
                    served.Add(milliseconds);
                }
            }
        }
    }

    /// <summary>One operation: every worker sends its requests one after another, all workers at once.</summary>
    public async Task RunAsync(string name, Func<Task<HttpResponseMessage>> request)
    {
        if (!_latencies.TryGetValue(name, out List<double>? latencies))
        {
            _latencies[name] = latencies = [];
        }
        _running = name;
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
        _running = null;
        foreach (double[] times in measured)
        {
            latencies.AddRange(times);
        }
    }

    /// <summary>Prints each request's p50 and p99, then stops the service.</summary>
    public void Dispose()
    {
        foreach ((string name, List<double> all) in _latencies)
        {
            double[] sorted = [.. all.Order()];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// gallery latency {name}: n={sorted.Length} p50={Percentile(sorted, 0.50):F3} ms p99={Percentile(sorted, 0.99):F3} ms"));
        }
        lock (_served)
        {
            foreach ((string name, List<double> all) in _served)
            {
                double[] sorted = [.. all.Order()];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"// gallery served {name}: n={sorted.Length} p50={Percentile(sorted, 0.50):F1} ms p99={Percentile(sorted, 0.99):F1} ms"));
            }
        }
        Http.Dispose();
        _server.Kill();
        _server.WaitForExit();
        _serverLog.Wait();
        _server.Dispose();
    }

    /// <summary>Registers <paramref name="user"/> and logs it in through <see cref="Http"/>.</summary>
    public async Task RegisterAndLogInAsync(string user)
    {
        await FormAsync("/RegisterUser.aspx", ("user_id", user), ("user_pass", "password"), ("user_email", ""));
        await FormAsync("/login.aspx", ("user_id", user), ("user_pass", "password"));
    }

    /// <summary>The form of a planet upload: its fields, and the vertex blob as the file.</summary>
    public static MultipartFormDataContent UploadForm(string user, string title, string shot, byte[] blob)
    {
        var form = new MultipartFormDataContent();
        foreach ((string field, string value) in new[] { ("userid", user), ("title", title), ("shot", shot),
            ("texture_idx", "1"), ("flag", "3"), ("scount", "2") })
        {
            form.Add(new StringContent(value), field);
        }
        var file = new ByteArrayContent(blob);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        form.Add(file, "myPlanetUpload", "screenShot.png");
        return form;
    }

    private async Task FormAsync(string path, params (string, string)[] fields)
    {
        using HttpResponseMessage response = await Http.PostAsync(path,
            new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        response.EnsureSuccessStatusCode();
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
