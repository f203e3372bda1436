using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Planetsmith.Gallery;

/// <summary>
/// Keeps idle keep-alive connections from locking new clients out: once the open connections pass three quarters
/// of the cap, those idle longest are asked to close (gracefully: a request in progress finishes first), so the
/// cap is never reached by connections that only wait.
/// </summary>
internal sealed class IdleConnections(int maxConnections)
{
    private sealed class Tracked(ConnectionContext connection, long now)
    {
        public ConnectionContext Connection { get; } = connection;
        public long LastActive = now;
        public int Busy;
        public int Closing;
    }

    private static readonly object s_key = new();
    private readonly ConcurrentDictionary<string, Tracked> _open = new(StringComparer.Ordinal);
    private readonly int _pressure = Math.Max(1, maxConnections * 3 / 4);
    private readonly int _batch = Math.Max(1, maxConnections / 8);
    private int _sweeping;

    /// <summary>Default cap: one MiB of memory (the largest request body) per connection, within sane bounds.</summary>
    public static int DefaultMaxConnections =>
        (int)Math.Clamp(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1 << 20), 1024, 16_384);

    /// <summary>Connection middleware: tracks each connection from accept to close.</summary>
    public ConnectionDelegate Track(ConnectionDelegate next) => async connection =>
    {
        var tracked = new Tracked(connection, TimeProvider.System.GetTimestamp());
        connection.Items[s_key] = tracked;
        _open[connection.ConnectionId] = tracked;
        try
        {
            if (_open.Count > _pressure)
            {
                Shed(tracked);
            }
            await next(connection);
        }
        finally
        {
            _open.TryRemove(connection.ConnectionId, out _);
        }
    };

    /// <summary>Request middleware: a connection is busy while one of its requests runs.</summary>
    public async Task MarkBusyAsync(HttpContext context, RequestDelegate next)
    {
        Tracked? tracked = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(s_key, out object? item) == true
            ? item as Tracked
            : null;
        if (tracked is null)
        {
            await next(context);
            return;
        }
        Interlocked.Increment(ref tracked.Busy);
        try
        {
            await next(context);
        }
        finally
        {
            Volatile.Write(ref tracked.LastActive, TimeProvider.System.GetTimestamp());
            Interlocked.Decrement(ref tracked.Busy);
        }
    }

    private void Shed(Tracked arriving)
    {
        // One sweep at a time; each frees a batch, so the arrivals after it need none for a while.
        if (Interlocked.Exchange(ref _sweeping, 1) == 1)
        {
            return;
        }
        try
        {
            List<Tracked> open = [.. _open.Values.Where(t => t.Closing == 0)];
            int excess = open.Count - (_pressure - _batch);
            foreach (Tracked idle in open.Where(t => t != arriving && Volatile.Read(ref t.Busy) == 0)
                         .OrderBy(t => Volatile.Read(ref t.LastActive)).Take(excess))
            {
                idle.Closing = 1;
                IConnectionLifetimeNotificationFeature? lifetime =
                    idle.Connection.Features.Get<IConnectionLifetimeNotificationFeature>();
                if (lifetime is not null)
                {
                    lifetime.RequestClose();
                }
                else
                {
                    idle.Connection.Abort(new ConnectionAbortedException("closed to make room for new clients"));
                }
            }
        }
        finally
        {
            Volatile.Write(ref _sweeping, 0);
        }
    }
}
