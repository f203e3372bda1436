using System.Numerics;

namespace Planetsmith.Engine.UI;

/// <summary>
/// A slider from <see cref="minValue"/> to <see cref="maxValue"/> along <see cref="direction"/>.
/// Its change listeners run whenever the value changes, by dragging or by code.
/// </summary>
public sealed class Slider : Selectable
{
    private SliderDirection dir;
    private float minimum;
    private float maximum = 1f;
    private bool whole;
    private float current;

    /// <summary>Filled part, stretched from the left edge to the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>The handle, placed at the value.</summary>
    public RectTransform? handleRect { get; set; }

    public UIEvent<float> onValueChanged { get; } = new();

    public SliderDirection direction
    {
        get => dir;
        set
        {
            dir = value;
            UpdateVisuals();
        }
    }

    private bool Vertical => dir is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => dir is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public float minValue
    {
        get => minimum;
        set { minimum = value; this.value = current; }
    }

    public float maxValue
    {
        get => maximum;
        set { maximum = value; this.value = current; }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; this.value = current; }
    }

    /// <summary>The value, kept within the range (and whole when asked); a change runs the listeners.</summary>
    public float value
    {
        get => current;
        set
        {
            var v = Clamp(value);
            if (v == current)
            {
                UpdateVisuals();
                return;
            }
            current = v;
            UpdateVisuals();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Where the value lies between the ends, 0 to 1.</summary>
    public float normalizedValue
    {
        get => maximum == minimum ? 0f : (current - minimum) / (maximum - minimum);
        set => this.value = minimum + (maximum - minimum) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without running the listeners (scene set-up).</summary>
    public void SetValueWithoutNotify(float v)
    {
        current = Clamp(v);
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        var lo = MathF.Min(minimum, maximum);
        var hi = MathF.Max(minimum, maximum);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    // The fill runs from the start end to the value; the handle sits at the value.
    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var (from, to) = Reversed ? (1 - t, 1f) : (0f, t);
        if (fillRect is not null)
        {
            fillRect.anchorMin = Along(fillRect.anchorMin, from);
            fillRect.anchorMax = Along(fillRect.anchorMax, to);
        }
        if (handleRect is not null)
        {
            var at = Reversed ? 1 - t : t;
            handleRect.anchorMin = Along(handleRect.anchorMin, at);
            handleRect.anchorMax = Along(handleRect.anchorMax, at);
        }
    }

    private Vector2 Along(Vector2 anchor, float v) => Vertical ? new Vector2(anchor.X, v) : new Vector2(v, anchor.Y);

    internal override void PointerDown(Vector2 canvasPoint) => PointerDrag(canvasPoint);

    internal override void PointerDrag(Vector2 canvasPoint)
    {
        var r = rectTransform.canvasRect;
        var length = Vertical ? r.height : r.width;
        if (length <= 0) return;
        var t = Vertical ? (canvasPoint.Y - r.y) / length : (canvasPoint.X - r.x) / length;
        normalizedValue = Reversed ? 1 - t : t;
    }
}
