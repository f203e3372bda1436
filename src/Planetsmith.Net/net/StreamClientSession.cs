using Microsoft.Extensions.Logging;

namespace Planetsmith.Net;

/// <summary>
/// Stream-mode connection (video and other continuous data): connect with no-delay, send
/// packets, and poll with <see cref="OnReadSimple"/> or <see cref="OnRead"/> on the owner's
/// thread; received data goes to the read callback during the poll.
/// </summary>
public sealed class StreamClientSession : ClientSessionBase<StreamPacketSession>
{
    private static readonly Lazy<StreamClientSession> _instance = new(() => new StreamClientSession());

    public StreamClientSession(NetSettings? settings = null, ILogger? logger = null)
        : base(settings, logger)
    {
    }

    /// <summary>The process-wide session, created on first use.</summary>
    public static StreamClientSession Instance => _instance.Value;

    /// <summary>The transport of the current (or last) connection; null before the first.</summary>
    public StreamPacketSession? Session => packetSession;

    /// <summary>
    /// Connects with TCP no-delay; nothing is read until the owner polls. With
    /// <paramref name="async"/> set the transport neither sends nor reads. False (logged) when the connection fails.
    /// </summary>
    public bool ConnectToServer(string ip, int port, bool async)
    {
        var stream = Open(ip, port, noDelay: true);
        if (stream is null)
        {
            return false;
        }
        packetSession = new StreamPacketSession(Settings, Logger) { NStream = stream, useAsync = async };
        useAsync = async;
        connected = true;
        return true;
    }

    public void SetReadCallBack(FRead? call) => packetSession?.SetReadCallBack(call);

    /// <summary>Sends while connected; false and nothing sent otherwise.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The body is longer than 1016 bytes.</exception>
    public bool WritePacket(uint protocol, byte[]? packet, uint packetLength) =>
        connected && packetSession!.WritePacket(protocol, packet, packetLength);

    /// <summary>Framed reading while connected in polling mode.</summary>
    public void OnRead()
    {
        if (connected && !useAsync)
        {
            packetSession!.OnRead();
        }
    }

    /// <summary>Raw reading while connected in polling mode.</summary>
    public void OnReadSimple()
    {
        if (connected && !useAsync)
        {
            packetSession!.OnReadSimple();
        }
    }

    public override bool GetError() => error || (packetSession?.GetError() ?? false);
}
