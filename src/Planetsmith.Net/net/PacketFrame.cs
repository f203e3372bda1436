using System.Buffers.Binary;

namespace Planetsmith.Net;

/// <summary>The packet-mode frame: its layout, its writer and its one reader.</summary>
public static class PacketFrame
{
    // Frame, all numbers uint32 little-endian; bytes from offset 4 to the end are enciphered:
    //   [0..4)   total length, header included
    //   [4..8)   packet number
    //   [8..12)  protocol number
    //   [12..)   body
    public const int HeaderLength = 12;
    private const int NumberOffset = 4;
    private const int ProtocolOffset = 8;

    /// <summary>The longest frame a length field may announce.</summary>
    public const int MaxLength = 4096;

    /// <summary>The largest body a received frame may carry (a receive-queue slot).</summary>
    public const int MaxBodyLength = CQue.MAX_QUE_DATA_LENGTH;

    /// <summary>
    /// Writes header and body into <paramref name="frame"/> and enciphers everything behind the
    /// length field. Returns the frame's length; <paramref name="frame"/> must hold it.
    /// </summary>
    public static int Write(Span<byte> frame, uint number, uint protocol, ReadOnlySpan<byte> body, CCrypt cipher)
    {
        int length = HeaderLength + body.Length;
        frame = frame[..length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame[NumberOffset..], number);
        BinaryPrimitives.WriteUInt32LittleEndian(frame[ProtocolOffset..], protocol);
        body.CopyTo(frame[HeaderLength..]);
        var enciphered = frame[NumberOffset..];
        cipher.Encrypt(enciphered, enciphered);
        return length;
    }

    /// <summary>
    /// Reads the frame at the start of <paramref name="buffer"/>: false until the whole frame is
    /// there. The length field is checked first; a whole frame is then deciphered in place and
    /// its body handed back as a slice of <paramref name="buffer"/>, and <paramref name="consumed"/>
    /// is the frame's length. A length outside 1 to 4096 can start no frame: false, with every
    /// byte of <paramref name="buffer"/> consumed, so the next bytes received start a new frame.
    /// </summary>
    /// <exception cref="InvalidDataException">A length of 1 to 11 (shorter than the header) or a body larger than <see cref="MaxBodyLength"/>.</exception>
    public static bool TryReadFrame(Span<byte> buffer, CCrypt cipher, out int consumed, out uint number, out uint protocol, out Span<byte> body)
    {
        consumed = 0;
        number = 0;
        protocol = 0;
        body = default;
        if (buffer.Length < NumberOffset)
        {
            return false;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        if (length < 1 || length > MaxLength)
        {
            consumed = buffer.Length;
            return false;
        }
        if (length < HeaderLength)
        {
            throw new InvalidDataException($"Frame length {length} is shorter than the {HeaderLength}-byte header.");
        }
        if (length - HeaderLength > MaxBodyLength)
        {
            throw new InvalidDataException(
                $"Frame body of {length - HeaderLength} bytes is larger than the {MaxBodyLength}-byte queue slot.");
        }
        if (buffer.Length < length)
        {
            return false;
        }
        var frame = buffer[..length];
        var enciphered = frame[NumberOffset..];
        cipher.Decrypt(enciphered, enciphered);
        number = BinaryPrimitives.ReadUInt32LittleEndian(frame[NumberOffset..]);
        protocol = BinaryPrimitives.ReadUInt32LittleEndian(frame[ProtocolOffset..]);
        body = frame[HeaderLength..];
        consumed = length;
        return true;
    }
}
