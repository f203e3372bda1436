using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.UI;

/// <summary>Shows text: size, colour, alignment, wrapping at the widget's width, explicit line breaks.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";
    /// <summary>Pixel size on the reference canvas.</summary>
    public int fontSize { get; set; } = 28;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Break lines at the widget's width (explicit line breaks always break).</summary>
    public bool wrap { get; set; } = true;
    /// <summary>The typeface; null for the user interface's font (<see cref="Fonts.Main"/>).</summary>
    public FontFace? font { get; set; }

    internal override void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale)
    {
        if (text.Length == 0) return;
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = screen, Text = text, Font = font ?? Fonts.Main, FontSize = fontSize * pixelScale,
            Anchor = alignment, Wrap = wrap, Color = color * tint,
        });
    }
}
