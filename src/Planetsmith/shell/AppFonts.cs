using Microsoft.Extensions.Logging;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Shell;

/// <summary>
/// The program's typeface: its screens speak Korean and English, so a font with Hangul glyphs found
/// through fontconfig, or the engine's default font (and one log line saying so) when there is none.
/// Found once per process; each host is handed it at start-up.
/// </summary>
public static class AppFonts
{
    /// <summary>The family asked for first.</summary>
    public const string PreferredFamily = "NanumGothic";

    private static readonly Lazy<FontFace> HangulFace = new(() => Locate(() => FontLocator.Find(PreferredFamily, "ko")));

    /// <summary>The font every text of the program is drawn with.</summary>
    public static FontFace Hangul => HangulFace.Value;

    /// <summary>Opens the font <paramref name="find"/> names when it has Hangul glyphs; otherwise the default font, and says so.</summary>
    internal static FontFace Locate(Func<string?> find)
    {
        var logger = Log.For("UI");
        var path = find();
        var face = path is null ? null : FontFace.Open(path);
        // fontconfig's word is checked against the file itself
        if (face is null || !face.HasGlyph('한'))
        {
            logger.LogWarning("No font with Hangul glyphs was found through fontconfig (install fonts-nanum); text uses the default font");
            return Fonts.Default;
        }
        logger.LogInformation("UI font: {Path}", path);
        return face;
    }
}
