using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Planetsmith.Net;

namespace Planetsmith.GameServer;

/// <summary>Limits that keep clients from holding more of the server than their share.</summary>
/// <param name="IdleTimeout">A client that sends nothing for this long is disconnected.</param>
/// <param name="SendTimeout">A client whose echoes stay unread (its send buffer full) this long is disconnected.</param>
/// <param name="MaxConnections">Connections beyond this many are closed as soon as they are accepted.</param>
/// <param name="SendBufferLimit">Echoes a connection may have waiting before the server stops reading from it.</param>
public sealed record ServerLimits(TimeSpan IdleTimeout, TimeSpan SendTimeout, int MaxConnections, int SendBufferLimit)
{
    public static ServerLimits Defaults { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(5), 1024, 64 * 1024);
}

/// <summary>
/// Packet-mode game server that speaks the framing and cipher of the client transport, numbers
/// its own frames, and echoes every received body back to its sender under the same protocol
/// number. Each connection runs on its own; a client that sends garbage, vanishes, stops sending
/// or stops reading only loses its own connection.
/// </summary>
/// <remarks>
/// A waiting connection holds no buffer: it waits for bytes with an empty receive, takes a pooled
/// reassembly buffer only while a frame is incomplete, and queues its echoes in pooled buffers
/// that a writer on the pool sends. While a client leaves more than
/// <see cref="ServerLimits.SendBufferLimit"/> of echoes unread the server reads nothing more
/// from it, and drops it when that lasts <see cref="ServerLimits.SendTimeout"/>. A client that
/// shuts only its sending side still gets the echoes of all it sent before the connection closes.
/// </remarks>
public sealed partial class PacketEchoServer : IDisposable
{
    private readonly ConnectionListener listener;
    private readonly NetSettings settings;
    private readonly ServerLimits limits;
    private readonly ILogger logger;

    /// <exception cref="SocketException">The address cannot be bound (in use, not local, not permitted).</exception>
    public PacketEchoServer(IPEndPoint endPoint, NetSettings settings, ServerLimits limits, ILogger logger)
    {
        this.settings = settings;
        this.limits = limits;
        this.logger = logger;
        listener = new ConnectionListener(endPoint, limits.MaxConnections, logger);
    }

    public IPEndPoint LocalEndPoint => listener.LocalEndPoint;

    /// <summary>Connections being served now.</summary>
    public int OpenConnections => listener.OpenConnections;

    /// <summary>Accepts and serves connections until <paramref name="stopping"/> is cancelled, then closes them all.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        LogListening(LocalEndPoint);
        await listener.RunAsync((socket, id) => ServeAsync(socket, id, stopping), stopping).ConfigureAwait(false);
        LogStopped();
    }

    private async Task ServeAsync(Socket socket, int id, CancellationToken stopping)
    {
        var remote = socket.RemoteEndPoint;
        LogConnected(id, remote);
        string reason = await EchoAsync(socket, id, stopping).ConfigureAwait(false);
        LogDisconnected(id, remote, reason);
    }

    private async Task<string> EchoAsync(Socket socket, int id, CancellationToken stopping)
    {
        using (socket)
        using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            try
            {
                // Inside the try: a client may be gone (reset) before it is served.
                socket.NoDelay = settings.NoDelay;
                using var stream = new NetworkStream(socket, ownsSocket: false);
                var session = new PacketSession(settings, logger) { NStream = stream, useAsync = true };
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
                            return await FinishAsync(socket, session, stopping).ConfigureAwait(false);
                        }
                    }
                    // One read at a time, echoing each frame straight from the reassembly buffer: a burst
                    // larger than the receive queue loses nothing.
                    EchoOneRead(session, id);
                    if (session.GetError())
                    {
                        return "the connection failed";
                    }
                    if (session.QueuedSendBytes > limits.SendBufferLimit)
                    {
                        if (!await session.WaitForSendRoomAsync(limits.SendBufferLimit, limits.SendTimeout, stopping).ConfigureAwait(false))
                        {
                            return $"its echoes stayed unread for {limits.SendTimeout.TotalSeconds:0.#} s ({session.QueuedSendBytes} bytes waiting)";
                        }
                    }
                    else if (socket.Available > 0)
                    {
                        // Waits that find bytes waiting complete at once; without a turn here a
                        // client that keeps sending would hold this thread while others wait.
                        await Task.Yield();
                    }
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return "the server is stopping";
            }
            catch (OperationCanceledException)
            {
                return $"nothing received for {limits.IdleTimeout.TotalSeconds:0.#} s";
            }
            catch (InvalidDataException e)
            {
                return $"unreadable data: {e.Message}";
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                return e.Message;
            }
            catch (Exception e)
            {
                // A fault here must cost this connection only, never the server.
                LogFault(id, e);
                return "internal error";
            }
        }
    }

    // The client has only shut its sending side: what it sent before still gets its echoes, then the close.
    private async Task<string> FinishAsync(Socket socket, PacketSession session, CancellationToken stopping)
    {
        if (!await session.WaitForSendRoomAsync(0, limits.SendTimeout, stopping).ConfigureAwait(false))
        {
            return $"closed by the client, which left {session.QueuedSendBytes} bytes of echoes unread for {limits.SendTimeout.TotalSeconds:0.#} s";
        }
        socket.Shutdown(SocketShutdown.Send);
        return "closed by the client";
    }

    private void EchoOneRead(PacketSession session, int id)
    {
        session.ReadForEventSelect(out _);
        while (!session.GetError() && session.TryReadPacket(out uint protocol, out var body))
        {
            LogPacket(id, protocol, body.Length);
            session.WritePacket(protocol, body);
        }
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

    // Debug: one line per packet would slow every client down under load.
    [LoggerMessage(EventId = 104, Level = LogLevel.Debug, Message = "#{Id} protocol={Protocol} length={Length}, echoed")]
    private partial void LogPacket(int id, uint protocol, int length);

    [LoggerMessage(EventId = 105, Level = LogLevel.Information, Message = "#{Id} {Remote} disconnected: {Reason}")]
    private partial void LogDisconnected(int id, EndPoint? remote, string reason);
}
