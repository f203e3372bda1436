/*
 * Tests NStream, the buffer in which packet bodies are built and parsed. Reads and writes share
 * one Position, and nothing in the bytes marks a value's type, so a reader must ask for the same
 * types and sizes in the order they were written. Reset and assigning Packets both bring the
 * position back to the start. The tables cover exact bytes and text fields, and the later tests
 * cover round trips, rewinding, array ownership and access beyond the limits.
 */
namespace Planetsmith.Net.Tests;

public class NStreamTests
{
    /// <summary>
    /// Expected bytes run from offset 0 to Position. A size given with text is the field width in
    /// bytes, filled up with zeros: "가a" is B0A1 and 61 in EUC-KR, so a width of 4 adds one zero,
    /// while the call without a width adds none. In the arrays, 70000 is 0x00011170 and is stored
    /// as 70110100.
    /// </summary>
    public static TheoryData<string, Action<NStream>, string> WriterVectors => new()
    {
        { "int16 -2", s => s.WriteInt16(-2), "FEFF" },
        { "uint16 from signed -2", s => s.WriteUInt16(-2), "FEFF" },
        { "int32 1", s => s.WriteInt32(1), "01000000" },
        { "uint32 max", s => s.WriteUInt32(0xFFFFFFFE), "FEFFFFFF" },
        { "float 1", s => s.WriteFloat(1f), "0000803F" },
        { "double 1", s => s.WriteDouble(1.0), "000000000000F03F" },
        { "byte", s => s.WriteByte(0xAB), "AB" },
        { "bytes prefix", s => s.WriteBytes([1, 2, 3, 4], 3), "010203" },
        { "text padded", s => s.WriteString("abc", 16), "616263" + new string('0', 26) },
        { "text exact", s => s.WriteString("abcd", 4), "61626364" },
        { "hangul text", s => s.WriteString("가a", 4), "B0A16100" },
        { "raw text", s => s.WriteString("가a"), "B0A161" },
        { "int16 array", s => s.WriteInt16Array([1, -1, 7], 2), "0100FFFF" },
        { "int32 array", s => s.WriteInt32Array([70000, -2], 2), "70110100FEFFFFFF" },
        { "mixed body", s => { s.WriteByte(1); s.WriteInt16(0x0203); s.WriteInt32(-1); }, "010302FFFFFFFF" },
    };

    [Theory]
    [MemberData(nameof(WriterVectors))]
    public void WritersStoreExactLittleEndianBytes(string name, Action<NStream> write, string hex)
    {
        var stream = new NStream();
        write(stream);
        Assert.True(Convert.ToHexString(stream.Packets, 0, stream.Position) == hex, name);
        // Two hexadecimal digits stand for one byte, hence the halved length.
        Assert.Equal((uint)(hex.Length / 2), stream.PacketSize);
    }

    /// <summary>
    /// The returned string is as long as the field because zero characters replace what follows the
    /// first zero byte: 6162006364 with size 5 gives "ab" and three zeros. B0 and A1 are not valid
    /// UTF-8, so both become U+FFFD.
    /// </summary>
    public static TheoryData<string, string, int, string> TextFieldReads => new()
    {
        { "padded", "616263" + new string('0', 26), 16, "abc" + new string('\0', 13) },
        { "exact fit", "61626364", 4, "abcd" },
        { "empty field", "00000000", 4, "\0\0\0\0" },
        { "bytes behind the first zero ignored", "6162006364", 5, "ab\0\0\0" },
        { "EUC-KR read as UTF-8", "B0A16100", 4, "\uFFFD\uFFFDa\0" },
    };

    [Theory]
    [MemberData(nameof(TextFieldReads))]
    public void ReadStringDecodesUpToFirstZeroAndAdvancesByTheField(string name, string hex, int size, string expected)
    {
        // The extra 7F lies just behind the field; reading it next proves that the position moved
        // by the full field size and not by the length of the text.
        var stream = new NStream { Packets = Convert.FromHexString(hex + "7F") };
        Assert.True(expected == stream.ReadString(size), name);
        Assert.Equal(size, stream.Position);
        Assert.Equal(0x7F, stream.ReadByte());
    }

    [Fact]
    public void HangulTextDoesNotRoundTrip()
    {
        var stream = new NStream();
        stream.WriteString("가나", 8);
        // Assigning the buffer to itself looks idle but rewinds the position to 0. Without it
        // ReadString would start at offset 8, behind the text, and the test would pass for the
        // wrong reason.
        stream.Packets = stream.Packets;
        Assert.NotEqual("가나", stream.ReadString(8).TrimEnd('\0'));
    }

