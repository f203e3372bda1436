using System.Numerics;

namespace Planetsmith.Engine.UI;

/// <summary>
/// Root of a tree of retained widgets. The canvas covers the screen; its units are scaled from
/// <see cref="ReferenceResolution"/> so a layout made for that screen fits any other one
/// (width and height weighed by <see cref="MatchWidthOrHeight"/> on a logarithmic scale).
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Live = new();

    public Vector2 ReferenceResolution { get; set; } = new(768, 1280);

    /// <summary>0 scales by width, 1 by height, values between mix them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>Size of the canvas in its own units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Canvas point (y up) to screen pixels (y down).</summary>
    public Vector2 ToScreen(Vector2 canvasPoint)
    {
        var s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, Screen.Height - canvasPoint.Y * s);
    }

    /// <summary>Canvas rectangle (y up) to screen pixels from the top-left.</summary>
    public Rect ToScreen(Rect canvasRect)
    {
        var s = ScaleFactor;
        return new Rect(canvasRect.X * s, Screen.Height - canvasRect.YMax * s, canvasRect.Width * s, canvasRect.Height * s);
    }

    /// <summary>Screen pixels (y down) to a canvas point (y up).</summary>
    public Vector2 FromScreen(Vector2 screenPoint)
    {
        var s = ScaleFactor;
        return new Vector2(screenPoint.X / s, (Screen.Height - screenPoint.Y) / s);
    }

    internal static IEnumerable<Canvas> Active =>
        Live.Where(c => c.Enabled && c.GameObject.ActiveInHierarchy).OrderBy(c => c.SortOrder).ToList();

    public override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        Live.Add(this);
    }

    public override void OnDestroy() => Live.Remove(this);
}
