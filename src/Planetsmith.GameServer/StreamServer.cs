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
/// it keeps sending heartbeats. A client that falls silent, sends a packet without the marker, or
/// sends something that is not a client packet loses its connection, and only its own.
/// </summary>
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

    private readonly TcpListener listener;
    private readonly uint marker;
    private readonly StreamOptions options;
    private readonly Func<IPictureSource> sources;
    private readonly ILogger logger;
    private int lastConnectionId;

    /// <param name="sources">Makes the picture source of each started client.</param>
    /// <exception cref="SocketException">The address cannot be bound.</exception>
    public StreamServer(IPEndPoint endPoint, NetSettings settings, StreamOptions options, Func<IPictureSource> sources, ILogger logger)
    {
        marker = settings.StreamMarker;
        this.options = options;
        this.sources = sources;
        this.logger = logger;
        listener = new TcpListener(endPoint);
        listener.Start();
    }

    public IPEndPoint LocalEndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Serves clients until <paramref name="stopping"/> is cancelled, then closes them all.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        LogListening(LocalEndPoint, options.Fps);
        var connections = new List<Task>();
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync(stopping).ConfigureAwait(false);
                connections.RemoveAll(task => task.IsCompleted);
                int id = Interlocked.Increment(ref lastConnectionId);
                connections.Add(Task.Run(() => ServeAsync(socket, id, stopping), CancellationToken.None));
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
        using (var connection = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            socket.NoDelay = true;
            Task receiving = Task.CompletedTask, sending = Task.CompletedTask;
            try
            {
                var packet = new byte[HeaderLength + BodyLength];
                // Nothing goes out before the start packet; a heartbeat before it only keeps the client.
                while (await ReadPacketAsync(stream, packet, connection.Token).ConfigureAwait(false) != StartProtocol)
                {
                }
                LogStarted(id);
                receiving = ReceiveAsync(stream, packet, connection.Token);
                sending = SendAsync(stream, connection.Token);
                // Both run until the client fails one of them; that failure is the reason.
                await await Task.WhenAny(receiving, sending).ConfigureAwait(false);
                reason = "ended";
            }
            catch (ClientFault fault)
            {
                reason = fault.Message;
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                reason = "the service is stopping";
            }
            catch (EndOfStreamException)
            {
                reason = "closed by the client";
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                reason = e.Message;
            }
            catch (Exception e)
            {
                // A fault here must cost this connection only, never the service.
                LogFault(id, e);
                reason = "internal error";
            }
            await connection.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(receiving, sending).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
        }
        LogDisconnected(id, remote, reason);
    }

    private async Task ReceiveAsync(NetworkStream stream, byte[] packet, CancellationToken connection)
    {
        while (true)
        {
            await ReadPacketAsync(stream, packet, connection).ConfigureAwait(false);
        }
    }

    /// <summary>Reads one client packet within the idle time and gives its protocol.</summary>
    /// <exception cref="ClientFault">Silence, a wrong marker or an unknown protocol.</exception>
    private async Task<uint> ReadPacketAsync(NetworkStream stream, byte[] packet, CancellationToken connection)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(connection);
        idle.CancelAfter(options.IdleTimeout);
        try
        {
            await stream.ReadExactlyAsync(packet.AsMemory(0, HeaderLength), idle.Token).ConfigureAwait(false);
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
            await stream.ReadExactlyAsync(packet.AsMemory(HeaderLength, BodyLength), idle.Token).ConfigureAwait(false);
            return protocol;
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !connection.IsCancellationRequested)
        {
            throw new ClientFault($"silent for more than {options.IdleTimeout.TotalSeconds:0.#} s");
        }
    }

    /// <summary>Sends one picture per tick; a tick missed while a send waits is skipped, never queued.</summary>
    private async Task SendAsync(NetworkStream stream, CancellationToken connection)
    {
        using var source = sources();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / options.Fps));
        do
        {
            var picture = source.Next();
            using var send = CancellationTokenSource.CreateLinkedTokenSource(connection);
            send.CancelAfter(options.SendTimeout);
            try
            {
                await stream.WriteAsync(picture, send.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (send.IsCancellationRequested && !connection.IsCancellationRequested)
            {
                throw new ClientFault($"not reading: a picture waited {options.SendTimeout.TotalSeconds:0.#} s");
            }
        }
        while (await timer.WaitForNextTickAsync(connection).ConfigureAwait(false));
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
