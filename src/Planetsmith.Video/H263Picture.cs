namespace Planetsmith.Video;

/// <summary>What the header of one coded H.263 picture says.</summary>
public static class H263Picture
{
    /// <summary>
    /// True when <paramref name="picture"/> starts with the header of an intra picture, one a
    /// decoder can start from. The header is the 22-bit start code, 8 bits of time reference and
    /// the type bits: in baseline H.263 bit 9 of the type is 0 for intra; with the extended type
    /// (source format 111) the picture code that follows the optional part is 000 for intra.
    /// </summary>
    public static bool IsIntra(ReadOnlySpan<byte> picture)
    {
        const int type = 30;
        if (picture.Length < 9 || picture[0] != 0 || picture[1] != 0 || (picture[2] & 0xFC) != 0x80
            || Bits(picture, type, 2) != 0b10)
        {
            return false;
        }
        if (Bits(picture, type + 5, 3) != 0b111)
        {
            return Bits(picture, type + 8, 1) == 0;
        }
        int updateFull = Bits(picture, type + 8, 3);
        int mandatory = type + 11 + (updateFull == 1 ? 18 : 0);
        return Bits(picture, mandatory, 3) == 0;
    }

    private static int Bits(ReadOnlySpan<byte> data, int first, int count)
    {
        int value = 0;
        for (int bit = first; bit < first + count; bit++)
        {
            value = (value << 1) | ((data[bit >> 3] >> (7 - (bit & 7))) & 1);
        }
        return value;
    }
}
