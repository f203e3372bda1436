using System.Numerics;

namespace Planetsmith.Engine.UI;

/// <summary>
/// Base of the widgets that react to the pointer. A disabled widget (component not enabled) is
/// drawn dimmed and does not react. The target graphic is tinted by the widget's state.
/// </summary>
public abstract class Selectable : Component
{
    public Graphic? targetGraphic { get; set; }

    /// <summary>The target graphic as an image (the widget's face), or null when it is none.</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }
    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color pressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.5f);

    /// <summary>Whether the widget reacts: enabled and on an active object.</summary>
    public bool IsInteractable() => enabled && gameObject.activeInHierarchy;

    internal bool Hovered { get; set; }
    internal bool Pressed { get; set; }

    internal Color StateTint =>
        !enabled ? disabledColor : Pressed ? pressedColor : Hovered ? highlightedColor : normalColor;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The pointer went down on this widget.</summary>
    internal virtual void PointerDown(Vector2 canvasPoint) { }

    /// <summary>The pointer moved while held after going down on this widget.</summary>
    internal virtual void PointerDrag(Vector2 canvasPoint) { }

    /// <summary>The pointer went down and up on this widget.</summary>
    internal virtual void PointerClick() { }
}
