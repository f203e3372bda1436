using System.Diagnostics.CodeAnalysis;

namespace Planetsmith.Net;

/// <summary>
/// Decoders of every packet type (generated from packets.def). Each one points the shared
/// <see cref="stream"/> at the body it is given and reads a new record from offset 0; the
/// stream keeps a reference to that body until the next decode. All decoding happens on one thread.
/// </summary>
public sealed partial class ReadPackets
{
    /// <summary>The decoder stream shared by all decoders.</summary>
    public static readonly NStream stream = new();

    /// <summary>
    /// Decodes a received body by its protocol number. False when the number has no packet
    /// type in the catalogue; the caller decides what an unknown packet means.
    /// </summary>
    public bool TryRead(uint protocol, byte[] packet, [NotNullWhen(true)] out object? record)
    {
        if (!PacketCatalogue.TryGet(protocol, out var layout))
        {
            record = null;
            return false;
        }
        record = layout.Decode(this, packet);
        return true;
    }
}
