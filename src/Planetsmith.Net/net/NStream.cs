using System.Buffers.Binary;
using System.Text;

namespace Planetsmith.Net;

/// <summary>
/// Writer and reader of packet bodies: one byte buffer and a position. Values are stored
/// little-endian back to back, with no padding, length prefixes or tags. Not thread-safe:
/// one stream serves one thread at a time.
/// </summary>
public sealed class NStream
{
    public const int MAX_BUFFER_LENGTH = 4082;

    private static readonly Encoding TextDecoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private int position;
    private byte[] Packet;
    private readonly Encoding euckrc;
    private readonly byte[] tBuff;

    private static readonly Encoding EucKrEncoding;

    static NStream()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        EucKrEncoding = Encoding.GetEncoding(51949);
    }

    public NStream()
    {
        position = 0;
        Packet = new byte[MAX_BUFFER_LENGTH];
        tBuff = new byte[MAX_BUFFER_LENGTH];
        euckrc = EucKr;
    }

    /// <summary>The EUC-KR encoding (code page 51949) the text writers use.</summary>
    public static Encoding EucKr => EucKrEncoding;

    /// <summary>
    /// The buffer. Setting it points the stream at the caller's array (not copied, still the
    /// caller's) and rewinds to offset 0.
    /// </summary>
    public byte[] Packets
    {
        get => Packet;
        set
        {
            Packet = value;
            position = 0;
        }
    }

    public int Position => position;

    /// <summary>Bytes written since the last <see cref="Reset"/>: the body length to send.</summary>
    public uint PacketSize => (uint)position;

    /// <summary>Rewinds to offset 0; the buffer keeps its bytes and the next body overwrites them.</summary>
    public void Reset() => position = 0;

    // Hands out the next `size` bytes and advances. Running past the buffer is the caller's
    // fault and surfaces as an index-out-of-range error, as a plain array access would.
    private Span<byte> Take(int size)
    {
        if (size < 0 || (uint)position + (uint)size > (uint)Packet.Length)
        {
            throw new IndexOutOfRangeException(
                $"NStream access of {size} bytes at {position} is outside its {Packet.Length}-byte buffer.");
        }
        var span = Packet.AsSpan(position, size);
        position += size;
        return span;
    }

    public void WriteByte(byte c) => Take(1)[0] = c;

    public void WriteBytes(byte[] c, int size) => c.AsSpan(0, size).CopyTo(Take(size));

    /// <summary>
    /// A fixed-size text field: the EUC-KR bytes, then zeros up to <paramref name="size"/>.
    /// A text that fills the field exactly has no terminating zero. A longer text is not cut
    /// here; encoders keep texts within their fields.
    /// </summary>
    public void WriteString(string str, int size)
    {
        int length = WriteTextBytes(str);
        if (length < size)
        {
            Take(size - length).Clear();
        }
    }

    /// <summary>The EUC-KR bytes alone, with no padding and no terminating zero.</summary>
    public void WriteString(string str) => WriteTextBytes(str);

    /// <summary>The length of a text in EUC-KR bytes, as the text writers store it.</summary>
    public static int TextByteCount(string str) =>
        // ASCII is the same bytes in EUC-KR; most texts are ASCII and skip the code page.
        Ascii.IsValid(str) ? str.Length : EucKrEncoding.GetByteCount(str);

    private int WriteTextBytes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (Ascii.IsValid(str))
        {
            Ascii.FromUtf16(str, Take(str.Length), out _);
            return str.Length;
        }
        int length = euckrc.GetByteCount(str);
        euckrc.GetBytes(str, Take(length));
        return length;
    }

    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);

    /// <summary>Takes a signed value and stores the same two bytes as <see cref="WriteInt16"/>.</summary>
    public void WriteUInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);

    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteInt16Array(short[] v, int size)
    {
        var source = v.AsSpan(0, size);
        var target = Take(2 * size);
        for (int i = 0; i < source.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(target[(2 * i)..], source[i]);
        }
    }

    public void WriteInt32Array(int[] v, int size)
    {
        var source = v.AsSpan(0, size);
        var target = Take(4 * size);
        for (int i = 0; i < source.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(target[(4 * i)..], source[i]);
        }
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>A new array of <paramref name="size"/> bytes copied from the buffer.</summary>
    public byte[] ReadBytes(int size) => Take(size).ToArray();

    /// <summary>
    /// Reads a <paramref name="size"/>-byte text field and always advances by the whole field.
    /// The bytes up to the first zero are decoded as UTF-8 (not EUC-KR, which the writer uses),
    /// followed by one U+0000 for each byte behind them; whatever follows the first zero is ignored.
    /// </summary>
    public string ReadString(int size)
    {
        if (size > tBuff.Length)
        {
            throw new IndexOutOfRangeException(
                $"A {size}-byte text field is larger than the {tBuff.Length}-byte text buffer.");
        }
        var field = Take(size);
        int length = field.IndexOf((byte)0);
        if (length < 0)
        {
            length = size;
        }
        var text = tBuff.AsSpan(0, size);
        text.Clear();
        field[..length].CopyTo(text);
        return TextDecoding.GetString(text);
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public short[] ReadInt16Array(int size)
    {
        var source = Take(2 * size);
        var result = new short[size];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = BinaryPrimitives.ReadInt16LittleEndian(source[(2 * i)..]);
        }
        return result;
    }

    public int[] ReadInt32Array(int size)
    {
        var source = Take(4 * size);
        var result = new int[size];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = BinaryPrimitives.ReadInt32LittleEndian(source[(4 * i)..]);
        }
        return result;
    }
}
