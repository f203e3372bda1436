using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Planetsmith.Gallery;

/// <summary>
/// Keeps connections that only wait or crawl from locking new clients out. Each client address may hold
/// <c>maxPerAddress</c> connections (a connection beyond that is closed at once); once the open connections pass three
/// quarters of the cap, those idle longest are asked to close (gracefully: a request in progress finishes first) and,
/// when that is not enough, those sending a request body most slowly are dropped, so the cap is never reached by
/// connections that only wait or trickle.
/// </summary>
internal sealed class IdleConnections(int maxConnections, int maxPerAddress, Func<IPAddress, bool> unlimited)
{
    /// <summary>Connections one client address may hold at once, unless set otherwise.</summary>
    public const int DefaultMaxPerAddress = 32;

    private sealed class Tracked(ConnectionContext connection, string? address, long now)
    {
        public ConnectionContext Connection { get; } = connection;
        public string? Address { get; } = address;
        public long LastActive = now;
        public int Busy;
        public int Served;
        // 1: asked to close once its request is done; 2: dropped.
        public int Closing;

        // The request body being read: when it started, the bytes read so far, and whether it is done.
        public long BodyStarted;
        public long BodyBytes;
        public int ReadingBody;
    }

    private static readonly object s_key = new();
    private readonly ConcurrentDictionary<string, Tracked> _open = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly int _pressure = Math.Max(1, maxConnections * 3 / 4);
    private readonly int _batch = Math.Max(1, maxConnections / 8);
    private readonly Lock _sweeping = new();

    /// <summary>
    /// What the server itself allows: the cap and room for the arrivals that make dropped connections go, so clients
    /// that reconnect as fast as they are dropped do not also fill the server's own limit.
    /// </summary>
    public static int HardLimit(int maxConnections) => maxConnections + Math.Max(8, maxConnections / 2);

