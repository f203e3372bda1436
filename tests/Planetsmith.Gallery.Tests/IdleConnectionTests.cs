/*
 * Holds many raw TCP connections open against a running gallery and checks how it treats a
 * newcomer and the connections already there. IdleAsync opens a socket and has RequestAsync make
 * one /health request on it, which proves the server accepted the connection before it goes idle.
 * Each test collects these sockets in a list, makes a request through a separate GalleryClient,
 * then reuses some of the idle sockets and disposes them all at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Planetsmith.Gallery.Tests;

/// <summary>Many idle keep-alive connections, as real sockets on loopback, and a new client beside them.</summary>
public sealed class IdleConnectionTests(SqliteStoreFixture store, ITestOutputHelper output) : IClassFixture<SqliteStoreFixture>
{
    /// <summary>
    /// Each test starts this countdown after its server is up, and one token covers all its
    /// connects, requests and waits, so a stalled server ends in a cancellation instead of a hang.
    /// </summary>
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(60);

    /// <summary>Connects and makes one request, then leaves the connection open and idle.</summary>
    private static async Task<Socket> IdleAsync(IPEndPoint server, CancellationToken cancellationToken)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(server, cancellationToken);
            Assert.StartsWith("HTTP/1.1 200", await RequestAsync(socket, cancellationToken), StringComparison.Ordinal);
            return socket;
        }
        catch
        {
            // On failure the caller never receives the socket, so it is disposed here; on success
            // the caller owns it.
            socket.Dispose();
            throw;
        }
    }

    private static async Task<string> RequestAsync(Socket socket, CancellationToken cancellationToken)
    {
        // HTTP/1.1 keeps a connection open unless told otherwise, so no Connection header is
        // needed for it to stay usable afterwards.
        await socket.SendAsync("GET /health HTTP/1.1\r\nHost: gallery\r\n\r\n"u8.ToArray(), cancellationToken);
        var answer = new StringBuilder();
        byte[] buffer = new byte[1024];
        // "ok" is the whole body of the health check.
        while (!answer.ToString().EndsWith("\r\n\r\nok", StringComparison.Ordinal))
        {
            // An answer may arrive in several pieces, so the loop tests the accumulated text, not
            // the latest read. A different body would keep it reading until the server closes or
            // the token is cancelled.
            int read = await socket.ReceiveAsync(buffer, cancellationToken);
            // Zero bytes means the server closed its side. The word "closed" cannot match the
            // callers' "HTTP/1.1 200" prefix, so their assertion fails with a readable value.
            if (read == 0)
            {
                return answer.Length == 0 ? "closed" : answer.ToString();
            }
            answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return answer.ToString();
    }

    private static IPEndPoint EndPoint(RunningGallery gallery) => new(IPAddress.Loopback, gallery.BaseUrl.Port);

    [Fact]
    public async Task ANewClientIsAnsweredBesideAThousandIdleKeepAliveConnections()
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var timeout = new CancellationTokenSource(s_deadline);
        var idle = new List<Socket>();
        try
        {
            // Limits how many connections are being opened at once, not how many exist: a slot is
            // released once a socket has its answer, while the socket stays open.
            using var opening = new SemaphoreSlim(64);
            idle.AddRange(await Task.WhenAll(Enumerable.Range(0, 1000).Select(async _ =>
            {
                await opening.WaitAsync(timeout.Token);
                try
                {
                    return await IdleAsync(EndPoint(gallery), timeout.Token);
                }
                finally
                {
                    opening.Release();
                }
            })));

            using var client = new GalleryClient(gallery.BaseUrl);
            var clock = Stopwatch.StartNew();
            HttpResponseMessage answer = await client.GetAsync("/health").WaitAsync(timeout.Token);
            output.WriteLine($"new client answered in {clock.Elapsed.TotalMilliseconds:F1} ms beside {idle.Count} idle connections");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // The idle ones are still served too.
            Assert.StartsWith("HTTP/1.1 200", await RequestAsync(idle[^1], timeout.Token), StringComparison.Ordinal);
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task NearTheCapTheConnectionsIdleLongestAreClosedToMakeRoom()
    {
        const int cap = 40;
        GalleryOptions options = await store.NewDatabaseAsync();
        // Must be set before the server is started with these options.
        options.MaxConnections = cap;
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        using var timeout = new CancellationTokenSource(s_deadline);
        var idle = new List<Socket>();
        try
        {
            // Twice the cap, one after another: without room made, the later ones would be refused.
            for (int i = 0; i < 2 * cap; i++)
            {
                // Awaiting each connection before the next fixes the order of age: index 0 has
                // been idle longest and the last entry, number 80 against a cap of 40, the
                // shortest.
                idle.Add(await IdleAsync(EndPoint(gallery), timeout.Token));
            }
            using var client = new GalleryClient(gallery.BaseUrl);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health").WaitAsync(timeout.Token)).StatusCode);
            // The first connection, idle longest, was closed (gracefully: it reads the end of the stream).
            Assert.Equal(0, await idle[0].ReceiveAsync(new byte[16], timeout.Token));
            // The newest idle connection must have survived, which shows that room is made from
            // the oldest end.
            Assert.StartsWith("HTTP/1.1 200", await RequestAsync(idle[^1], timeout.Token), StringComparison.Ordinal);
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }
}
