using Planetsmith.Engine.Typography;
using Raylib_cs;

namespace Planetsmith.Engine.Gui;

/// <summary>
/// The window's glyph atlases, one per typeface, each holding exactly the characters the face was
/// asked for so far; rebuilt when the face has new ones. They belong to the window's graphics
/// context, so a new window starts with none.
/// </summary>
internal sealed class FontAtlases
{
    private readonly Dictionary<FontFace, (Font Font, int Version)> atlases = new();

    /// <summary>The face's atlas, built first when characters were added since the last build.</summary>
    internal Font For(FontFace face)
    {
        var (version, codepoints) = face.AtlasRequest();
        var known = atlases.TryGetValue(face, out var atlas);
        if (known && atlas.Version == version) return atlas.Font;
        Font font;
        if (face.IsDefault)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            if (known) Raylib.UnloadFont(atlas.Font);
            font = Raylib.LoadFontEx(face.Path!, FontFace.RasterSize, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        atlases[face] = (font, version);
        face.CountAtlasBuild();
        return font;
    }
}
