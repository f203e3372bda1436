using Raylib_cs;

namespace Planetsmith.Engine.Typography;

/// <summary>
/// One typeface: glyph metrics on the CPU (so layout is the same with and without a window) and,
/// on the window platform, a glyph atlas holding exactly the characters drawn so far. A character
/// that was never drawn before makes the atlas stale; it is rebuilt once before the next draw.
/// The font is shared by every host in the process (headless tests run on many threads), so its
/// tables are locked; the atlas belongs to the window's thread.
/// </summary>
public sealed class FontFace
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it (with mipmaps).</summary>
    public const int RasterSize = 64;

    private readonly object gate = new();
    private readonly byte[]? fileData;
    private readonly Dictionary<int, GlyphMetric> metrics = new();
    private readonly SortedSet<int> codepoints = new();
    private Font atlas;
    private bool atlasLoaded;
    private bool atlasStale = true;

    private readonly record struct GlyphMetric(float Advance);

    private FontFace(string? path, byte[]? data)
    {
        Path = path;
        fileData = data;
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        LoadMetrics(codepoints.ToArray());
    }

    /// <summary>The TTF/OTF file, or null for the engine's built-in default font.</summary>
    public string? Path { get; }

    /// <summary>True when this is the built-in default font (no Hangul glyphs).</summary>
    public bool IsDefault => Path is null;

    /// <summary>How often the atlas was built; grows when new characters appear.</summary>
    public int AtlasBuilds { get; private set; }

    /// <summary>Characters the atlas must hold (ASCII plus everything drawn so far), as of now.</summary>
    public IReadOnlyCollection<int> Codepoints
    {
        get
        {
            lock (gate) return codepoints.ToArray();
        }
    }

    /// <summary>Opens a font file; returns null when it cannot be read.</summary>
    public static FontFace? Open(string path)
    {
        try
        {
            return new FontFace(path, File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The built-in default font.</summary>
    public static FontFace CreateDefault() => new(null, null);

    /// <summary>Line height at a pixel size.</summary>
    public static float LineHeight(float size) => size * 1.15f;

    /// <summary>Notes the characters of <paramref name="text"/>; new ones make the atlas stale.</summary>
    public void Require(string text)
    {
        lock (gate) RequireLocked(text);
    }

    private void RequireLocked(string text)
    {
        List<int>? added = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32) continue;
            if (codepoints.Add(cp)) (added ??= new()).Add(cp);
        }
        if (added is null) return;
        atlasStale = true;
        LoadMetrics(added.ToArray());
    }

    /// <summary>Horizontal advance of one character at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        GlyphMetric m;
        lock (gate)
        {
            if (!metrics.TryGetValue(codepoint, out m))
            {
                RequireLocked(char.ConvertFromUtf32(codepoint));
                m = metrics.TryGetValue(codepoint, out var loaded) ? loaded : new GlyphMetric(RasterSize * 0.5f);
            }
        }
        return m.Advance * size / RasterSize;
    }

    /// <summary>Width of a single line of text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += Advance(rune.Value, size);
        return w;
    }

    /// <summary>
    /// The atlas for drawing; builds it when characters were added since the last build.
    /// Needs the window's graphics context.
    /// </summary>
    internal Font GetAtlas()
    {
        lock (gate) return GetAtlasLocked();
    }

    private Font GetAtlasLocked()
    {
        if (!atlasStale && atlasLoaded) return atlas;
        if (IsDefault)
        {
            atlas = Raylib.GetFontDefault();
        }
        else
        {
            if (atlasLoaded) Raylib.UnloadFont(atlas);
            var cps = codepoints.ToArray();
            atlas = Raylib.LoadFontEx(Path!, RasterSize, cps, cps.Length);
            Raylib.GenTextureMipmaps(ref atlas.Texture);
            Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Trilinear);
        }
        atlasLoaded = true;
        atlasStale = false;
        AtlasBuilds++;
        return atlas;
    }

    /// <summary>Forgets the atlas without freeing it: its graphics context is gone (a new window).</summary>
    internal void ForgetAtlas()
    {
        lock (gate)
        {
            atlasLoaded = false;
            atlasStale = true;
        }
    }

    private unsafe void LoadMetrics(int[] cps)
    {
        if (fileData is null)
        {
            // The built-in font is a 10-pixel bitmap font drawn with a spacing of one tenth of the size;
            // its glyphs average six pixels of advance.
            foreach (var cp in cps) metrics[cp] = new GlyphMetric(RasterSize * 0.7f);
            return;
        }
        fixed (byte* data = fileData)
        fixed (int* cpPtr = cps)
        {
            var glyphs = Raylib.LoadFontData(data, fileData.Length, RasterSize, cpPtr, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                foreach (var cp in cps) metrics[cp] = new GlyphMetric(RasterSize * 0.5f);
                return;
            }
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                metrics[cps[i]] = new GlyphMetric(advance);
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }
}
