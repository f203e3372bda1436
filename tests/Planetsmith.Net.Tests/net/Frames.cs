using System.Buffers.Binary;
using System.Net.Sockets;

namespace Planetsmith.Net.Tests;

/// <summary>Frames as a game server sends them, and a polling receiver fed over a real socket.</summary>
public static class Frames
{
    public static byte[] Frame(uint number, uint protocol, byte[] body, NetSettings? settings = null)
    {
        var plain = new byte[body.Length + 12];
        BinaryPrimitives.WriteUInt32LittleEndian(plain, (uint)plain.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(4), number);
        BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(8), protocol);
        body.CopyTo(plain, 12);
        var frame = (byte[])plain.Clone();
        new CCrypt(settings ?? NetSettings.Defaults) { Source = plain, Dest = frame }.Encrypt(4, (uint)plain.Length - 4);
        return frame;
    }

    public static byte[] Length(int length, int extra = 0)
    {
        var bytes = new byte[4 + extra];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        return bytes;
    }

    /// <summary>Takes every queued packet as protocol and body in hexadecimal, easy to compare and to read in a failure.</summary>
    public static List<(uint Protocol, string Body)> Drain(CQue queue)
    {
        var packets = new List<(uint, string)>();
        while (queue.PopProtocol(out uint protocol, out uint length))
        {
            packets.Add((protocol, Convert.ToHexString(queue.GetPacket(), 0, (int)length)));
        }
        return packets;
    }
}

/// <summary>A polling session whose peer is a real socket: each <see cref="Feed"/> arrives as one read.</summary>
public sealed class PolledReceiver : IDisposable
{
    private readonly Loopback loopback = new();
    private readonly NetworkStream client;

    public PolledReceiver(NetSettings? settings = null)
    {
        (Peer, client) = loopback.Pair();
        Session = new PacketSession(settings ?? NetSettings.Defaults, Log) { NStream = client, useAsync = false };
    }

    public Socket Peer { get; }

    public PacketSession Session { get; }

    public ListLogger Log { get; } = new();

    public void Feed(byte[] bytes)
    {
        Peer.Send(bytes);
        Loopback.WaitAvailable(client, bytes.Length);
        Session.OnRead();
    }

    public List<(uint Protocol, string Body)> Drain() => Frames.Drain(Session.GetReadQue());

    public void Dispose()
    {
        Peer.Dispose();
        client.Dispose();
        loopback.Dispose();
    }
}
