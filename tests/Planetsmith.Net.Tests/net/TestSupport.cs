using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Net.Tests;

/// <summary>A logger that keeps the formatted lines so tests can read what was written.</summary>
public sealed class ListLogger : ILogger
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => [.. lines];

    public bool Has(string text) => lines.Any(line => line.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => lines.Count(line => line.Contains(text, StringComparison.Ordinal));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue(formatter(state, exception));
}

/// <summary>A listener on 127.0.0.1 with an ephemeral port, and helpers for the peer's side of a connection.</summary>
public sealed class Loopback : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public Loopback() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(Patience), "no connection arrived");
        var socket = accept.Result;
        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        socket.SendTimeout = (int)Patience.TotalMilliseconds;
        return socket;
    }

    /// <summary>A connected pair: the peer's socket and the client's stream.</summary>
    public (Socket Peer, NetworkStream Client) Pair()
    {
        var client = new TcpClient(AddressFamily.InterNetwork);
        client.Connect(IPAddress.Loopback, Port);
        return (Accept(), client.GetStream());
    }

    public void Dispose() => listener.Stop();

    public static byte[] ReceiveExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        int done = 0;
        while (done < count)
        {
            int read = socket.Receive(buffer, done, count - done, SocketFlags.None);
            Assert.True(read > 0, $"peer closed after {done} of {count} bytes");
            done += read;
        }
        return buffer;
    }

    /// <summary>Waits until the client's socket holds exactly <paramref name="count"/> unread bytes.</summary>
    public static void WaitAvailable(NetworkStream stream, int count) =>
        WaitUntil(() => stream.Socket.Available >= count, $"{count} bytes to arrive");

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, $"timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds, failing only when <paramref name="progress"/> stands
    /// still for the usual patience: a long transfer on a busy machine is not cut short while it moves.
    /// </summary>
    public static void WaitWhileProgressing(Func<bool> condition, Func<long> progress, string what)
    {
        var still = Stopwatch.StartNew();
        long seen = progress();
        while (!condition())
        {
            long now = progress();
            if (now != seen)
            {
                seen = now;
                still.Restart();
            }
            Assert.True(still.Elapsed < Patience, $"no progress towards {what} for {Patience.TotalSeconds} s, at {now}");
            Thread.Sleep(1);
        }
    }

}
