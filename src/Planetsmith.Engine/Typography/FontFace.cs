namespace Planetsmith.Engine.Typography;

/// <summary>
/// One typeface, in managed code: glyph lookup and metrics read from the font file, so layout is
/// the same with and without a window and needs no native library. It also keeps the set of
/// characters drawn so far; a new one bumps <see cref="Version"/>, and the window's renderer
/// rebuilds its glyph atlas once before the next draw. The font is shared by every host in the
/// process (headless tests run on many threads), so its tables are locked.
/// </summary>
public sealed class FontFace
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int RasterSize = 64;

    private readonly object gate = new();
    private readonly TrueTypeMetrics? file;
    private readonly float scale;
    private readonly Dictionary<int, float> advances = new();
    private readonly SortedSet<int> codepoints = new();
    private int version;
    private int atlasBuilds;

    private FontFace(string? path, TrueTypeMetrics? file)
    {
        Path = path;
        this.file = file;
        // the raster size is the font's full height (ascender to descender), as the atlas rasterises it
        if (file is not null) scale = RasterSize / (float)Math.Max(1, file.Ascent - file.Descent);
        for (var c = 32; c < 127; c++) codepoints.Add(c);
    }

    /// <summary>The TTF/OTF file, or null for the engine's built-in default font.</summary>
    public string? Path { get; }

    /// <summary>True when this is the built-in default font (no Hangul glyphs).</summary>
    public bool IsDefault => Path is null;

    /// <summary>How often a renderer built a glyph atlas of this face; grows when new characters appear.</summary>
    public int AtlasBuilds
    {
        get
        {
            lock (gate) return atlasBuilds;
        }
    }

    /// <summary>Characters an atlas must hold (ASCII plus everything drawn so far), as of now.</summary>
    public IReadOnlyCollection<int> Codepoints
    {
        get
        {
            lock (gate) return codepoints.ToArray();
        }
    }

    /// <summary>Grows whenever a character is added to <see cref="Codepoints"/>.</summary>
    internal int Version
    {
        get
        {
            lock (gate) return version;
        }
    }

    /// <summary>Opens a font file; returns null when it cannot be read or is not a font.</summary>
    public static FontFace? Open(string path)
    {
        try
        {
            var file = TrueTypeMetrics.Read(File.ReadAllBytes(path));
            return file is null ? null : new FontFace(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The built-in default font.</summary>
    public static FontFace CreateDefault() => new(null, null);

    /// <summary>Line height at a pixel size.</summary>
    public static float LineHeight(float size) => size * 1.15f;

    /// <summary>True when the font has a glyph for the character (the default font: printable ASCII).</summary>
    public bool HasGlyph(int codepoint) => file is null ? codepoint is >= 32 and < 127 : file.GlyphIndex(codepoint) != 0;

    /// <summary>Notes the characters of <paramref name="text"/>; new ones make atlases stale.</summary>
    public void Require(string text)
    {
        lock (gate)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32 && codepoints.Add(rune.Value)) version++;
            }
        }
    }

    /// <summary>The characters and their version, read together, for building an atlas.</summary>
    internal (int Version, int[] Codepoints) AtlasRequest()
    {
        lock (gate) return (version, codepoints.ToArray());
    }

    internal void CountAtlasBuild()
    {
        lock (gate) atlasBuilds++;
    }

    /// <summary>Horizontal advance of one character at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        float advance;
        lock (gate)
        {
            if (!advances.TryGetValue(codepoint, out advance))
            {
                advance = RasterAdvance(codepoint);
                advances[codepoint] = advance;
            }
        }
        return advance * size / RasterSize;
    }

    // Whole pixels at the raster size, as the atlas places glyphs.
    private float RasterAdvance(int codepoint)
    {
        // The built-in font is a 10-pixel bitmap font drawn with a spacing of one tenth of the size;
        // its glyphs average six pixels of advance.
        if (file is null) return RasterSize * 0.7f;
        return MathF.Floor(file.AdvanceWidth(file.GlyphIndex(codepoint)) * scale);
    }

    /// <summary>Width of a single line of text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += Advance(rune.Value, size);
        return w;
    }
}
