using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Planetsmith.Gallery.Tests;

/// <summary>
/// Connections from several client addresses, as real sockets bound to loopback addresses other than the host's own
/// 127.0.0.1 (which carries no per-address cap): one address's share of the connections, and slow uploads near the cap.
/// </summary>
public sealed class ConnectionCapTests(SqliteStoreFixture store, ITestOutputHelper output) : IClassFixture<SqliteStoreFixture>
{
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(90);

    private static async Task<Socket> ConnectFromAsync(string local, RunningGallery gallery, CancellationToken cancellationToken)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, gallery.BaseUrl.Port), cancellationToken);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A health check on the socket: its status line, or "closed" when the server closed it instead.</summary>
    private static async Task<string> HealthAsync(Socket socket, CancellationToken cancellationToken)
    {
        var answer = new StringBuilder();
        byte[] buffer = new byte[1024];
        try
        {
            await socket.SendAsync("GET /health HTTP/1.1\r\nHost: gallery\r\n\r\n"u8.ToArray(), cancellationToken);
            while (!answer.ToString().EndsWith("\r\n\r\nok", StringComparison.Ordinal))
            {
                int read = await socket.ReceiveAsync(buffer, cancellationToken);
                if (read == 0)
                {
                    return "closed";
                }
                answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (SocketException)
        {
            return "closed";
        }
        return answer.ToString()[..answer.ToString().IndexOf('\r', StringComparison.Ordinal)];
    }

    [Fact]
    public async Task AConnectionBeyondItsAddresssShareIsClosedAtOnce()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        options.MaxConnectionsPerAddress = 4;
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var timeout = new CancellationTokenSource(s_deadline);
        var held = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                held.Add(await ConnectFromAsync("127.0.0.2", gallery, timeout.Token));
                Assert.Equal("HTTP/1.1 200 OK", await HealthAsync(held[^1], timeout.Token));
            }
            using (Socket fifth = await ConnectFromAsync("127.0.0.2", gallery, timeout.Token))
            {
                Assert.Equal("closed", await HealthAsync(fifth, timeout.Token));
            }
            // Other addresses, and the host's own, are not held back by it.
            using (Socket other = await ConnectFromAsync("127.0.0.3", gallery, timeout.Token))
            {
                Assert.Equal("HTTP/1.1 200 OK", await HealthAsync(other, timeout.Token));
            }
            using (var local = new GalleryClient(gallery.BaseUrl))
            {
                Assert.Equal(HttpStatusCode.OK, (await local.GetAsync("/health")).StatusCode);
            }
            // Once one of the four is gone, the address gets a place again.
            held[0].Dispose();
            while (true)
            {
                using Socket again = await ConnectFromAsync("127.0.0.2", gallery, timeout.Token);
                if (await HealthAsync(again, timeout.Token) == "HTTP/1.1 200 OK")
                {
                    break;
                }
            }
        }
        finally
        {
            held.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task SlowUploadsNearTheCapAreDroppedSoANormalClientIsServed()
    {
        const int cap = 64;
        GalleryOptions options = await store.NewDatabaseAsync();
        options.MaxConnections = cap;
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var attacker = new GalleryClient(gallery.BaseUrl);
        await attacker.RegisterAndLoginAsync("trickler", "password");
        string cookie = $"{GalleryServer.SessionCookieName}={attacker.Cookies.GetCookies(gallery.BaseUrl)[GalleryServer.SessionCookieName]!.Value}";
        byte[] head = Encoding.ASCII.GetBytes("POST /FileUpload.aspx HTTP/1.1\r\nHost: gallery\r\n" +
            $"Cookie: {cookie}\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 1000000\r\n" +
            "Expect: 100-continue\r\n\r\n--b\r\nContent-Disposition: form-data; name=\"myFileUpload\"; filename=\"x.jpg\"\r\n\r\n");

        using var stop = new CancellationTokenSource(s_deadline);
        int started = 0, dropped = 0, trickling = 0;
        // Each uploads at about 1,500 bytes a second (above the server's minimum rate) and comes back when dropped.
        async Task TrickleAsync(string local)
        {
            byte[] chunk = new byte[150];
            chunk.AsSpan().Fill((byte)'a');
            try
            {
                while (true)
                {
                    try
                    {
                        using Socket socket = await ConnectFromAsync(local, gallery, stop.Token);
                        await socket.SendAsync(head, stop.Token);
                        // "100 Continue": the server reads the body now. Nothing (a close) when it would not.
                        bool reading = await socket.ReceiveAsync(new byte[64], stop.Token) > 0;
                        Interlocked.Increment(ref started);
                        if (reading)
                        {
                            Interlocked.Increment(ref trickling);
                            try
                            {
                                while (true)
                                {
                                    await socket.SendAsync(chunk, stop.Token);
                                    await Task.Delay(100, stop.Token);
                                }
                            }
                            finally
                            {
                                Interlocked.Decrement(ref trickling);
                            }
                        }
                    }
                    catch (Exception e) when (e is SocketException or IOException)
                    {
                    }
                    Interlocked.Increment(ref dropped);
                    // Back at once, as an attacker would be: a place that comes free is taken again.
                    await Task.Delay(5, stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
        // More than the cap, from three addresses, each within its share of 32.
        const int attackers = cap + 16;
        string[] addresses = ["127.0.0.2", "127.0.0.3", "127.0.0.4"];
        Task[] tricklers = [.. Enumerable.Range(0, attackers).Select(i => Task.Run(() => TrickleAsync(addresses[i % 3])))];
        try
        {
            // Every one of them has been answered once: without room made, they would now hold the whole cap.
            while (Volatile.Read(ref started) < attackers)
            {
                await Task.Delay(50, stop.Token);
            }
            int before = Volatile.Read(ref trickling);
            // A new connection for every request, as a client coming for the first time.
            using var normal = new HttpClient { BaseAddress = gallery.BaseUrl };
            normal.DefaultRequestHeaders.ConnectionClose = true;
            var latencies = new List<double>();
            for (int i = 0; i < 30; i++)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                HttpResponseMessage list = await normal.PostAsync("/MyGallaryViewList.aspx", new FormUrlEncodedContent(
                    [KeyValuePair.Create("userid", ""), KeyValuePair.Create("page", "0")])).WaitAsync(stop.Token);
                latencies.Add(clock.Elapsed.TotalMilliseconds);
                Assert.Equal(HttpStatusCode.OK, list.StatusCode);
            }
            latencies.Sort();
            output.WriteLine($"30 lists (new connection each) beside {attackers} uploaders ({before} trickling at the start): " +
                $"p50 {latencies[15]:F1} ms, max {latencies[^1]:F1} ms; uploads dropped {Volatile.Read(ref dropped)}");
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(tricklers);
        }
    }
}
