namespace Planetsmith.Net;

/// <summary>
/// Per-frame stream cipher. A running value starts at <see cref="KEY"/>; each byte is XORed with
/// bits 8-15 of it, and the enciphered byte then feeds r = (r + c) * C1 + C2 (unsigned, wrapping).
/// Deciphering the same range with the same constants restores the plain bytes.
/// </summary>
public sealed class CCrypt(NetSettings settings)
{
    public uint KEY { get; } = settings.Key;
    public uint C1 { get; } = settings.C1;
    public uint C2 { get; } = settings.C2;

    /// <summary>The array read from.</summary>
    public byte[] Source { get; set; } = [];

    /// <summary>The array written to; may be <see cref="Source"/> itself.</summary>
    public byte[] Dest { get; set; } = [];

    public void Encrypt(uint startoffset, uint length)
    {
        var source = Source.AsSpan((int)startoffset, (int)length);
        var dest = Dest.AsSpan((int)startoffset, (int)length);
        uint r = KEY;
        for (int p = 0; p < source.Length; p++)
        {
            byte c = (byte)(source[p] ^ (r >> 8));
            dest[p] = c;
            r = unchecked((r + c) * C1 + C2);
        }
    }

    public void Decrypt(uint startoffset, uint length)
    {
        var source = Source.AsSpan((int)startoffset, (int)length);
        var dest = Dest.AsSpan((int)startoffset, (int)length);
        uint r = KEY;
        for (int p = 0; p < source.Length; p++)
        {
            byte c = source[p];
            dest[p] = (byte)(c ^ (r >> 8));
            r = unchecked((r + c) * C1 + C2);
        }
    }
}
