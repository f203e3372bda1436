using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.Gui;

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
