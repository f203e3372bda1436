using System.Collections.Frozen;
using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;

namespace Planetsmith.Net;

/// <summary>Wire types of packet body fields.</summary>
public enum WireType
{
    Byte,
    Int16,
    Int32,
    Float64,
    Text,
    Bytes,
}

/// <summary>One body field: its name in the record and encoder, wire type and size in bytes.</summary>
public sealed record FieldLayout(string Name, WireType WireType, int Size);

/// <summary>The layout of one packet type and its decoder.</summary>
public sealed class PacketLayout
{
    private readonly Func<NStream, byte[], object> decode;

    internal PacketLayout(Protocol protocol, int bodySize, Type recordType, FieldLayout[] fields, Func<NStream, byte[], object> decode)
    {
        Protocol = protocol;
        BodySize = bodySize;
        RecordType = recordType;
        Fields = fields.AsReadOnly();
        this.decode = decode;
    }

    public Protocol Protocol { get; }

    /// <summary>Body size in bytes: the sum of the field sizes.</summary>
    public int BodySize { get; }

    /// <summary>The S_PT_ record class the decoder returns.</summary>
    public Type RecordType { get; }

    /// <summary>Fields in wire order.</summary>
    public IReadOnlyList<FieldLayout> Fields { get; }

    /// <summary>Decodes a body of this type with the READ_PT_ decoder, reading through <paramref name="source"/>.</summary>
    public object Decode(NStream source, byte[] packet) => decode(source, packet);
}

/// <summary>Every packet type of the protocol (generated from packets.def), looked up by number.</summary>
public static partial class PacketCatalogue
{
    private static readonly ReadOnlyCollection<PacketLayout> layouts = CreateLayouts().AsReadOnly();
    private static readonly FrozenDictionary<uint, PacketLayout> byNumber =
        layouts.ToFrozenDictionary(layout => (uint)layout.Protocol);

    /// <summary>The packet types in the declaration order of <see cref="Protocol"/>.</summary>
    public static IReadOnlyList<PacketLayout> All => layouts;

    public static bool TryGet(uint protocol, [NotNullWhen(true)] out PacketLayout? layout) =>
        byNumber.TryGetValue(protocol, out layout);

    private static partial PacketLayout[] CreateLayouts();
}
