using System.Numerics;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Text;

namespace Planetsmith.Engine.UI;

/// <summary>A part of a texture used as an image, with the pivot it was cut with.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }
    /// <summary>Texture pixels used, from the texture's top-left.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
}

/// <summary>A widget that paints something; the base of images and texts.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (hits go to the widget that owns it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Adds this graphic's draw commands for the given screen rectangle and tint.</summary>
    internal abstract void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale);
}

/// <summary>Shows a sprite stretched over the widget (or a solid colour without one).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale)
    {
        var r = screen;
        if (PreserveAspect && Sprite is { } s && s.Rect.Width > 0 && s.Rect.Height > 0)
        {
            var fit = MathF.Min(screen.Width / s.Rect.Width, screen.Height / s.Rect.Height);
            var w = s.Rect.Width * fit;
            var h = s.Rect.Height * fit;
            r = new Rect(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h);
        }
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Texture, Rect = r, Texture = Sprite?.Texture, Source = Sprite?.Rect, Color = Color * tint,
        });
    }
}

/// <summary>Shows text: size, colour, alignment, wrapping at the widget's width, explicit line breaks.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    /// <summary>Pixel size on the reference canvas.</summary>
    public int FontSize { get; set; } = 28;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;

    internal override void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale)
    {
        if (Value.Length == 0) return;
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = screen, Text = Value, Font = Fonts.Main, FontSize = FontSize * pixelScale,
            Anchor = Alignment, Wrap = Wrap, Color = Color * tint,
        });
    }
}
