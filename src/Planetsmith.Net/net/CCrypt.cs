using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Planetsmith.Net;

/// <summary>
/// Per-frame stream cipher. A running value starts at <see cref="KEY"/>; each byte is XORed with
/// bits 8-15 of it, and the enciphered byte then feeds r = (r + c) * C1 + C2 (unsigned, wrapping).
/// Deciphering the same range with the same constants restores the plain bytes.
/// </summary>
/// <remarks>
/// Enciphering needs each output before the next step, so it is serial. Deciphering knows every
/// enciphered byte up front: r is then a linear recurrence r' = C1 * r + (C1 * c + C2) over known
/// inputs, and runs as a prefix scan, 16 bytes a step. Only bits 8-15 of r are used, and the low
/// 16 bits of sums and products depend only on the low 16 bits, so the scan works in 16-bit lanes.
/// </remarks>
public sealed class CCrypt
{
    private const int Block = 8;

    private readonly ushort c1;
    private readonly ushort c2;
    private readonly ushort c1Pow8;
    private readonly Vector128<ushort> c1Pow1;
    private readonly Vector128<ushort> c1Pow2;
    private readonly Vector128<ushort> c1Pow4;

    // C1^i in lane i: carries the value at a block's start to every position of the block.
    private readonly Vector128<ushort> c1Powers;

    public CCrypt(NetSettings settings)
    {
        KEY = settings.Key;
        C1 = settings.C1;
        C2 = settings.C2;
        c1 = (ushort)C1;
        c2 = (ushort)C2;
        Span<ushort> powers = stackalloc ushort[Block + 1];
        powers[0] = 1;
        for (int i = 1; i <= Block; i++)
        {
            powers[i] = (ushort)(powers[i - 1] * c1);
        }
        c1Pow8 = powers[8];
        c1Pow1 = Vector128.Create(powers[1]);
        c1Pow2 = Vector128.Create(powers[2]);
        c1Pow4 = Vector128.Create(powers[4]);
        c1Powers = Vector128.Create((ReadOnlySpan<ushort>)powers[..Block]);
    }

    public uint KEY { get; }
    public uint C1 { get; }
    public uint C2 { get; }

    /// <summary>The array read from.</summary>
    public byte[] Source { get; set; } = [];

    /// <summary>The array written to; may be <see cref="Source"/> itself.</summary>
    public byte[] Dest { get; set; } = [];

    public void Encrypt(uint startoffset, uint length) =>
        Encrypt(Source.AsSpan((int)startoffset, (int)length), Dest.AsSpan((int)startoffset, (int)length));

    public void Decrypt(uint startoffset, uint length) =>
        Decrypt(Source.AsSpan((int)startoffset, (int)length), Dest.AsSpan((int)startoffset, (int)length));

    /// <summary>Enciphers <paramref name="source"/> into <paramref name="dest"/> (the same span or one that does not overlap it).</summary>
    public void Encrypt(ReadOnlySpan<byte> source, Span<byte> dest)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dest.Length, source.Length);
        uint r = KEY;
        for (int p = 0; p < source.Length; p++)
        {
            byte c = (byte)(source[p] ^ (r >> 8));
            dest[p] = c;
            r = unchecked((r + c) * C1 + C2);
        }
    }

    /// <summary>Deciphers <paramref name="source"/> into <paramref name="dest"/> (the same span or one that does not overlap it).</summary>
    public void Decrypt(ReadOnlySpan<byte> source, Span<byte> dest)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dest.Length, source.Length);
        ushort r = (ushort)KEY;
        int p = 0;
        if (Vector128.IsHardwareAccelerated && source.Length >= 2 * Block)
        {
            p = DecryptBlocks(source, dest, ref r);
        }
        for (; p < source.Length; p++)
        {
            byte c = source[p];
            dest[p] = (byte)(c ^ (r >> 8));
            r = unchecked((ushort)((r + c) * c1 + c2));
        }
    }

    // Two 8-byte blocks a step. For a block starting at s with running value r: lane i of the
    // inclusive scan holds I_i = sum over j <= i of C1^(i-j) * b_j, with b_j = C1 * c_j + C2, so
    // r at s+i is C1^i * r + I_(i-1) (the scan shifted up one lane, 0 in lane 0) and r at s+8 is
    // C1^8 * r + I_7. Only the 16-bit running value crosses blocks, so the dependency from block
    // to block is one scalar multiply-add.
    private int DecryptBlocks(ReadOnlySpan<byte> source, Span<byte> dest, ref ushort running)
    {
        ref byte input = ref MemoryMarshal.GetReference(source);
        ref byte output = ref MemoryMarshal.GetReference(dest);
        var addend = Vector128.Create(c2);
        ushort r = running;
        int p = 0;
        for (; p + 2 * Block <= source.Length; p += 2 * Block)
        {
            var enciphered = Vector128.LoadUnsafe(ref input, (nuint)p);
            var (low, high) = Vector128.Widen(enciphered);
            var lowScan = Scan(low * c1Pow1 + addend);
            var highScan = Scan(high * c1Pow1 + addend);

            ushort middle = (ushort)(c1Pow8 * r + lowScan.GetElement(Block - 1));
            var lowRunning = c1Powers * Vector128.Create(r) + ShiftUpOneLane(lowScan);
            var highRunning = c1Powers * Vector128.Create(middle) + ShiftUpOneLane(highScan);
            r = (ushort)(c1Pow8 * middle + highScan.GetElement(Block - 1));

            var keys = Vector128.Narrow(Vector128.ShiftRightLogical(lowRunning, 8), Vector128.ShiftRightLogical(highRunning, 8));
            (enciphered ^ keys).StoreUnsafe(ref output, (nuint)p);
        }
        running = r;
        return p;
    }

    // Weighted inclusive prefix scan in three doubling steps.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector128<ushort> Scan(Vector128<ushort> x)
    {
        x += c1Pow1 * Vector128.Shuffle(x, Vector128.Create((ushort)8, 0, 1, 2, 3, 4, 5, 6));
        x += c1Pow2 * Vector128.Shuffle(x, Vector128.Create((ushort)8, 8, 0, 1, 2, 3, 4, 5));
        x += c1Pow4 * Vector128.Shuffle(x, Vector128.Create((ushort)8, 8, 8, 8, 0, 1, 2, 3));
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> ShiftUpOneLane(Vector128<ushort> x) =>
        Vector128.Shuffle(x, Vector128.Create((ushort)8, 0, 1, 2, 3, 4, 5, 6));
}
