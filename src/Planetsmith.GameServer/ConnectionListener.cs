using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Planetsmith.GameServer;

/// <summary>
/// The listening socket of a service: accepts connections and serves each on its own, at most
/// <see cref="MaxConnections"/> at once; one more is closed as soon as it is accepted. Running out
/// of descriptors or memory while accepting is logged at most once a second and the listener goes on.
/// </summary>
/// <remarks>
/// The runtime needs descriptors of its own, to start a thread for one, and ends the process when
/// it finds none. Descriptors are numbered from the lowest free one, so an accepted socket whose
/// number comes near the open-file limit means nearly all are taken: that client is closed at
/// once, whatever the connection limit says, and the rest stay free for the runtime.
/// </remarks>
internal sealed partial class ConnectionListener : IDisposable
{
    // While accepts fail for want of descriptors the waiting connection stays in the backlog; the
    // next try comes after a short pause rather than at once, in a loop that would take a core.
    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(1);
    // After this many connections have come and gone, an idle service gives their memory back.
    private const int CollectAfter = 64;
    // Descriptors left to the runtime below the open-file limit.
    private const int Spare = 32;

    private readonly TcpListener listener;
    private readonly ILogger logger;
    private int lastConnectionId;
    private int openConnections;
    private int servedSinceCollection;

    /// <summary>Binds <paramref name="endPoint"/>; <paramref name="maxConnections"/> is lowered to what the descriptor limit allows, with one warning.</summary>
    /// <exception cref="SocketException">The address cannot be bound.</exception>
    public ConnectionListener(IPEndPoint endPoint, int maxConnections, ILogger logger)
    {
        this.logger = logger;
        MaxConnections = DescriptorLimit.Fit(maxConnections, out long limit);
        if (MaxConnections < maxConnections)
        {
            LogLowered(maxConnections, MaxConnections, limit);
        }
        listener = new TcpListener(endPoint);
        listener.Start();
    }

    public IPEndPoint LocalEndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Connections served at once: as asked, or fewer when the descriptor limit holds fewer.</summary>
    public int MaxConnections { get; }

    /// <summary>Connections being served now.</summary>
    public int OpenConnections => Volatile.Read(ref openConnections);

    /// <summary>
    /// Accepts until <paramref name="stopping"/> is cancelled and runs <paramref name="serve"/> for
    /// each connection with its number; then stops listening and waits for every connection to end.
    /// </summary>
    public async Task RunAsync(Func<Socket, int, Task> serve, CancellationToken stopping)
    {
        var connections = new HashSet<Task>();
        var failures = new AcceptFailures();
        var nearLimit = new AcceptFailures();
        try
        {
            while (true)
            {
                Socket socket;
                try
                {
                    socket = await listener.AcceptSocketAsync(stopping).ConfigureAwait(false);
                }
                catch (SocketException e) when (IsExhaustion(e.SocketErrorCode))
                {
                    if (failures.Report() is int count)
                    {
                        LogAcceptFailing(e.Message, count, OpenConnections);
                    }
                    await Task.Delay(RetryAfter, stopping).ConfigureAwait(false);
                    continue;
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
                {
                    // The client gave up while it waited in the backlog.
                    continue;
                }
                if (NearTheLimit(socket, nearLimit))
                {
                    continue;
                }
                if (Interlocked.Increment(ref openConnections) > MaxConnections)
                {
                    Interlocked.Decrement(ref openConnections);
                    Refuse(socket);
                    continue;
                }
                int id = Interlocked.Increment(ref lastConnectionId);
                lock (connections)
                {
                    var served = Task.Run(() => ServeAsync(serve, socket, id), CancellationToken.None);
                    connections.Add(served);
                    _ = served.ContinueWith(
                        done =>
                        {
                            lock (connections)
                            {
                                connections.Remove(done);
                            }
                        },
                        CancellationToken.None,
                        TaskContinuationOptions.ExecuteSynchronously,
                        TaskScheduler.Default);
                }
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        finally
        {
            listener.Stop();
            Task[] remaining;
            lock (connections)
            {
                remaining = [.. connections];
            }
            await Task.WhenAll(remaining).ConfigureAwait(false);
        }
    }

    private async Task ServeAsync(Func<Socket, int, Task> serve, Socket socket, int id)
    {
        try
        {
            await serve(socket, id).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Increment(ref servedSinceCollection);
            if (Interlocked.Decrement(ref openConnections) == 0 && Volatile.Read(ref servedSinceCollection) >= CollectAfter)
            {
                CollectWhileIdle();
            }
        }
    }

    /// <summary>Closes <paramref name="socket"/> when its number shows that few descriptors are left (the limit is read anew each time: it can be changed while the process runs).</summary>
    private bool NearTheLimit(Socket socket, AcceptFailures refusals)
    {
        long limit = DescriptorLimit.Current();
        if (limit < 0 || socket.Handle.ToInt64() < limit - Spare)
        {
            return false;
        }
        using (socket)
        {
            if (refusals.Report() is int count)
            {
                LogNearLimit(socket.RemoteEndPoint, limit, count, OpenConnections);
            }
        }
        return true;
    }

    // An idle service allocates nothing, so nothing would collect what the closed connections left
    // and the process would keep its peak size until the next crowd. The collection runs in the
    // background, on the pool, so no connection waits for it.
    private void CollectWhileIdle()
    {
        Interlocked.Exchange(ref servedSinceCollection, 0);
        ThreadPool.UnsafeQueueUserWorkItem(
            static _ => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false), null);
    }

    private static bool IsExhaustion(SocketError error) =>
        error is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable;

    // Closed at once, so the client learns of it instead of waiting in the backlog.
    private void Refuse(Socket socket)
    {
        using (socket)
        {
            LogRefused(socket.RemoteEndPoint, MaxConnections);
        }
    }

    public void Dispose() => listener.Dispose();

    /// <summary>Counts failures of one kind and says when a line is due: the first at once, then at most one a second.</summary>
    private sealed class AcceptFailures
    {
        private readonly Stopwatch sinceReport = new();
        private int count;

        public int? Report()
        {
            count++;
            if (sinceReport.IsRunning && sinceReport.Elapsed < ReportEvery)
            {
                return null;
            }
            sinceReport.Restart();
            int reported = count;
            count = 0;
            return reported;
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Warning, Message = "--max-connections lowered from {Wanted} to {Allowed}: the process may open at most {Limit} files (ulimit -n)")]
    private partial void LogLowered(int wanted, int allowed, long limit);

    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "{Remote} refused: the process is near its limit of {Limit} open files ({Count} refused since the last line, {Open} connections open)")]
    private partial void LogNearLimit(EndPoint? remote, long limit, int count, int open);

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Cannot accept connections: {Reason} ({Count} failed since the last line, {Open} connections open); still listening")]
    private partial void LogAcceptFailing(string reason, int count, int open);

    [LoggerMessage(EventId = 106, Level = LogLevel.Warning, Message = "{Remote} refused: {Limit} connections are open, the most allowed")]
    private partial void LogRefused(EndPoint? remote, int limit);
}
