using System.Numerics;

namespace Planetsmith.Engine.UI;

/// <summary>
/// Placement of a widget inside its parent's rectangle, in canvas units with y up. The anchors
/// are fractions of the parent's rectangle; the pivot is the point of this rectangle that sits
/// at the anchored position (measured from the anchors' reference point); the size delta is
/// what the rectangle adds to the distance between the anchors. The transform's local scale
/// scales the widget and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Rectangle in the parent's local space (y up) before this widget's own scale.</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var aMin = new Vector2(parent.x + anchorMin.X * parent.width, parent.y + anchorMin.Y * parent.height);
        var aMax = new Vector2(parent.x + anchorMax.X * parent.width, parent.y + anchorMax.Y * parent.height);
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        var pivotPos = reference + anchoredPosition;
        var min = pivotPos - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in the parent's space (canvas units, y up), before this widget's scale.</summary>
    public Rect rect => Layout().Local;

    /// <summary>The rectangle on the canvas (canvas units, y up), after the scales of this widget and its parents.</summary>
    public Rect canvasRect => Layout().Canvas;

    internal (Rect Local, Rect Canvas, Vector2 Scale) Layout()
    {
        var parentTransform = transform.parent;
        var parentRect = parentTransform?.gameObject.GetComponent<RectTransform>();
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            var size = canvas.canvasSize;
            var r = new Rect(0, 0, size.X, size.Y);
            return (r, r, Vector2.One);
        }
        if (parentRect is null)
        {
            var local = Place(new Rect(0, 0, 0, 0), anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
            return (local, local, Vector2.One);
        }
        var (pLocal, pCanvas, pScale) = parentRect.Layout();
        var mine = Place(pLocal, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        var s = new Vector2(transform.localScale.X, transform.localScale.Y);
        // Scale about the pivot inside the parent's space, then map into the canvas.
        var pivotLocal = new Vector2(mine.x + mine.width * pivot.X, mine.y + mine.height * pivot.Y);
        var scaledMin = pivotLocal + (mine.position - pivotLocal) * s;
        var canvasMin = pCanvas.position + (scaledMin - pLocal.position) * pScale;
        var totalScale = pScale * s;
        var canvasRect = new Rect(canvasMin.X, canvasMin.Y, mine.width * totalScale.X, mine.height * totalScale.Y);
        return (mine, canvasRect, totalScale);
    }
}
