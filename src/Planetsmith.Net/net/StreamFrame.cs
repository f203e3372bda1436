using System.Buffers.Binary;

namespace Planetsmith.Net;

/// <summary>The stream-mode packet layouts, the client's writer and the one reader of server frames.</summary>
public static class StreamFrame
{
    // Client packet, numbers uint32 little-endian:
    //   [0..4)  protocol number
    //   [4..8)  marker the streaming service expects
    //   [8..)   body
    // Server frame, numbers int32 little-endian:
    //   [0..4)  protocol number
    //   [4..8)  body length L
    //   [8..8+L) body
    public const int HeaderLength = 8;
    private const int SecondOffset = 4;

    /// <summary>Writes a client packet into <paramref name="packet"/>; returns its length.</summary>
    public static int Write(Span<byte> packet, uint protocol, uint marker, ReadOnlySpan<byte> body)
    {
        int length = HeaderLength + body.Length;
        packet = packet[..length];
        BinaryPrimitives.WriteUInt32LittleEndian(packet, protocol);
        BinaryPrimitives.WriteUInt32LittleEndian(packet[SecondOffset..], marker);
        body.CopyTo(packet[HeaderLength..]);
        return length;
    }

    /// <summary>
    /// Reads the server frame at the start of <paramref name="buffer"/>: false until the whole
    /// frame is there, then its body as a slice and <paramref name="consumed"/> its length. A body
    /// length below 0 or above <paramref name="maxBodyLength"/> can never be held: false, with
    /// every byte of <paramref name="buffer"/> consumed (the stream is out of step).
    /// </summary>
    public static bool TryReadFrame(ReadOnlySpan<byte> buffer, int maxBodyLength, out int consumed, out int protocol, out ReadOnlySpan<byte> body)
    {
        consumed = 0;
        protocol = 0;
        body = default;
        if (buffer.Length < HeaderLength)
        {
            return false;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer[SecondOffset..]);
        if (length < 0 || length > maxBodyLength)
        {
            consumed = buffer.Length;
            return false;
        }
        if (buffer.Length - HeaderLength < length)
        {
            return false;
        }
        protocol = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        body = buffer.Slice(HeaderLength, length);
        consumed = HeaderLength + length;
        return true;
    }
}