    [Fact]
    public void EveryValueReadsBackWhatWasWritten()
    {
        var writer = new NStream();
        writer.WriteByte(200);
        writer.WriteInt16(short.MinValue);
        // The signed argument -1 is stored as FFFF, which ReadUInt16 returns as 65535.
        writer.WriteUInt16(-1);
        writer.WriteInt32(int.MinValue);
        writer.WriteUInt32(uint.MaxValue);
        writer.WriteFloat(-1.5f);
        writer.WriteDouble(Math.PI);
        writer.WriteBytes([9, 8, 7], 3);
        writer.WriteInt16Array([-300, 300], 2);
        writer.WriteInt32Array([70000, int.MaxValue], 2);

        // Packets is the whole fixed-size buffer, so it is cut to the 40 bytes written. The final
        // check that Position equals this length then shows that the readers used up exactly what
        // the writers produced.
        var reader = new NStream { Packets = writer.Packets[..(int)writer.PacketSize] };
        Assert.Equal(200, reader.ReadByte());
        Assert.Equal(short.MinValue, reader.ReadInt16());
        Assert.Equal(ushort.MaxValue, reader.ReadUInt16());
        Assert.Equal(int.MinValue, reader.ReadInt32());
        Assert.Equal(uint.MaxValue, reader.ReadUInt32());
        Assert.Equal(-1.5f, reader.ReadFloat());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal([9, 8, 7], reader.ReadBytes(3));
        Assert.Equal([-300, 300], reader.ReadInt16Array(2));
        Assert.Equal([70000, int.MaxValue], reader.ReadInt32Array(2));
        Assert.Equal(reader.Packets.Length, reader.Position);
    }

    [Fact]
    public void WriteUInt16AndWriteInt16AgreeForEveryValue()
    {
        var a = new NStream();
        var b = new NStream();
        // The counter is an int because a short would wrap from 32767 to -32768 and the loop would
        // never end.
        for (int v = short.MinValue; v <= short.MaxValue; v++)
        {
            // Rewinding keeps both values at offsets 0 and 1, where they are compared, and stops
            // 65536 writes from running off the buffer.
            a.Reset();
            b.Reset();
            a.WriteInt16((short)v);
            b.WriteUInt16((short)v);
            Assert.True(a.Packets[0] == b.Packets[0] && a.Packets[1] == b.Packets[1], $"value {v}");
        }
    }

    [Fact]
    public void ResetRewindsWithoutClearingAndSettingPacketsReadsFromOffsetZero()
    {
        var stream = new NStream();
        Assert.Equal(NStream.MAX_BUFFER_LENGTH, stream.Packets.Length);
        Assert.All(stream.Packets, b => Assert.Equal(0, b));
        stream.WriteInt32(0x11223344);
        stream.Reset();
        Assert.Equal(0u, stream.PacketSize);
        // 0x44 is the low byte of the earlier integer, still present after Reset; a reused stream
        // therefore holds old bytes beyond PacketSize.
        Assert.Equal(0x44, stream.Packets[0]);
        stream.WriteInt16(5);
        stream.WriteString("x", 16);
        // Two bytes for the integer and a 16-byte text field make 18.
        Assert.Equal(18u, stream.PacketSize);

        byte[] body = [0x2A, 0, 0, 0];
        // The position stands at 18 here, so reading 42 from a 4-byte array works only because the
        // assignment rewinds. The array is kept by reference, not copied.
        stream.Packets = body;
        Assert.Same(body, stream.Packets);
        Assert.Equal(42, stream.ReadInt32());
    }

    [Fact]
    public void ReadersHandOutFreshArrays()
    {
        var stream = new NStream { Packets = [1, 0, 2, 0, 3, 4] };
        var shorts = stream.ReadInt16Array(2);
        var bytes = stream.ReadBytes(2);
        // Offsets 0 and 4 are the first bytes of the two ranges already read; changing them must
        // not reach the arrays handed out.
        stream.Packets[0] = 99;
        stream.Packets[4] = 99;
        Assert.Equal([1, 2], shorts);
        Assert.Equal([3, 4], bytes);
    }

    /// <summary>
    /// In the first row 4080 bytes fit and the next four do not. In the third the body has 5000
    /// bytes, enough for the field, so the failure comes from the limit of ReadString itself.
    /// </summary>
    public static TheoryData<string, Action<NStream>> OutOfRange => new()
    {
        { "write past the end", s => { s.WriteBytes(new byte[4080], 4080); s.WriteInt32(1); } },
        { "read past a short body", s => { s.Packets = [1, 2, 3]; s.ReadInt32(); } },
        { "text field larger than the scratch buffer", s => { s.Packets = new byte[5000]; s.ReadString(4083); } },
        { "text longer than the buffer", s => s.WriteString(new string('a', 4083), 4083) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AccessOutsideTheBufferFailsWithIndexOutOfRange(string name, Action<NStream> act)
    {
        // Assert.Throws accepts this exact exception type, so an ArgumentException from a range
        // check would fail the test.
        Assert.True(Assert.Throws<IndexOutOfRangeException>(() => act(new NStream())) is not null, name);
    }

    [Fact]
    public void NullTextIsAnArgumentError()
    {
        Assert.Throws<ArgumentNullException>(() => new NStream().WriteString(null!, 4));
    }
}
