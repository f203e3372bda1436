using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine.Typography;

/// <summary>
/// The process-wide typeface for all user-interface text: a Hangul-capable TTF found through
/// fontconfig, or the built-in default font (and one log line saying so) when there is none.
/// </summary>
public static class Fonts
{
    private static readonly ILogger Logger = Log.For("UI");
    private static readonly Lazy<FontFace> FallbackFace = new(FontFace.CreateDefault);
    private static readonly Lazy<FontFace> MainFace = new(() => Locate(FontLocator.FindHangulFont));

    /// <summary>The font every text is drawn with, located on first use.</summary>
    public static FontFace Main => MainFace.Value;

    /// <summary>The built-in default font (no Hangul glyphs).</summary>
    public static FontFace Default => FallbackFace.Value;

    /// <summary>Opens the font <paramref name="find"/> names, or falls back to the default font and says so.</summary>
    internal static FontFace Locate(Func<string?> find)
    {
        var path = find();
        var face = path is null ? null : FontFace.Open(path);
        // fontconfig's word is checked against the file itself
        if (face is null || !face.HasGlyph('한'))
        {
            Logger.LogWarning("No font with Hangul glyphs was found through fontconfig (install fonts-nanum); text uses the default font");
            return Default;
        }
        Logger.LogInformation("UI font: {Path}", path);
        return face;
    }
}
