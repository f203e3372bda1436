using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Planetsmith.Net;
using Planetsmith.Video;

namespace Planetsmith.GameServer;

/// <summary>
/// Streaming service of the stream-mode transport: a client opens with a start packet carrying the
/// stream marker, then receives an H.263 elementary stream at a steady picture rate for as long as
/// it reads it (and, when an idle time is set, keeps sending heartbeats). A client that stops
/// reading, sends a packet without the marker, or sends something that is not a client packet
/// loses its connection, and only its own.
/// </summary>
/// <remarks>
/// The pictures are coded once for all clients (<see cref="PictureBroadcast"/>); a client holds
/// its socket, a packet buffer of ten bytes and a queue of shared pictures that
/// <see cref="StreamOptions.SendTimeout"/> bounds. Its socket's send buffer is kept small, so a
/// client that stops reading is found out within seconds, not after megabytes of its pictures.
/// </remarks>
public sealed partial class StreamServer : IDisposable
{
    public const int DefaultPort = 3000;
    public const uint StartProtocol = 12;
    public const uint HeartbeatProtocol = 30;

    // Client packet, numbers uint32 little-endian:
    //   [0..4)  protocol number
    //   [4..8)  stream marker
    //   [8..10) body: two bytes for both packets a client sends (start and heartbeat)
    private const int HeaderLength = StreamPacketSession.HeaderLength;
    private const int BodyLength = 2;
    private const int SendBufferSize = 16 * 1024;

    private readonly ConnectionListener listener;
    private readonly uint marker;
    private readonly StreamOptions options;
    private readonly PictureBroadcast broadcast;
    private readonly ILogger logger;

    /// <param name="sources">Makes the picture source of the stream, once.</param>
    /// <exception cref="SocketException">The address cannot be bound.</exception>
    public StreamServer(IPEndPoint endPoint, NetSettings settings, StreamOptions options, Func<IPictureSource> sources, ILogger logger)
    {
        marker = settings.StreamMarker;
        this.options = options;
        this.logger = logger;
        broadcast = new PictureBroadcast(sources, options.Fps);
        listener = new ConnectionListener(endPoint, options.MaxConnections, logger);
    }

    public IPEndPoint LocalEndPoint => listener.LocalEndPoint;

    /// <summary>Serves clients until <paramref name="stopping"/> is cancelled, then closes them all.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        LogListening(LocalEndPoint, options.Fps);
        using (var running = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            var pictures = broadcast.RunAsync(running.Token);
            var serving = listener.RunAsync((socket, id) => ServeAsync(socket, id, running.Token), running.Token);
            // Either ends only when stopped or when the picture source fails; then both stop.
            await Task.WhenAny(pictures, serving).ConfigureAwait(false);
            await running.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(pictures, serving).ConfigureAwait(false);
        }
        LogStopped();
    }

    private async Task ServeAsync(Socket socket, int id, CancellationToken stopping)
    {
        var remote = socket.RemoteEndPoint;
        LogConnected(id, remote);
        string reason;
        using (socket)
        using (var connection = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            var client = new StreamClient(socket, connection, options.SendTimeout);
            var packet = new byte[HeaderLength + BodyLength];
            bool started = false;
            var silence = options.IdleTimeout ?? options.StartTimeout;
            try
            {
                // Inside the try: a client may be gone (reset) before it is served.
                socket.NoDelay = true;
                socket.SendBufferSize = SendBufferSize;
                // Nothing goes out before the start packet; a heartbeat before it only keeps the client.
                do
                {
                    connection.CancelAfter(silence);
                }
                while (await ReadPacketAsync(socket, packet, connection.Token).ConfigureAwait(false) != StartProtocol);
                LogStarted(id);
                started = true;
                broadcast.Join(client);
                silence = options.IdleTimeout ?? Timeout.InfiniteTimeSpan;
                while (true)
                {
                    connection.CancelAfter(silence);
                    await ReadPacketAsync(socket, packet, connection.Token).ConfigureAwait(false);
                }
            }
            catch (ClientFault fault)
            {
                reason = fault.Message;
            }
            catch (OperationCanceledException) when (connection.IsCancellationRequested)
            {
                reason = client.DropReason
                    ?? (stopping.IsCancellationRequested
                        ? "the service is stopping"
                        : $"silent for more than {silence.TotalSeconds:0.#} s");
            }
            catch (EndOfStreamException)
            {
                reason = "closed by the client";
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                reason = client.DropReason ?? e.Message;
            }
            catch (Exception e)
            {
                // A fault here must cost this connection only, never the service.
                LogFault(id, e);
                reason = "internal error";
            }
            if (started)
            {
                broadcast.Leave(client);
            }
        }
        LogDisconnected(id, remote, reason);
    }

    /// <summary>Reads one client packet and gives its protocol.</summary>
    /// <exception cref="ClientFault">A wrong marker or an unknown protocol.</exception>
    /// <exception cref="EndOfStreamException">The client closed its side.</exception>
    private async Task<uint> ReadPacketAsync(Socket socket, byte[] packet, CancellationToken connection)
    {
        await ReceiveExactlyAsync(socket, packet.AsMemory(0, HeaderLength), connection).ConfigureAwait(false);
        uint protocol = BinaryPrimitives.ReadUInt32LittleEndian(packet);
        uint received = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(4));
        if (received != marker)
        {
            throw new ClientFault($"wrong marker 0x{received:X8} (protocol {protocol})");
        }
        if (protocol is not (StartProtocol or HeartbeatProtocol))
        {
            // Client packets carry no length, so nothing behind an unknown one can be read.
            throw new ClientFault($"unknown protocol {protocol}");
        }
        await ReceiveExactlyAsync(socket, packet.AsMemory(HeaderLength, BodyLength), connection).ConfigureAwait(false);
        return protocol;
    }

    private static async Task ReceiveExactlyAsync(Socket socket, Memory<byte> into, CancellationToken connection)
    {
        while (into.Length > 0)
        {
            int read = await socket.ReceiveAsync(into, SocketFlags.None, connection).ConfigureAwait(false);
            if (read == 0)
            {
                throw new EndOfStreamException();
            }
            into = into[read..];
        }
    }

    public void Dispose() => listener.Dispose();

    /// <summary>Something a client did that ends its connection.</summary>
    private sealed class ClientFault(string message) : Exception(message);

    [LoggerMessage(EventId = 200, Level = LogLevel.Error, Message = "#{Id} failed")]
    private partial void LogFault(int id, Exception failure);

    [LoggerMessage(EventId = 201, Level = LogLevel.Information, Message = "Streaming on {EndPoint} at {Fps} pictures/s")]
    private partial void LogListening(IPEndPoint endPoint, int fps);

    [LoggerMessage(EventId = 202, Level = LogLevel.Information, Message = "Stopped")]
    private partial void LogStopped();

    [LoggerMessage(EventId = 203, Level = LogLevel.Information, Message = "#{Id} connected from {Remote}")]
    private partial void LogConnected(int id, EndPoint? remote);

    [LoggerMessage(EventId = 204, Level = LogLevel.Information, Message = "#{Id} started: streaming")]
    private partial void LogStarted(int id);

    [LoggerMessage(EventId = 205, Level = LogLevel.Information, Message = "#{Id} {Remote} dropped: {Reason}")]
    private partial void LogDisconnected(int id, EndPoint? remote, string reason);
}
