namespace Planetsmith.Engine.Typography;

/// <summary>
/// The typeface user-interface text is drawn with: the one the app handed its host
/// (<see cref="EngineHost.UseFont"/>), or the built-in default font.
/// </summary>
public static class Fonts
{
    private static readonly Lazy<FontFace> FallbackFace = new(FontFace.CreateDefault);

    /// <summary>The current host's font; the default font outside a host or when the app gave none.</summary>
    public static FontFace Main => World.CurrentOrNull?.Host.Font ?? Default;

    /// <summary>The built-in default font (Latin letters only).</summary>
    public static FontFace Default => FallbackFace.Value;
}
