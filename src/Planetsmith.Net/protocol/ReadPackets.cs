using System.Diagnostics.CodeAnalysis;

namespace Planetsmith.Net;

/// <summary>
/// Decoders of every packet type (generated from packets.def). Each one points a stream at the
/// body it is given and reads a new record from offset 0; the stream keeps a reference to that
/// body until its next decode. The instance decoders share <see cref="stream"/>, so they run on
/// one thread; the static ones read through a stream of the caller's, so any thread may decode.
/// </summary>
public sealed partial class ReadPackets
{
    /// <summary>The decoder stream shared by all decoders.</summary>
    public static readonly NStream stream = new();

    /// <summary>
    /// Decodes a received body by its protocol number. False when the number has no packet
    /// type in the catalogue; the caller decides what an unknown packet means.
    /// </summary>
    public bool TryRead(uint protocol, byte[] packet, [NotNullWhen(true)] out object? record) =>
        TryRead(stream, protocol, packet, out record);

    /// <summary>As <see cref="TryRead(uint, byte[], out object?)"/>, reading through <paramref name="source"/>.</summary>
    public static bool TryRead(NStream source, uint protocol, byte[] packet, [NotNullWhen(true)] out object? record)
    {
        if (!PacketCatalogue.TryGet(protocol, out var layout))
        {
            record = null;
            return false;
        }
        record = layout.Decode(source, packet);
        return true;
    }
}
