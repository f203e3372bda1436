/*
 * Checks the packet catalogue, the records, the encoders and the decoders against one another by
 * reflection. For a Protocol value, Layout fetches the field list, Arbitrary makes a value for
 * each field, Encoder finds the matching WRITE_ method and ExpectedBody lays out the bytes it
 * should produce. Values, encoder parameters and record fields are paired by position, so the
 * layout's field order carries the whole check. The static streams are touched in one test only;
 * the others pass their own NStream.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Text;

namespace Planetsmith.Net.Tests;

/// <summary>
/// Every packet type of the catalogue, driven by its layout: sizes, records, and a round trip
/// checked against bytes built here, independently of the generated encoders.
/// </summary>
public class PacketCatalogueTests
{
    /// <summary>
    /// A row carries only the Protocol. The tests fetch the layout again through Layout, which puts
    /// the lookup by number to the test for each packet as well.
    /// </summary>
    public static TheoryData<Protocol> AllPackets()
    {
        var data = new TheoryData<Protocol>();
        foreach (var layout in PacketCatalogue.All)
        {
            data.Add(layout.Protocol);
        }
        return data;
    }

    [Fact]
    public void CatalogueHasEveryPacketTypeAndTheStatedFieldTotals()
    {
        // These totals are fixed by hand, so adding or removing a packet or field means updating
        // them here.
        Assert.Equal(224, PacketCatalogue.All.Count);
        // Declaration order, which is not the order of the numbers.
        var members = typeof(Protocol).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(field => (Protocol)field.GetValue(null)!).ToArray();
        // The 224 packet types and the closing PT_END, which has a number but no layout.
        Assert.Equal(225, members.Length);
        Assert.Equal(Protocol.PT_END, members[^1]);
        Assert.Equal(11004, (int)Protocol.PT_END);
        Assert.Equal([Protocol.PT_DB_QUERY2, Protocol.PT_DB_QUERY3, Protocol.PT_QUERY_USER_RESULT], members[3..6]);
        Assert.Equal(members[..^1], PacketCatalogue.All.Select(layout => layout.Protocol));

        // Counts the fields by wire type over the whole catalogue; the six totals below add up to
        // 774 fields.
        var totals = PacketCatalogue.All.SelectMany(layout => layout.Fields)
            .GroupBy(field => field.WireType)
            .ToDictionary(group => group.Key, group => group.Count());
        Assert.Equal(490, totals[WireType.Int16]);
        Assert.Equal(94, totals[WireType.Float64]);
        Assert.Equal(87, totals[WireType.Bytes]);
        Assert.Equal(76, totals[WireType.Text]);
        Assert.Equal(14, totals[WireType.Int32]);
        Assert.Equal(13, totals[WireType.Byte]);
        // The largest body still fits the 3072-byte slots used in the tests below.
        Assert.Equal(3063, PacketCatalogue.All.Max(layout => layout.BodySize));
    }

    [Theory]
    [MemberData(nameof(AllPackets))]
    public void RecordDeclaresTheLayoutFieldsWithTheirInitialValues(Protocol protocol)
    {
        var layout = Layout(protocol);
        Assert.Equal("S_" + protocol, layout.RecordType.Name);
        // A body is exactly the sum of its fields, with no padding between them.
        Assert.Equal(layout.Fields.Sum(field => field.Size), layout.BodySize);

        var record = Activator.CreateInstance(layout.RecordType)!;
        var declared = layout.RecordType.GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(layout.Fields.Select(field => field.Name), declared.Select(field => field.Name));
        // Zip would silently stop at the shorter list, but the comparison of names above has
        // already shown equal lengths.
        foreach (var (field, info) in layout.Fields.Zip(declared))
        {
            Assert.Equal(ClrType(field.WireType), info.FieldType);
            var initial = info.GetValue(record);
            switch (field.WireType)
            {
                case WireType.Bytes:
                    // A new record already holds a zeroed array of the full size here, while a
                    // text stays null until it is set.
                    Assert.Equal(new byte[field.Size], (byte[])initial!);
                    break;
                case WireType.Text:
                    Assert.Null(initial);
                    break;
                default:
                    // Converts the zero to the field's own type, so that a short is compared with
                    // a short and not with an int.
                    Assert.Equal(Convert.ChangeType(0, info.FieldType), initial);
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllPackets))]
    public void EncodingThenDecodingGivesTheValuesBack(Protocol protocol)
    {
        var layout = Layout(protocol);
        // The packet number is the seed, so a failing case fails again with the same values.
        var random = new Random((int)protocol);
        var values = layout.Fields.Select(field => Arbitrary(field, random)).ToArray();

        var encoder = Encoder(protocol, ownStream: true);
        // The first parameter is the target stream. The others must follow the layout by name,
        // because Invoke passes the values by position.
        Assert.Equal(layout.Fields.Select(field => field.Name), encoder.GetParameters().Skip(1).Select(p => p.Name));
        // A stream that held a longer body before: the encoder starts it over.
        var own = new NStream();
        own.WriteBytes(new byte[3072], 3072);
        var stream = (NStream)encoder.Invoke(null, [own, .. values])!;
        Assert.Same(own, stream);
        // The size is fixed: short texts are padded and surplus block bytes are dropped, and
        // nothing remains of the 3072 bytes written before.
        Assert.Equal((uint)layout.BodySize, stream.PacketSize);
        var body = stream.Packets.AsSpan(0, layout.BodySize).ToArray();
        Assert.Equal(Convert.ToHexString(ExpectedBody(layout, values)), Convert.ToHexString(body));

        // A received body sits at the start of a larger slot, as in the receive queue.
        var slot = new byte[3072];
        body.CopyTo(slot, 0);
        Assert.True(ReadPackets.TryRead(new NStream(), (uint)protocol, slot, out var record));
        Assert.IsType(layout.RecordType, record);
        foreach (var (field, value) in layout.Fields.Zip(values))
        {
            var decoded = layout.RecordType.GetField(field.Name)!.GetValue(record);
            switch (field.WireType)
            {
                case WireType.Text:
                    var text = (string)value;
                    // The decoder keeps the zero padding: "abc" in a 20-byte field comes back as
                    // 20 characters. Length and byte count agree because the test texts are ASCII.
                    Assert.Equal(text + new string('\0', field.Size - text.Length), decoded);
                    break;
                case WireType.Bytes:
                    // The value passed in is three bytes longer than the field, so only its first
                    // Size bytes can come back.
                    Assert.Equal(((byte[])value)[..field.Size], (byte[])decoded!);
                    break;
                default:
                    Assert.Equal(value, decoded);
                    break;
            }
        }
    }

    [Fact]
    public void EncodersAndDecodersWithoutAStreamUseTheSharedOnes()
    {
        // The shared streams belong to one thread at a time: this is the only test that uses them.
        foreach (var layout in PacketCatalogue.All)
        {
            var random = new Random((int)layout.Protocol);
            var values = layout.Fields.Select(field => Arbitrary(field, random)).ToArray();
            var shared = (NStream)Encoder(layout.Protocol, ownStream: false).Invoke(null, values)!;
            Assert.Same(WritePackets.stream, shared);
            // The same values through a stream of its own give the reference bytes. The comparison
            // has to happen before the next round, when the shared stream is overwritten.
            var own = (NStream)Encoder(layout.Protocol, ownStream: true).Invoke(null, [new NStream(), .. values])!;
            Assert.Equal(own.Packets.AsSpan(0, (int)own.PacketSize).ToArray(), shared.Packets.AsSpan(0, (int)shared.PacketSize).ToArray());

            // A separate copy of the exact body length, so decoding does not read from the
            // encoder's buffer.
            var slot = shared.Packets.AsSpan(0, (int)shared.PacketSize).ToArray();
            Assert.True(new ReadPackets().TryRead((uint)layout.Protocol, slot, out var record));
            // The decoder points its stream at the caller's array instead of copying it.
            Assert.Same(slot, ReadPackets.stream.Packets);
            Assert.IsType(layout.RecordType, record);
        }
    }

    /// <summary>
    /// An unknown number gives false and a null record instead of an exception. PT_END is among
    /// them although it is a member of the enum.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(11004u)] // PT_END closes the list and has no packet
    [InlineData(16u)]
    [InlineData(uint.MaxValue)]
    public void ANumberWithoutAPacketTypeIsReported(uint protocol)
    {
        Assert.False(PacketCatalogue.TryGet(protocol, out _));
        Assert.False(ReadPackets.TryRead(new NStream(), protocol, new byte[3072], out var record));
        Assert.Null(record);
    }

    /// <summary>
    /// A packet has two overloads of the same name, told apart by whether the first parameter is an
    /// NStream. Single throws if the wanted one is missing or ambiguous.
    /// </summary>
    private static MethodInfo Encoder(Protocol protocol, bool ownStream) =>
        typeof(WritePackets).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Single(method => method.Name == "WRITE_" + protocol
                && (method.GetParameters().FirstOrDefault()?.ParameterType == typeof(NStream)) == ownStream);

    /// <summary>
    /// Fails the test if the number is unknown or leads to the layout of another packet.
    /// </summary>
    private static PacketLayout Layout(Protocol protocol)
    {
        Assert.True(PacketCatalogue.TryGet((uint)protocol, out var layout));
        Assert.Equal(protocol, layout.Protocol);
        return layout;
    }

    private static Type ClrType(WireType type) => type switch
    {
        WireType.Byte => typeof(byte),
        WireType.Int16 => typeof(short),
        WireType.Int32 => typeof(int),
        WireType.Float64 => typeof(double),
        WireType.Text => typeof(string),
        _ => typeof(byte[]),
    };

    private static object Arbitrary(FieldLayout field, Random random)
    {
        switch (field.WireType)
        {
            case WireType.Byte: return (byte)random.Next(256);
            // The upper bound of Next is exclusive, so adding one lets 32767 occur as well.
            case WireType.Int16: return (short)random.Next(short.MinValue, short.MaxValue + 1);
            case WireType.Int32: return random.Next(int.MinValue, int.MaxValue);
            // Gives both signs and magnitudes from tiny fractions up to 5 * 10^10, as the exponent
            // goes from -5 to 11.
            case WireType.Float64: return (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-5, 12));
            // The length runs from 0 to Size inclusive, so both an empty and a completely full
            // text can occur.
            case WireType.Text:
                // ASCII without zero: EUC-KR and UTF-8 agree on it, so it reads back as written.
                var chars = new char[random.Next(field.Size + 1)];
                for (int i = 0; i < chars.Length; i++)
                {
                    // The exclusive bound 0x7F makes 0x7E the last character drawn.
                    chars[i] = (char)random.Next(0x20, 0x7F);
                }
                return new string(chars);
            default:
                // Longer than the field: only the first Size bytes belong to the body.
                var block = new byte[field.Size + 3];
                random.NextBytes(block);
                return block;
        }
    }

    /// <summary>
    /// Lays the fields end to end in little-endian order. A text writes only its own bytes and the
    /// rest of its field stays zero: "abc" in a 20-byte field leaves 17 zeros.
    /// </summary>
    private static byte[] ExpectedBody(PacketLayout layout, object[] values)
    {
        var body = new byte[layout.BodySize];
        int offset = 0;
        foreach (var (field, value) in layout.Fields.Zip(values))
        {
            // The slice is exactly one field wide, so a value that is too long throws instead of
            // spilling into its neighbour.
            var target = body.AsSpan(offset, field.Size);
            switch (field.WireType)
            {
                case WireType.Byte: target[0] = (byte)value; break;
                case WireType.Int16: BinaryPrimitives.WriteInt16LittleEndian(target, (short)value); break;
                case WireType.Int32: BinaryPrimitives.WriteInt32LittleEndian(target, (int)value); break;
                case WireType.Float64: BinaryPrimitives.WriteDoubleLittleEndian(target, (double)value); break;
                case WireType.Text: Encoding.ASCII.GetBytes((string)value).CopyTo(target); break;
                default: ((byte[])value).AsSpan(0, field.Size).CopyTo(target); break;
            }
            // Advances by the field size and not by the bytes written, which keeps later fields in
            // place after a short text.
            offset += field.Size;
        }
        return body;
    }
}
