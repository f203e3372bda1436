/*
 * Pins the byte layout of PacketFrame and StreamFrame with literal hexadecimal. Write is compared
 * with the expected bytes, and TryReadFrame is judged by its result, the consumed count and the
 * decoded fields. A false result with consumed 0 means "keep the bytes and wait", while false with
 * a positive count means the bytes are thrown away. Packet lengths that are in range but unusable
 * raise InvalidDataException instead.
 */
namespace Planetsmith.Net.Tests;

/// <summary>The two frame readers against bytes written out by hand.</summary>
public class FrameReaderTests
{
    // With KEY, C1 and C2 all 0 the running value stays 0, so nothing is changed: the bytes below are the plain frame.
    private static readonly CCrypt Clear = new(new NetSettings(0, 0, 0, 0));

    /// <summary>
    /// Convert.FromHexString rejects spaces, so they are stripped first; that lets the literals
    /// group bytes by field.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    [Fact]
    public void APacketFrameIsLengthNumberProtocolAndBodyLittleEndian()
    {
        var frame = new byte[16];
        Assert.Equal(16, PacketFrame.Write(frame, 1, 10, [0x01, 0x00, 0x61, 0x62], Clear));
        Assert.Equal(Hex("10000000 01000000 0A000000 01006162"), frame);

        // The trailing 0C00 is the start of a following frame, so consumed must stop at 16 and
        // leave it alone. EA030000 is 0x03EA, or 1002.
        byte[] wire = [.. Hex("10000000 02000000 EA030000 01006162"), .. Hex("0C00")];
        Assert.True(PacketFrame.TryReadFrame(wire, Clear, out int consumed, out uint number, out uint protocol, out var body));
        Assert.Equal((16, 2u, 1002u), (consumed, number, protocol));
        Assert.Equal("01006162", Convert.ToHexString(body));
    }

    /// <summary>
    /// The number is the expected consumed count. A frame that may still be completed consumes 0; a
    /// length outside 1 to 4096 consumes everything given, for example 01100000 is 0x1001 = 4097
    /// and takes its 4 bytes.
    /// </summary>
    public static TheoryData<string, string, int> IncompletePacketFrames => new()
    {
        { "fewer than four bytes", "100000", 0 },
        { "header not yet whole", "10000000 0100", 0 },
        { "body not yet whole", "10000000 01000000 0A000000 0100", 0 },
        { "length 0 starts no frame", "00000000 0102", 6 },
        { "length 4097 starts no frame", "01100000", 4 },
        { "negative length starts no frame", "FFFFFFFF 00", 5 },
    };

    [Theory]
    [MemberData(nameof(IncompletePacketFrames))]
    public void APacketFrameIsNotReadUntilItIsWhole(string name, string hex, int consumed)
    {
        Assert.False(PacketFrame.TryReadFrame(Hex(hex), Clear, out int taken, out _, out _, out _), name);
        Assert.Equal(consumed, taken);
    }

    public static TheoryData<string> RefusedPacketLengths => new() { "0B000000", "01000000", "0D0C0000" };

    [Theory]
    [MemberData(nameof(RefusedPacketLengths))]
    public void ALengthTooShortForTheHeaderOrTooLongForASlotIsRefusedBeforeTheBodyArrives(string hex)
    {
        // 11 and 1 bytes cannot hold the header; 0x0C0D = 3085 carries a 3073-byte body.
        Assert.Throws<InvalidDataException>(() => PacketFrame.TryReadFrame(Hex(hex), Clear, out _, out _, out _, out _));
    }

    [Fact]
    public void TheReaderDeciphersInPlaceWhatThePeerEnciphered()
    {
        // The first frame a client sends with the default constants (see the cipher's known answers).
        var wire = Hex("10000000 C663D4BE 53A25ADB 6D8E68C6");
        Assert.True(PacketFrame.TryReadFrame(wire, new CCrypt(NetSettings.Defaults), out _, out uint number, out uint protocol, out var body));
        Assert.Equal((1u, 10u, "01006162"), (number, protocol, Convert.ToHexString(body)));
        // Deciphering overwrites the caller's array and leaves the clear length as it was, so the
        // same bytes must not be passed to the reader a second time.
        Assert.Equal(Hex("10000000 01000000 0A000000 01006162"), wire);
    }

    [Fact]
    public void AStreamClientPacketIsProtocolMarkerAndBody()
    {
        var packet = new byte[10];
        // Ten bytes are 4 of protocol, 4 of marker and 2 of body; no length is sent in this
        // direction.
        Assert.Equal(10, StreamFrame.Write(packet, 12, 0x5354524D, [0, 0]));
        Assert.Equal(Hex("0C000000 4D525453 0000"), packet);
    }

    /// <summary>
    /// The columns after the input are whether a frame is found, the consumed count and the body.
    /// Against the limit of 4 used below, a length of 5 discards the 13 bytes held, and a negative
    /// length discards its 9.
    /// </summary>
    public static TheoryData<string, string, bool, int, string> StreamFrames => new()
    {
        { "whole frame and the start of the next", "03000000 02000000 AABB 01", true, 10, "AABB" },
        { "empty body", "1E000000 00000000", true, 8, "" },
        { "fewer than eight bytes", "03000000 020000", false, 0, "" },
        { "body not yet whole", "03000000 03000000 AABB", false, 0, "" },
        { "negative length", "03000000 FFFFFFFF 00", false, 9, "" },
        { "length beyond the largest body", "03000000 05000000 0000000000", false, 13, "" },
    };

    [Theory]
    [MemberData(nameof(StreamFrames))]
    public void AStreamServerFrameIsProtocolLengthAndBody(string name, string hex, bool whole, int consumed, string body)
    {
        Assert.True(whole == StreamFrame.TryReadFrame(Hex(hex), 4, out int taken, out int protocol, out var read), name);
        Assert.Equal(consumed, taken);
        Assert.Equal(body, Convert.ToHexString(read));
        // Without a whole frame the protocol comes back as 0, even where the input already holds
        // the value 3.
        Assert.Equal(whole ? BitConverter.ToInt32(Hex(hex)) : 0, protocol);
    }
}
