using Microsoft.Extensions.Logging;
using Planetsmith.Engine.Typography;
using Raylib_cs;

namespace Planetsmith.Engine.Gui;

/// <summary>
/// The window's glyph atlases, one per typeface, each holding the characters the face was asked for
/// so far. Rasterising a face's glyphs takes a good part of a second, so a new atlas is rasterised
/// off the main thread while the current one stays in use (characters it lacks are left out for those
/// frames), with its smaller copies, and only its upload happens on the main thread. They belong to the window's graphics
/// context, so a new window starts with none. Main thread only, except the rasterising.
/// </summary>
internal sealed unsafe class FontAtlases
{
    // raylib's own spacing between glyphs in an atlas
    private const int Padding = 4;

    private static readonly ILogger UiLog = Log.For("UI");
    private readonly Dictionary<FontFace, Entry> entries = new();

    private sealed class Entry
    {
        public Font Font;
        public bool HasFont;
        public int Version = -1;
        public HashSet<int> Glyphs = new();
        public Task<Raster>? Building;
        public int BuildingVersion;
    }

    /// <summary>Glyph pictures packed into one atlas picture, in CPU memory, for the main thread to upload.</summary>
    private sealed class Raster
    {
        public required int[] Codepoints;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    /// <summary>Atlases put in place so far.</summary>
    internal int Installs { get; private set; }

    /// <summary>Before a frame's text is drawn: puts finished atlases in place and starts those now needed.</summary>
    internal void Refresh(IEnumerable<FontFace> faces)
    {
        foreach (var face in faces.Distinct())
        {
            if (face.IsDefault) continue;
            if (!entries.TryGetValue(face, out var entry)) entries[face] = entry = new Entry();
            if (entry.Building is { IsCompleted: true } done)
            {
                entry.Building = null;
                if (done.IsCompletedSuccessfully) Install(entry, done.Result, entry.BuildingVersion);
                else
                {
                    // not again until new characters are asked for
                    entry.Version = entry.BuildingVersion;
                    UiLog.LogError(done.Exception!.GetBaseException(), "the glyph atlas of {Font} could not be made", face.Path);
                }
            }
            var (version, codepoints) = face.AtlasRequest();
            if (entry.Version == version || entry.Building is not null) continue;
            var path = face.Path!;
            entry.BuildingVersion = version;
            entry.Building = Task.Run(() => Rasterise(path, codepoints));
            face.CountAtlasBuild();
        }
    }

    /// <summary>The face's atlas as it stands, or null while its first one is being made.</summary>
    internal Font? For(FontFace face)
    {
        if (face.IsDefault) return Raylib.GetFontDefault();
        return entries.TryGetValue(face, out var entry) && entry.HasFont ? entry.Font : null;
    }

    /// <summary>Whether the face's atlas holds the character.</summary>
    internal bool Has(FontFace face, int codepoint) =>
        face.IsDefault ? codepoint is >= 32 and < 127 : entries.TryGetValue(face, out var entry) && entry.Glyphs.Contains(codepoint);

    private static Raster Rasterise(string path, int[] codepoints)
    {
        var data = File.ReadAllBytes(path);
        var raster = new Raster { Codepoints = codepoints };
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            raster.Glyphs = Raylib.LoadFontData(file, data.Length, FontFace.RasterSize, points, codepoints.Length, FontType.Default);
        }
        if (raster.Glyphs == null) throw new InvalidDataException($"no glyphs could be read from {path}");
        Rectangle* recs = null;
        raster.Atlas = Raylib.GenImageFontAtlas(raster.Glyphs, &recs, codepoints.Length, FontFace.RasterSize, Padding, 0);
        raster.Recs = recs;
        // text is drawn smaller than it is rasterised: the smaller copies are made here too, so the
        // main thread only uploads (a software GPU makes them at a cost of a long frame)
        Raylib.ImageMipmaps(ref raster.Atlas);
        return raster;
    }

    private void Install(Entry entry, Raster raster, int version)
    {
        var font = new Font
        {
            BaseSize = FontFace.RasterSize,
            GlyphCount = raster.Codepoints.Length,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
        Raylib.UnloadImage(raster.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Installs++;
        if (entry.HasFont) Raylib.UnloadFont(entry.Font);
        entry.Font = font;
        entry.HasFont = true;
        entry.Version = version;
        entry.Glyphs = [.. raster.Codepoints];
    }
}
