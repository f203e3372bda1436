using Planetsmith.Engine.Text;

namespace Planetsmith.Engine.Gui;

/// <summary>Look of a control in one state: background texture (stretched) and text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D? Background { get; set; }
    public Color TextColor { get; set; } = Color.White;
}

/// <summary>How immediate-mode controls look: per-state backgrounds, font size, alignment.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        Normal = new GUIStyleState { Background = other.Normal.Background, TextColor = other.Normal.TextColor };
        Hover = new GUIStyleState { Background = other.Hover.Background, TextColor = other.Hover.TextColor };
        Active = new GUIStyleState { Background = other.Active.Background, TextColor = other.Active.TextColor };
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
    }

    public GUIStyleState Normal { get; set; } = new();
    /// <summary>Used while the pointer is over the control (falls back to Normal without a background).</summary>
    public GUIStyleState Hover { get; set; } = new();
    /// <summary>Used while the control is held down.</summary>
    public GUIStyleState Active { get; set; } = new();
    /// <summary>Text size in pixels (before the GUI matrix).</summary>
    public int FontSize { get; set; } = 20;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
}
