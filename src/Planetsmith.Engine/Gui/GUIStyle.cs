using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.Gui;

/// <summary>Look of a control in one state: background texture (stretched) and text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D? background { get; set; }
    public Color textColor { get; set; } = Color.white;

    internal GUIStyleState Copy() => new() { background = background, textColor = textColor };
}

/// <summary>How immediate-mode controls look: per-state backgrounds, font size, alignment.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        normal = other.normal.Copy();
        hover = other.hover.Copy();
        active = other.active.Copy();
        fontSize = other.fontSize;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
    }

    public GUIStyleState normal { get; set; } = new();
    /// <summary>Used while the pointer is over the control (the normal background when it has none).</summary>
    public GUIStyleState hover { get; set; } = new();
    /// <summary>Used while the control is held down.</summary>
    public GUIStyleState active { get; set; } = new();
    /// <summary>Text size in GUI pixels (before the GUI matrix).</summary>
    public int fontSize { get; set; } = 20;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wordWrap { get; set; }
}
