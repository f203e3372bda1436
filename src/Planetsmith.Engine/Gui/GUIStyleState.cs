namespace Planetsmith.Engine.Gui;

/// <summary>Look of a control in one state: background texture (stretched) and text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D? background { get; set; }
    public Color textColor { get; set; } = Color.white;

    internal GUIStyleState Copy() => new() { background = background, textColor = textColor };
}
