using System.Numerics;

namespace Planetsmith.Engine.UI;

/// <summary>
/// Root of a tree of retained widgets. The canvas covers the screen; its units are scaled from
/// <see cref="referenceResolution"/> so a layout made for that screen fits any other one
/// (width and height weighed by <see cref="matchWidthOrHeight"/> on a logarithmic scale).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 scales by width, 1 by height, values between mix them.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>Size of the canvas in its own units.</summary>
    public Vector2 canvasSize
    {
        get
        {
            var s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        if (screenMatchMode == ScreenMatchMode.Expand) return MathF.Pow(2f, MathF.Min(logW, logH));
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Canvas rectangle (y up) to screen pixels from the top-left.</summary>
    public Rect ToScreen(Rect canvasRect)
    {
        var s = scaleFactor;
        return new Rect(canvasRect.x * s, Screen.height - canvasRect.yMax * s, canvasRect.width * s, canvasRect.height * s);
    }

    /// <summary>Screen pixels (y down) to a canvas point (y up).</summary>
    public Vector2 FromScreen(Vector2 screenPoint)
    {
        var s = scaleFactor;
        return new Vector2(screenPoint.X / s, (Screen.height - screenPoint.Y) / s);
    }

    /// <summary>Active canvases of the running world, back to front.</summary>
    internal static List<Canvas> Active =>
        World.Current.ActiveComponents<Canvas>().OrderBy(c => c.sortingOrder).ToList();

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }
}
