using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine.UI;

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
