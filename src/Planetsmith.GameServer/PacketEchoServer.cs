using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Planetsmith.Net;

namespace Planetsmith.GameServer;

/// <summary>Limits that keep one misbehaving client from holding the server's resources.</summary>
/// <param name="IdleTimeout">A client that sends nothing for this long is disconnected.</param>
/// <param name="SendTimeout">A client that stops reading is disconnected once a send blocks this long.</param>
public sealed record ServerLimits(TimeSpan IdleTimeout, TimeSpan SendTimeout)
{
    public static ServerLimits Defaults { get; } = new(TimeSpan.FromSeconds(120), TimeSpan.FromSeconds(10));
}

/// <summary>
/// Packet-mode game server that speaks the framing and cipher of the client transport, numbers
/// its own frames, and echoes every received body back to its sender under the same protocol
/// number. Each connection runs on its own; a client that sends garbage, vanishes, stops sending
/// or stops reading only loses its own connection.
/// </summary>
public sealed partial class PacketEchoServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly NetSettings settings;
    private readonly ServerLimits limits;
    private readonly ILogger logger;
    private int lastConnectionId;

    /// <exception cref="SocketException">The address cannot be bound (in use, not local, not permitted).</exception>
    public PacketEchoServer(IPEndPoint endPoint, NetSettings settings, ServerLimits limits, ILogger logger)
    {
        this.settings = settings;
        this.limits = limits;
        this.logger = logger;
        listener = new TcpListener(endPoint);
        listener.Start();
    }

    public IPEndPoint LocalEndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Accepts and serves connections until <paramref name="stopping"/> is cancelled, then closes them all.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        LogListening(LocalEndPoint);
        var connections = new List<Task>();
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync(stopping).ConfigureAwait(false);
                connections.RemoveAll(task => task.IsCompleted);
                connections.Add(Task.Run(() => ServeAsync(socket, Interlocked.Increment(ref lastConnectionId), stopping), CancellationToken.None));
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        finally
        {
            listener.Stop();
            await Task.WhenAll(connections).ConfigureAwait(false);
            LogStopped();
        }
    }

    private async Task ServeAsync(Socket socket, int id, CancellationToken stopping)
    {
        var remote = socket.RemoteEndPoint;
        LogConnected(id, remote);
        string reason;
        using (socket)
        using (var stream = new NetworkStream(socket, ownsSocket: false))
        using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            socket.NoDelay = settings.NoDelay;
            socket.SendTimeout = (int)limits.SendTimeout.TotalMilliseconds;
            var session = new PacketSession(settings, logger) { NStream = stream, useAsync = false };
            try
            {
                while (true)
                {
                    // A zero-byte receive waits until bytes (or the end of the stream) arrive without taking any.
                    idle.CancelAfter(limits.IdleTimeout);
                    await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, idle.Token).ConfigureAwait(false);
                    if (socket.Available == 0)
                    {
                        // The wait can end without anything to read; only a readable socket with
                        // no bytes waiting means the client has closed its side. Bytes may land
                        // between the two checks, so they are counted again once the socket is
                        // readable: nothing but our own reads takes them away.
                        if (!socket.Poll(0, SelectMode.SelectRead))
                        {
                            continue;
                        }
                        if (socket.Available == 0)
                        {
                            reason = "closed by the client";
                            break;
                        }
                    }
                    // One read at a time, echoing each frame straight from the reassembly buffer: a burst
                    // larger than the receive queue loses nothing, and a client that keeps writing
                    // still gets its echoes (or is dropped when it stops reading them).
                    session.ReadForEventSelect(out _);
                    while (!session.GetError() && session.NextPacket(out uint protocol, out uint length))
                    {
                        LogPacket(id, protocol, length);
                        session.WritePacket(protocol, session.GetReadPacket(), length);
                    }
                    if (session.GetError())
                    {
                        reason = "the connection failed";
                        break;
                    }
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                reason = "the server is stopping";
            }
            catch (OperationCanceledException)
            {
                reason = $"nothing received for {limits.IdleTimeout.TotalSeconds:0.#} s";
            }
            catch (InvalidDataException e)
            {
                reason = $"unreadable data: {e.Message}";
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                reason = e.Message;
            }
            catch (Exception e)
            {
                // A fault here must cost this connection only, never the server.
                LogFault(id, e);
                reason = "internal error";
            }
        }
        LogDisconnected(id, remote, reason);
    }

    public void Dispose() => listener.Dispose();

    [LoggerMessage(EventId = 100, Level = LogLevel.Error, Message = "#{Id} failed")]
    private partial void LogFault(int id, Exception failure);

    [LoggerMessage(EventId = 101, Level = LogLevel.Information, Message = "Listening on {EndPoint}")]
    private partial void LogListening(IPEndPoint endPoint);

    [LoggerMessage(EventId = 102, Level = LogLevel.Information, Message = "Stopped")]
    private partial void LogStopped();

    [LoggerMessage(EventId = 103, Level = LogLevel.Information, Message = "#{Id} connected from {Remote}")]
    private partial void LogConnected(int id, EndPoint? remote);

    [LoggerMessage(EventId = 104, Level = LogLevel.Information, Message = "#{Id} protocol={Protocol} length={Length}, echoed")]
    private partial void LogPacket(int id, uint protocol, uint length);

    [LoggerMessage(EventId = 105, Level = LogLevel.Information, Message = "#{Id} {Remote} disconnected: {Reason}")]
    private partial void LogDisconnected(int id, EndPoint? remote, string reason);
}
