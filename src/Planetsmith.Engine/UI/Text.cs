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
    /// <summary>A line that does not wrap and is wider than the widget ends in "…" inside it.</summary>
    public bool ellipsis { get; set; }
    /// <summary>Text taller than the widget is cut at its edges, starts at its top and moves up by <see cref="scroll"/>.</summary>
    public bool clip { get; set; }
    /// <summary>How far clipped text is moved up, in canvas units; held between 0 and what is hidden below.</summary>
    public float scroll { get; set; }

    private (string Text, FontFace Font, float Size, float Width, string Shown) fitted;
    private (string Text, FontFace Font, float Size, float Width, float Height) measured;

    internal override void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale)
    {
        if (text.Length == 0) return;
        var face = font ?? Fonts.Main;
        var size = fontSize * pixelScale;
        var command = new DrawCommand
        {
            Kind = DrawKind.Text, Rect = screen, Text = ellipsis && !wrap ? Fitted(face, size, screen.width) : text, Font = face,
            FontSize = size, Anchor = alignment, Wrap = wrap, Color = color * tint,
        };
        if (clip)
        {
            var height = Height(face, size, screen.width);
            scroll = Math.Clamp(scroll, 0, Math.Max(0, (height - screen.height) / pixelScale));
            command = height <= screen.height
                ? command with { Clip = screen }
                : command with
                {
                    Rect = new Rect(screen.x, screen.y - scroll * pixelScale, screen.width, height),
                    Anchor = (TextAnchor)((int)alignment % 3), Clip = screen,
                };
        }
        into.Add(command);
    }

    // the height of all the lines, laid out once per text and size
    private float Height(FontFace face, float size, float width)
    {
        if (measured.Text == text && measured.Font == face && measured.Size == size && measured.Width == width) return measured.Height;
        var lines = TextLayout.Layout(face, text, size, width, 0, TextAnchor.UpperLeft, wrap);
        measured = (text, face, size, width, lines.Count * FontFace.LineHeight(size));
        return measured.Height;
    }

    // laid out once per text and size, not every frame
    private string Fitted(FontFace face, float size, float width)
    {
        if (fitted.Text == text && fitted.Font == face && fitted.Size == size && fitted.Width == width) return fitted.Shown;
        fitted = (text, face, size, width, TextLayout.Shorten(face, text, size, width));
        return fitted.Shown;
    }
}
