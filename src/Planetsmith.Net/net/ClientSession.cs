using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Net;

/// <summary>
/// Packet-mode connection to a game server: connect, send bodies under protocol numbers, take
/// received packets one at a time, read the error state. All calls come from the owner's thread;
/// in asynchronous mode the transport's reading thread fills the queue meanwhile.
/// </summary>
public sealed class ClientSession : ClientSessionBase<PacketSession>
{
    public const int PolicyPort = 843;

    private static readonly Lazy<ClientSession> _instance = new(() => new ClientSession());

    // How long a closing connection may take to hand over the frames still queued for it.
    private static readonly TimeSpan ClosingPatience = TimeSpan.FromSeconds(2);

    private uint outProtocol;
    private uint outPacketLength;
    private byte[]? outData;

    public ClientSession(NetSettings? settings = null, ILogger? logger = null)
        : base(settings, logger)
    {
    }

    /// <summary>The process-wide session, created on first use.</summary>
    public static ClientSession Instance => _instance.Value;

    /// <summary>Protocol, length and body of the packet taken last by <see cref="ReadPacketProtocol()"/>.</summary>
    public uint OutProtocol => outProtocol;

    public uint OutPacketLength => outPacketLength;

    public byte[]? OutData => outData;

    /// <summary>The transport of the current (or last) connection; null before the first.</summary>
    public PacketSession? Session => packetSession;

    /// <summary>
    /// Connects and starts the packet transport; with <paramref name="async"/> its read chain
    /// fills the queue, otherwise <see cref="OnRead"/> does. False (logged) when the connection fails.
    /// </summary>
    public bool ConnectToServer(string ip, int port, bool async)
    {
        var stream = Open(ip, port, Settings.NoDelay);
        if (stream is null)
        {
            return false;
        }
        var session = new PacketSession(Settings, Logger) { NStream = stream, useAsync = async };
        packetSession = session;
        session.StartAsync();
        useAsync = async;
        connected = true;
        return true;
    }

    /// <summary>Opens a connection to port 843 with a transport that neither reads nor sends; stays not connected.</summary>
    public bool ConnectToPolicy(string ip)
    {
        var stream = Open(ip, PolicyPort, Settings.NoDelay);
        if (stream is null)
        {
            return false;
        }
        packetSession = new PacketSession(Settings, Logger) { NStream = stream };
        return true;
    }

    /// <summary>Sends a body while connected; false and nothing sent otherwise.</summary>
    public bool WritePacket(uint protocol, byte[]? packet, uint packetLength) =>
        connected && packetSession!.WritePacket(protocol, packet, packetLength);

    /// <summary>Polling mode: moves waiting bytes into the queue. Does nothing in asynchronous mode.</summary>
    /// <exception cref="InvalidDataException">The peer sent a frame that cannot be queued.</exception>
    public void OnRead()
    {
        if (connected && !useAsync)
        {
            packetSession!.OnRead();
        }
    }

    /// <summary>Takes the oldest packet as a new 3072-byte copy whose first <paramref name="packetLength"/> bytes are the body.</summary>
    public bool ReadPacket(out uint protocol, out byte[]? packet, out uint packetLength)
    {
        var queue = packetSession?.GetReadQue();
        if (queue is null || queue.IsEmpty())
        {
            protocol = 0;
            packet = null;
            packetLength = 0;
            return false;
        }
        queue.Pop(out protocol, out byte[] data, out packetLength);
        packet = data;
        return true;
    }

    /// <summary>Takes the oldest packet into the queue's shared body buffer (<see cref="GetPacket"/>).</summary>
    public bool ReadPacketProtocol(out uint protocol, out uint packetLength)
    {
        var queue = packetSession?.GetReadQue();
        if (queue is null || queue.IsEmpty())
        {
            protocol = 0;
            packetLength = 0;
            return false;
        }
        queue.PopProtocol(out protocol, out packetLength);
        return true;
    }

    /// <summary>Takes the oldest packet into <see cref="OutData"/>, <see cref="OutProtocol"/> and <see cref="OutPacketLength"/>.</summary>
    public bool ReadPacketProtocol()
    {
        var queue = packetSession?.GetReadQue();
        if (queue is null || queue.IsEmpty())
        {
            return false;
        }
        queue.PopProtocol();
        outData = queue.GetPacket();
        outProtocol = queue.GetProtocol();
        outPacketLength = queue.GetDataSize();
        return true;
    }

    /// <summary>The body taken last by a <see cref="ReadPacketProtocol()"/> form; null before the first connection.</summary>
    public byte[]? GetPacket() => packetSession?.GetReadQue().GetPacket();

    // Frames sent just before a disconnect still go out: the close waits for the writer.
    private protected override void Close(TcpClient connection)
    {
        if (packetSession is { } session)
        {
            session.CloseWhenSent(connection.Close, ClosingPatience);
        }
        else
        {
            connection.Close();
        }
    }

    public override bool GetError() => error || (packetSession?.GetError() ?? false);
}
