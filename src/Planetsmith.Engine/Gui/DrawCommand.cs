using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.Gui;

/// <summary>
/// One thing the user interface paints, in screen pixels from the top-left. Both the
/// immediate-mode GUI and the retained widgets produce these; the platform draws them.
/// </summary>
public sealed record DrawCommand
{
    public required DrawKind Kind { get; init; }
    public required Rect Rect { get; init; }
    /// <summary>Clip rectangle in screen pixels, or null for none.</summary>
    public Rect? Clip { get; init; }
    public Color Color { get; init; } = Color.white;
    public Texture2D? Texture { get; init; }
    /// <summary>Part of the texture to use, in texture pixels with rows from the bottom (as the texture stores them); null for all of it.</summary>
    public Rect? Source { get; init; }
    public string? Text { get; init; }
    public FontFace? Font { get; init; }
    public float FontSize { get; init; }
    public TextAnchor Anchor { get; init; }
    public bool Wrap { get; init; }
    /// <summary>GUI depth the command was issued at (lower is drawn on top); 0 for retained widgets.</summary>
    public int Depth { get; init; }
}
