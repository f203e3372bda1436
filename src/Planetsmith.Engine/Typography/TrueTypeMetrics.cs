using System.Buffers.Binary;

namespace Planetsmith.Engine.Typography;

/// <summary>
/// Glyph lookup and horizontal metrics read from a TrueType/OpenType file in managed code (the
/// cmap, hhea and hmtx tables), so that text layout needs no native library. Big-endian, as the
/// format is; a collection (.ttc) uses its first font.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly byte[] data;
    private readonly int hmtx;
    private readonly int longMetrics;
    private readonly int cmap;
    private readonly int cmapFormat;

    private TrueTypeMetrics(byte[] data, int hmtx, int longMetrics, int cmap, int cmapFormat, int ascent, int descent)
    {
        this.data = data;
        this.hmtx = hmtx;
        this.longMetrics = longMetrics;
        this.cmap = cmap;
        this.cmapFormat = cmapFormat;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>Font units above the baseline (hhea ascender).</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline, negative (hhea descender).</summary>
    public int Descent { get; }

    /// <summary>Reads the tables; null when the data is not a font with a Unicode character map.</summary>
    public static TrueTypeMetrics? Read(byte[] data)
    {
        try
        {
            var font = 0;
            if (Tag(data, 0) == "ttcf") font = (int)U32(data, 12);
            var tables = U16(data, font + 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (var i = 0; i < tables; i++)
            {
                // table record: tag, checksum, offset, length (16 bytes)
                var record = font + 12 + i * 16;
                var offset = (int)U32(data, record + 8);
                switch (Tag(data, record))
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) return null;
            var (subtable, format) = UnicodeSubtable(data, cmap);
            if (subtable < 0) return null;
            // hhea: version, ascender, descender, ..., numberOfHMetrics at 34
            var longMetrics = U16(data, hhea + 34);
            if (longMetrics == 0 || hmtx + longMetrics * 4 > data.Length) return null;
            return new TrueTypeMetrics(data, hmtx, longMetrics, subtable, format, I16(data, hhea + 4), I16(data, hhea + 6));
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // a table offset points past the end: not a usable font
        }
    }

    /// <summary>The glyph of a character; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return cmapFormat == 4 ? Format4(codepoint) : Format12(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        var metric = Math.Min(glyph, longMetrics - 1);
        return U16(data, hmtx + metric * 4);
    }

    // Prefers the full-repertoire map (format 12) over the basic-plane one (format 4), Unicode or Windows platform.
    private static (int Offset, int Format) UnicodeSubtable(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        (int, int) best = (-1, 0);
        for (var i = 0; i < count; i++)
        {
            // encoding record: platform, encoding, offset (8 bytes)
            var record = cmap + 4 + i * 8;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)U32(data, record + 4);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var format = U16(data, offset);
            if (format == 12) return (offset, 12);
            if (format == 4 && best.Item1 < 0) best = (offset, 4);
        }
        return best;
    }

    // format 4: segCountX2 at 6; then endCode[], pad, startCode[], idDelta[], idRangeOffset[], glyphIds
    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        var segments = U16(data, cmap + 6) / 2;
        var ends = cmap + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(data, ends + mid * 2) < codepoint) lo = mid + 1;
            else hi = mid;
        }
        var start = U16(data, starts + lo * 2);
        if (codepoint < start || codepoint > U16(data, ends + lo * 2)) return 0;
        var delta = U16(data, deltas + lo * 2);
        var rangeAt = ranges + lo * 2;
        var range = U16(data, rangeAt);
        if (range == 0) return (codepoint + delta) & 0xFFFF;
        var glyph = U16(data, rangeAt + range + (codepoint - start) * 2);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    // format 12: numGroups at 12; groups of (startChar, endChar, startGlyph), 12 bytes each
    private int Format12(int codepoint)
    {
        var groups = (int)U32(data, cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var group = cmap + 16 + mid * 12;
            if (codepoint < U32(data, group)) hi = mid - 1;
            else if (codepoint > U32(data, group + 4)) lo = mid + 1;
            else return (int)(U32(data, group + 8) + (uint)codepoint - U32(data, group));
        }
        return 0;
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d.AsSpan(at, 4));

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static int I16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
