namespace Planetsmith.Net;

/// <summary>
/// Encoders of every packet type (generated from packets.def). Each one rewinds its stream,
/// writes the body there and returns the stream. Without a stream argument it is the shared
/// <see cref="stream"/>, so a body must be handed to the session before the next encoder runs and
/// all such encoding happens on the owner's thread; with one, the stream is the caller's own.
/// </summary>
public static partial class WritePackets
{
    /// <summary>The encoder stream shared by all encoders.</summary>
    public static readonly NStream stream = new();

    // A text that does not fit its field is refused rather than cut: the packet would otherwise
    // carry a different text (or query, or name) than the caller gave.
    internal static void CheckText(string value, int size, string packet, string field)
    {
        ArgumentNullException.ThrowIfNull(value, field);
        int length = NStream.TextByteCount(value);
        if (length > size)
        {
            throw new ArgumentException(
                $"{packet}: text {field} is {length} bytes in EUC-KR, longer than its {size}-byte field.", field);
        }
    }

    internal static void CheckBytes(byte[] value, int size, string packet, string field)
    {
        ArgumentNullException.ThrowIfNull(value, field);
        if (value.Length < size)
        {
            throw new ArgumentException(
                $"{packet}: block {field} has {value.Length} bytes, fewer than its {size}-byte field.", field);
        }
    }
}
