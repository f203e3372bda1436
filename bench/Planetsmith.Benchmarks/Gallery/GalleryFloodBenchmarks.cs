/*
 * Times gallery list requests from one client while background tasks put different loads on the
 * same service. Each benchmark has its own setup, which goes through StartAsync for a fresh
 * database with 160 planets; the two flood setups then start tasks that run until _stop is
 * cancelled. The flood tasks count their outcomes in shared counters, and ListAsync records a
 * latency for each request. The common cleanup stops the tasks before disposing the service they
 * talk to, prints the figures and resets the fields for another setup.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Planetsmith.Benchmarks.Gallery;

/// <summary>
/// One normal client listing the gallery, one request after another, with the service unloaded (the baseline),
/// during a flood of planet downloads (32 downloaders of a planet of every vertex, from four addresses), and during
/// 256 slow uploads (about 1,200 bytes a second each, from eight addresses, coming back when dropped) against a cap of
/// 256 connections. The floods come from loopback addresses other than the normal client's 127.0.0.1. Besides the
/// ratios it prints the normal client's p50 and p99 and what the floods got.
/// Run: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*GalleryFlood*'
/// </summary>
[Config(typeof(InProcessShortRun))]
public class GalleryFloodBenchmarks
{
    /// <summary>
    /// BenchmarkDotNet divides each invocation by this number, so the reported time is for one list
    /// request. It must match the loop in ListAsync.
    /// </summary>
    private const int ListsPerOperation = 32;
    private const string User = "flooded";

    private string _directory = "";
    private GalleryLoad _load = null!;
    private CancellationTokenSource _stop = new();
    private Task[] _flood = [];
    /// <summary>
    /// Appended to only by ListAsync, which awaits one request before sending the next, so it needs
    /// no lock. Warm-up requests are recorded too.
    /// </summary>
    private readonly List<double> _latencies = [];
    /// <summary>
    /// Written by many flood tasks at once, hence the Interlocked increments.
    /// </summary>
    private long _floodAnswers, _floodRefused, _floodDropped;

    private async Task StartAsync(params string[] arguments)
    {
        _directory = Directory.CreateTempSubdirectory("planetsmith-flood-bench-").FullName;
        _load = await GalleryLoad.StartAsync(Path.Combine(_directory, "gallery.db"), arguments);
        await _load.RegisterAndLogInAsync(User);
        // Eighteen pages of planets, the last of them one with every vertex moved.
        for (int i = 0; i < 160; i++)
        {
            using HttpResponseMessage saved = await UploadAsync(i == 159 ? 40_200 : 200, i);
            // Stops the setup on a failed upload, since a partly filled gallery would change what
            // the list request costs.
            saved.EnsureSuccessStatusCode();
        }
    }

    [GlobalSetup(Target = nameof(Unloaded))]
    public Task SetupUnloadedAsync() => StartAsync();

    [GlobalSetup(Target = nameof(DuringDownloadFlood))]
    public async Task SetupDownloadFloodAsync()
    {
        await StartAsync();
        _flood = [.. Enumerable.Range(0, 32).Select(i => Task.Run(() => DownloadFloodAsync($"127.0.0.{2 + i % 4}")))];
    }

    [GlobalSetup(Target = nameof(DuringSlowUploads))]
    public async Task SetupSlowUploadsAsync()
    {
        await StartAsync("--max-connections", "256");
        // The slow uploads write raw HTTP and have no cookie container, so the session from the
        // login is handed to them as header text.
        string cookie = _load.Cookies.GetCookies(_load.Http.BaseAddress!).Cast<Cookie>().First(c => c.Name == "planetsmith_session").ToString();
        _flood = [.. Enumerable.Range(0, 256).Select(i => Task.Run(() => TrickleAsync($"127.0.0.{2 + i % 8}", cookie)))];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ListsPerOperation)]
    public Task Unloaded() => ListAsync();

    [Benchmark(OperationsPerInvoke = ListsPerOperation)]
    public Task DuringDownloadFlood() => ListAsync();

    [Benchmark(OperationsPerInvoke = ListsPerOperation)]
    public Task DuringSlowUploads() => ListAsync();

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancelling makes the flood loops return, so the wait below can finish. A task that
        // failed surfaces there as an AggregateException, which is swallowed so that the report
        // and the removal of the directory still happen.
        _stop.Cancel();
        try
        {
            Task.WaitAll(_flood);
        }
        catch (AggregateException)
        {
        }
        double[] sorted = [.. _latencies.Order()];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// normal list: n={sorted.Length} p50={GalleryLoad.Percentile(sorted, 0.50):F3} ms p99={GalleryLoad.Percentile(sorted, 0.99):F3} ms; " +
            $"flood answered {_floodAnswers}, refused {_floodRefused}, dropped {_floodDropped}"));
        // Disposed before the directory is deleted, because the service's database lies in it.
        _load.Dispose();
        Directory.Delete(_directory, recursive: true);
        _latencies.Clear();
        _floodAnswers = _floodRefused = _floodDropped = 0;
        // A cancelled source cannot be used again; without a new one, the next flood would stop at
        // once.
        _stop = new CancellationTokenSource();
        _flood = [];
    }

    private async Task ListAsync()
    {
        for (int i = 0; i < ListsPerOperation; i++)
        {
            long started = Stopwatch.GetTimestamp();
            using HttpResponseMessage response = await _load.Http.PostAsync("/MyGallaryViewList.aspx", new FormUrlEncodedContent(
                [KeyValuePair.Create("userid", ""), KeyValuePair.Create("page", "0")]));
            await response.Content.ReadAsByteArrayAsync();
            // Taken after the whole body has been read, so the latency covers the full answer and
            // not just its headers.
            _latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            response.EnsureSuccessStatusCode();
        }
    }

    private static Socket Bound(string local)
    {
        // NoDelay sends small writes at once instead of holding them back to be merged.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Binding before connecting sets the source address the service sees; port 0 lets the
        // system choose a free port.
        socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
        return socket;
    }

    /// <summary>Downloads the biggest planet again and again, without asking for compression.</summary>
    private async Task DownloadFloodAsync(string local)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                Socket socket = Bound(local);
                await socket.ConnectAsync(context.DnsEndPoint, token);
                // The stream owns the socket, so the socket closes when the handler drops the
                // connection.
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = _load.Http.BaseAddress };
        // Asking for idx 160 relies on ids counting up from 1 in upload order: the last upload in
        // StartAsync, i = 159, is the one with 40,200 vertices.
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using HttpResponseMessage response = await http.PostAsync("/planetDownload.aspx",
                    new FormUrlEncodedContent([KeyValuePair.Create("idx", "160")]), _stop.Token);
                await response.Content.ReadAsByteArrayAsync(_stop.Token);
                // An error status raises no exception here, so the conditional ref picks the
                // counter: success counts as answered, any other status as refused. Connections
                // that fail or break off go to the dropped counter below.
                Interlocked.Increment(ref response.IsSuccessStatusCode ? ref _floodAnswers : ref _floodRefused);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                Interlocked.Increment(ref _floodDropped);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>A screenshot upload that sends about 1,200 bytes a second and comes back when it is dropped.</summary>
    private async Task TrickleAsync(string local, string cookie)
    {
        // The head promises 1,000,000 bytes. At 120 bytes every 100 ms that takes about 14
        // minutes, so the request stays unfinished and keeps its connection occupied.
        byte[] head = Encoding.ASCII.GetBytes("POST /FileUpload.aspx HTTP/1.1\r\nHost: gallery\r\n" +
            $"Cookie: {cookie}\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 1000000\r\n\r\n" +
            "--b\r\nContent-Disposition: form-data; name=\"myFileUpload\"; filename=\"x.jpg\"\r\n\r\n");
        byte[] chunk = new byte[120];
        Uri server = _load.Http.BaseAddress!;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using Socket socket = Bound(local);
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port), _stop.Token);
                await socket.SendAsync(head, _stop.Token);
                // In this flood the counter means connections on which the head was sent, not
                // replies: nothing is read from the socket, and the refused count stays at zero.
                Interlocked.Increment(ref _floodAnswers);
                // Left only by an exception: a SocketException when the service drops the
                // connection, or a cancellation at cleanup.
                while (true)
                {
                    await socket.SendAsync(chunk, _stop.Token);
                    await Task.Delay(100, _stop.Token);
                }
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _floodDropped);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                // The short pause keeps a task whose connection is refused from retrying in a
                // tight loop.
                await Task.Delay(50, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private Task<HttpResponseMessage> UploadAsync(int vertices, int millisecond)
    {
        // Little-endian layout: a 4-byte count, then 16 bytes per vertex for index, x, y and z.
        // Vertex k = 2 has its index at byte 36 and its coordinates at 40, 44 and 48; a planet of
        // 40,200 vertices takes 643,204 bytes.
        byte[] blob = new byte[4 + 16 * vertices];
        BinaryPrimitives.WriteInt32LittleEndian(blob, vertices);
        for (int k = 0; k < vertices; k++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(4 + 16 * k), k);
            BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan(8 + 16 * k), 1.01f + k * 1e-5f);
            BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan(12 + 16 * k), -0.37f + k * 3e-5f);
            BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan(16 + 16 * k), 0.5f - k * 7e-6f);
        }
        // The name starts with the MD5 of the user name in lower-case hex. Only the last number
        // varies, and StartAsync passes its loop index there, so the 160 names differ.
        string shot = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(User))) +
            $"_2024_3_5_7_8_9_{millisecond}.jpg";
        return _load.Http.PostAsync("/planetUpload.aspx", GalleryLoad.UploadForm(User, "flood", shot, blob));
    }
}