    /// <summary>Default cap: one MiB of memory (the largest request body) per connection, within sane bounds.</summary>
    public static int DefaultMaxConnections =>
        (int)Math.Clamp(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1 << 20), 1024, 16_384);

    /// <summary>Connection middleware: tracks each connection from accept to close.</summary>
    public ConnectionDelegate Track(ConnectionDelegate next) => async connection =>
    {
        IPAddress? remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        string? address = remote is null || unlimited(remote) ? null : ClientAddresses.Key(remote);
        if (address is not null && _perAddress.AddOrUpdate(address, 1, (_, n) => n + 1) > maxPerAddress)
        {
            Leave(address);
            // Closed before a byte is read: one address cannot take the places of everyone else.
            return;
        }
        var tracked = new Tracked(connection, address, TimeProvider.System.GetTimestamp());
        connection.Items[s_key] = tracked;
        _open[connection.ConnectionId] = tracked;
        try
        {
            if (_open.Count > _pressure)
            {
                Shed(tracked);
                // Nothing could be made to go: this one waits its turn like any beyond the cap.
                if (_open.Values.Count(t => t.Closing != 2) > maxConnections)
                {
                    return;
                }
            }
            await next(connection);
        }
        finally
        {
            _open.TryRemove(connection.ConnectionId, out _);
            if (address is not null)
            {
                Leave(address);
            }
        }
    };

    private void Leave(string address)
    {
        if (_perAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0)
        {
            _perAddress.TryRemove(KeyValuePair.Create(address, 0));
        }
    }

    /// <summary>Request middleware: a connection is busy while one of its requests runs; its body's progress is followed.</summary>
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
        Stream body = context.Request.Body;
        bool hasBody = context.Request.ContentLength is > 0 ||
            context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true;
        if (hasBody)
        {
            Volatile.Write(ref tracked.BodyBytes, 0);
            context.Request.Body = new ProgressStream(body, tracked, context.Request.ContentLength);
        }
        try
        {
            await next(context);
        }
        finally
        {
            if (hasBody)
            {
                Volatile.Write(ref tracked.ReadingBody, 0);
                context.Request.Body = body;
            }
            Volatile.Write(ref tracked.LastActive, TimeProvider.System.GetTimestamp());
            Volatile.Write(ref tracked.Served, 1);
            Interlocked.Decrement(ref tracked.Busy);
        }
    }

    private void Shed(Tracked arriving)
    {
        // One sweep at a time; each frees a batch, so the arrivals after it mostly find nothing to do.
        lock (_sweeping)
        {
            // Asked to close but still crawling through a body: that frees nothing until the body ends, so it counts.
            List<Tracked> open = [.. _open.Values.Where(t => t != arriving && (t.Closing == 0 || IsReadingBody(t) && t.Closing == 1))];
            int excess = open.Count + 1 - (_pressure - _batch);
            long now = TimeProvider.System.GetTimestamp();
            // Idle a while first, longest idle first; then those still sending a body, slowest first; then those idle
            // only a moment since their last answer, whose client may be sending its next request on them right now.
            // One just accepted whose first request is on its way is left alone.
            ILookup<bool, Tracked> idle = open.Where(t => t.Closing == 0 && Volatile.Read(ref t.Busy) == 0)
                .OrderBy(t => Volatile.Read(ref t.LastActive))
                .ToLookup(t => TimeProvider.System.GetElapsedTime(Volatile.Read(ref t.LastActive), now).TotalSeconds >= 1);
            IEnumerable<Tracked> justIdle = idle[false].Where(t => Volatile.Read(ref t.Served) != 0);
            // Those of the addresses holding the most connections first, so one client's own upload is not taken for
            // part of a crowd; within an address the slowest, by a rate over at least a second.
            Dictionary<string, int> held = open.Where(t => t.Address is not null).GroupBy(t => t.Address!)
                .ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
            IEnumerable<Tracked> crawling = open.Where(IsReadingBody)
                .OrderByDescending(t => t.Address is null ? 0 : held[t.Address])
                .ThenBy(t => Volatile.Read(ref t.BodyBytes) /
                    Math.Max(1, TimeProvider.System.GetElapsedTime(Volatile.Read(ref t.BodyStarted), now).TotalSeconds));
            foreach (Tracked victim in idle[true].Concat(crawling).Concat(justIdle).Take(excess))
            {
                IConnectionLifetimeNotificationFeature? lifetime =
                    victim.Connection.Features.Get<IConnectionLifetimeNotificationFeature>();
                if (Volatile.Read(ref victim.Busy) == 0 && lifetime is not null)
                {
                    victim.Closing = 1;
                    lifetime.RequestClose();
                }
                else
                {
                    victim.Closing = 2;
                    victim.Connection.Abort(new ConnectionAbortedException("closed to make room for new clients"));
                }
            }
        }
    }

    private static bool IsReadingBody(Tracked tracked) =>
        Volatile.Read(ref tracked.Busy) != 0 && Volatile.Read(ref tracked.ReadingBody) != 0;

    /// <summary>The request body as the app reads it, counting what arrives and noting its end.</summary>
    private sealed class ProgressStream(Stream inner, Tracked tracked, long? length) : Stream
    {
        private bool _started;

        // The body counts as being read from the first read on: one that came whole with its headers is done at once.
        private void Start()
        {
            if (!_started)
            {
                _started = true;
                Volatile.Write(ref tracked.BodyStarted, TimeProvider.System.GetTimestamp());
                Volatile.Write(ref tracked.ReadingBody, 1);
            }
        }

        private void Advance(int read)
        {
            long total = Interlocked.Add(ref tracked.BodyBytes, read);
            if (read == 0 || total >= length)
            {
                Volatile.Write(ref tracked.ReadingBody, 0);
            }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Start();
            int read = await inner.ReadAsync(buffer, cancellationToken);
            Advance(read);
            return read;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count)
        {
            Start();
            int read = inner.Read(buffer, offset, count);
            Advance(read);
            return read;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
