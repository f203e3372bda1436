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
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches the widget over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Rectangle in the parent's local space (y up) before this widget's own scale.</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var aMin = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        var pivotPos = reference + anchoredPosition;
        var min = pivotPos - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Local size of the rectangle (in its own units, before scale).</summary>
    public Vector2 RectSize => Layout().Local.Size;

    /// <summary>The rectangle on the canvas (canvas units, y up), after the scales of this widget and its parents.</summary>
    public Rect CanvasRect => Layout().Canvas;

    internal (Rect Local, Rect Canvas, Vector2 Scale) Layout()
    {
        var parentTransform = Transform.Parent;
        var parentRect = parentTransform?.GameObject.GetComponent<RectTransform>();
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            var size = canvas.CanvasSize;
            var r = new Rect(0, 0, size.X, size.Y);
            return (r, r, Vector2.One);
        }
        if (parentRect is null)
        {
            var local = Place(new Rect(0, 0, 0, 0), AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
            return (local, local, Vector2.One);
        }
        var (pLocal, pCanvas, pScale) = parentRect.Layout();
        var mine = Place(pLocal, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
        var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        // Scale about the pivot inside the parent's space, then map into the canvas.
        var pivotLocal = new Vector2(mine.X + mine.Width * Pivot.X, mine.Y + mine.Height * Pivot.Y);
        var scaledMin = pivotLocal + (mine.Position - pivotLocal) * s;
        var canvasMin = pCanvas.Position + (scaledMin - pLocal.Position) * pScale;
        var totalScale = pScale * s;
        var canvasRect = new Rect(canvasMin.X, canvasMin.Y, mine.Width * totalScale.X, mine.Height * totalScale.Y);
        return (mine, canvasRect, totalScale);
    }
}
