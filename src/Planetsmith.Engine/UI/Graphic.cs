using System.Numerics;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.UI;

/// <summary>A part of a texture used as an image, with the pivot it was cut with.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
    }

    /// <summary>Makes a sprite of part of a texture (texture pixels from the top-left).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);

    public Texture2D texture { get; }
    /// <summary>Texture pixels used, rows counted from the bottom.</summary>
    public Rect rect { get; }
    public Vector2 pivot { get; }
}

/// <summary>A widget that paints something; the base of images and texts.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this graphic (hits go to the widget that owns it).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Adds this graphic's draw commands for the given screen rectangle and tint.</summary>
    internal abstract void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale);
}

/// <summary>Shows a sprite stretched over the widget (or a solid colour without one).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    internal override void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale)
    {
        var r = screen;
        if (preserveAspect && sprite is { } s && s.rect.width > 0 && s.rect.height > 0)
        {
            var fit = MathF.Min(screen.width / s.rect.width, screen.height / s.rect.height);
            var w = s.rect.width * fit;
            var h = s.rect.height * fit;
            r = new Rect(screen.x + (screen.width - w) / 2, screen.y + (screen.height - h) / 2, w, h);
        }
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Texture, Rect = r, Texture = sprite?.texture, Source = sprite?.rect, Color = color * tint,
        });
    }
}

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
