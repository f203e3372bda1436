using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>
/// The editor's button pictures, drawn in code from distance fields with coverage anti-aliasing:
/// a rounded tile (dark when off, bright blue when on) with a white glyph that stays readable at
/// phone size. Deterministic; made once and shared (tests build scenes on several threads at once).
/// </summary>
public static class ToolIcons
{
    public const int Size = 128;

    private static Texture2D[]? rotate, hill, lake, dots, raise, dig, smooth, flatten, mirrorEquator, mirrorPoles;
    private static Texture2D? view, undo, redo, home, save, export, help, close, prev, next;

    /// <summary>Off (0) and on (1) pictures of the rotate tool: a turning arrow.</summary>
    public static Texture2D[] Rotate => LazyInitializer.EnsureInitialized(ref rotate, () => [Make("rotate_off", false, RotateGlyph), Make("rotate_on", true, RotateGlyph)]);

    /// <summary>Unselected (0) and selected (1) pictures of the hill tool: an arrow rising out of a mound.</summary>
    public static Texture2D[] Hill => LazyInitializer.EnsureInitialized(ref hill, () => [Make("hill_off", false, HillGlyph), Make("hill_on", true, HillGlyph)]);

    /// <summary>Unselected (0) and selected (1) pictures of the lake tool: an arrow sinking into water.</summary>
    public static Texture2D[] Lake => LazyInitializer.EnsureInitialized(ref lake, () => [Make("lake_off", false, LakeGlyph), Make("lake_on", true, LakeGlyph)]);

    /// <summary>Unselected (0) and selected (1) pictures of the soft raise brush: a rounded mountain under a rising chevron.</summary>
    public static Texture2D[] Raise => LazyInitializer.EnsureInitialized(ref raise, () => Pair("raise", RaiseGlyph));

    /// <summary>The soft dig brush: a rounded hollow in the ground under a sinking chevron.</summary>
    public static Texture2D[] Dig => LazyInitializer.EnsureInitialized(ref dig, () => Pair("dig", DigGlyph));

    /// <summary>The smooth brush: a jagged line calming into a straight one.</summary>
    public static Texture2D[] Smooth => LazyInitializer.EnsureInitialized(ref smooth, () => Pair("smooth", SmoothGlyph));

    /// <summary>The flatten brush: a mound with its top cut level under a bar.</summary>
    public static Texture2D[] Flatten => LazyInitializer.EnsureInitialized(ref flatten, () => Pair("flatten", FlattenGlyph));

    /// <summary>Mirror across the equator: a globe split by a level line.</summary>
    public static Texture2D[] MirrorEquator => LazyInitializer.EnsureInitialized(ref mirrorEquator, () => Pair("mirror_equator", p => MirrorGlyph(p, false)));

    /// <summary>Mirror across the plane through the poles: a globe split by an upright line.</summary>
    public static Texture2D[] MirrorPoles => LazyInitializer.EnsureInitialized(ref mirrorPoles, () => Pair("mirror_poles", p => MirrorGlyph(p, true)));

    /// <summary>Six brush sizes: a disc whose radius grows with the brush.</summary>
    public static Texture2D[] Dots => LazyInitializer.EnsureInitialized(ref dots, () => Enumerable.Range(0, 6)
        .Select(i => Make("dot_" + i, false, p => Circle(p, new(0.5f, 0.5f), 0.07f + 0.055f * i))).ToArray());

    public static Texture2D View => LazyInitializer.EnsureInitialized(ref view, () => Make("view", false, EyeGlyph));
    public static Texture2D Undo => LazyInitializer.EnsureInitialized(ref undo, () => Make("undo", false, p => TurnArrow(p, mirrored: false)));
    public static Texture2D Redo => LazyInitializer.EnsureInitialized(ref redo, () => Make("redo", false, p => TurnArrow(p, mirrored: true)));
    public static Texture2D Home => LazyInitializer.EnsureInitialized(ref home, () => Make("home", false, HomeGlyph));
    public static Texture2D Save => LazyInitializer.EnsureInitialized(ref save, () => Make("save", false, SaveGlyph));
    public static Texture2D Export => LazyInitializer.EnsureInitialized(ref export, () => Make("export", false, ExportGlyph));
    public static Texture2D Help => LazyInitializer.EnsureInitialized(ref help, () => Make("help", false, HelpGlyph));
    public static Texture2D Close => LazyInitializer.EnsureInitialized(ref close, () => Make("close", false, p =>
        MathF.Min(Segment(p, new(0.3f, 0.3f), new(0.7f, 0.7f), 0.05f), Segment(p, new(0.3f, 0.7f), new(0.7f, 0.3f), 0.05f))));
    public static Texture2D Prev => LazyInitializer.EnsureInitialized(ref prev, () => Make("prev", false, p => Chevron(p, -1)));
    public static Texture2D Next => LazyInitializer.EnsureInitialized(ref next, () => Make("next", false, p => Chevron(p, 1)));

    /// <summary>Makes every picture now (off the main thread, before a scene needs them).</summary>
    public static void MakeAll()
    {
        _ = (Rotate, Hill, Lake, Dots, View, Undo, Redo, Home, Save, Export, Help, Close, Prev, Next);
        _ = (Raise, Dig, Smooth, Flatten, MirrorEquator, MirrorPoles);
    }

    private static Texture2D[] Pair(string name, Func<Vector2, float> glyph) => [Make(name + "_off", false, glyph), Make(name + "_on", true, glyph)];

    // Below the graph of f (y down) between x0 and x1, as a distance that is right near the curve.
    private static float UnderCurve(Vector2 p, Func<float, float> f, float x0, float x1, float floor)
    {
        float x = Math.Clamp(p.X, x0, x1);
        float y = f(x), slope = (f(x + 0.001f) - f(x - 0.001f)) / 0.002f;
        float curve = (y - p.Y) / MathF.Sqrt(1f + slope * slope);
        return MathF.Max(MathF.Max(curve, p.Y - floor), MathF.Max(x0 - p.X, p.X - x1));
    }

    private static float Bell(float x) => MathF.Exp(-MathF.Pow((x - 0.5f) / 0.17f, 2));

    private static float RaiseGlyph(Vector2 p)
    {
        var mountain = UnderCurve(p, x => 0.78f - 0.36f * Bell(x), 0.16f, 0.84f, 0.8f);
        var chevron = MathF.Min(Segment(p, new(0.36f, 0.3f), new(0.5f, 0.17f), 0.04f), Segment(p, new(0.5f, 0.17f), new(0.64f, 0.3f), 0.04f));
        return MathF.Min(mountain, chevron);
    }

    private static float DigGlyph(Vector2 p)
    {
        var ground = UnderCurve(p, x => 0.56f + 0.16f * Bell(x), 0.16f, 0.84f, 0.8f);
        var chevron = MathF.Min(Segment(p, new(0.36f, 0.2f), new(0.5f, 0.33f), 0.04f), Segment(p, new(0.5f, 0.33f), new(0.64f, 0.2f), 0.04f));
        return MathF.Min(ground, chevron);
    }

    private static float SmoothGlyph(Vector2 p)
    {
        // a wave whose swing dies away from left to right, over a level line
        float Wave(float x) => 0.42f + 0.12f * MathF.Sin((x - 0.2f) * 26f) * MathF.Max(0f, 1f - (x - 0.2f) / 0.6f);
        float x = Math.Clamp(p.X, 0.2f, 0.8f);
        float slope = (Wave(x + 0.001f) - Wave(x - 0.001f)) / 0.002f;
        var line = MathF.Max(MathF.Abs(p.Y - Wave(x)) / MathF.Sqrt(1f + slope * slope), MathF.Max(0.2f - p.X, p.X - 0.8f)) - 0.035f;
        var ends = MathF.Min(Circle(p, new(0.2f, Wave(0.2f)), 0.035f), Circle(p, new(0.8f, Wave(0.8f)), 0.035f));
        return MathF.Min(MathF.Min(line, ends), Segment(p, new(0.2f, 0.7f), new(0.8f, 0.7f), 0.035f));
    }

    private static float FlattenGlyph(Vector2 p)
    {
        var plateau = MathF.Max(UnderCurve(p, x => 0.78f - 0.4f * Bell(x), 0.16f, 0.84f, 0.8f), 0.52f - p.Y);
        return MathF.Min(plateau, Segment(p, new(0.24f, 0.36f), new(0.76f, 0.36f), 0.035f));
    }

    private static float MirrorGlyph(Vector2 p, bool upright)
    {
        var globe = MathF.Abs(Circle(p, new(0.5f, 0.5f), 0.27f)) - 0.035f;
        var line = upright ? Segment(p, new(0.5f, 0.14f), new(0.5f, 0.86f), 0.03f) : Segment(p, new(0.14f, 0.5f), new(0.86f, 0.5f), 0.03f);
        return MathF.Min(globe, line);
    }

    // Glyphs are distance fields in picture units (0 … 1, y down): negative inside.
    private static float RotateGlyph(Vector2 p)
    {
        var arc = Arc(p, new(0.5f, 0.5f), 0.25f, 0.05f, -2.4f, 2.0f);
        var tip = Polar(new(0.5f, 0.5f), 0.25f, 2.0f);
        var head = Triangle(p, tip + new Vector2(-0.13f, 0.02f), tip + new Vector2(0.1f, 0.06f), tip + new Vector2(0.0f, -0.14f));
        return MathF.Min(arc, head);
    }

    private static float HillGlyph(Vector2 p)
    {
        var mound = MathF.Max(Circle(p, new(0.5f, 0.95f), 0.33f), p.Y - 0.8f);
        var shaft = Segment(p, new(0.5f, 0.52f), new(0.5f, 0.3f), 0.045f);
        var head = Triangle(p, new(0.36f, 0.34f), new(0.64f, 0.34f), new(0.5f, 0.16f));
        return MathF.Min(MathF.Max(mound, -Circle(p, new(0.5f, 0.6f), 0.06f)), MathF.Min(shaft, head));
    }

    private static float LakeGlyph(Vector2 p)
    {
        var shaft = Segment(p, new(0.5f, 0.18f), new(0.5f, 0.42f), 0.045f);
        var head = Triangle(p, new(0.36f, 0.4f), new(0.64f, 0.4f), new(0.5f, 0.58f));
        var waves = MathF.Min(Wave(p, 0.7f), Wave(p, 0.82f));
        return MathF.Min(MathF.Min(shaft, head), waves);
    }

    private static float Wave(Vector2 p, float y)
    {
        if (p.X < 0.2f || p.X > 0.8f) return MathF.Min(Vector2.Distance(p, new(0.2f, y)), Vector2.Distance(p, new(0.8f, y))) - 0.03f;
        return MathF.Abs(p.Y - (y + 0.035f * MathF.Sin((p.X - 0.2f) * 21f))) - 0.03f;
    }

    private static float EyeGlyph(Vector2 p)
    {
        var q = new Vector2((p.X - 0.5f) / 0.34f, (p.Y - 0.5f) / 0.2f);
        var outline = MathF.Abs((q.Length() - 1f) * 0.2f) - 0.035f;
        return MathF.Min(outline, Circle(p, new(0.5f, 0.5f), 0.1f));
    }

    private static float TurnArrow(Vector2 p, bool mirrored)
    {
        if (mirrored) p = new Vector2(1f - p.X, p.Y);
        var arc = Arc(p, new(0.52f, 0.56f), 0.22f, 0.05f, -MathF.PI, 0.2f);
        var tip = new Vector2(0.3f, 0.56f);
        var head = Triangle(p, tip + new Vector2(-0.13f, -0.02f), tip + new Vector2(0.13f, -0.02f), tip + new Vector2(0, -0.2f));
        return MathF.Min(arc, head);
    }

    private static float HomeGlyph(Vector2 p)
    {
        var roof = Triangle(p, new(0.2f, 0.5f), new(0.8f, 0.5f), new(0.5f, 0.2f));
        var body = Box(p, new(0.5f, 0.64f), new(0.2f, 0.15f));
        var door = Box(p, new(0.5f, 0.71f), new(0.06f, 0.09f));
        return MathF.Max(MathF.Min(roof, body), -door);
    }

    private static float SaveGlyph(Vector2 p)
    {
        var shaft = Segment(p, new(0.5f, 0.18f), new(0.5f, 0.48f), 0.05f);
        var head = Triangle(p, new(0.33f, 0.44f), new(0.67f, 0.44f), new(0.5f, 0.62f));
        return MathF.Min(MathF.Min(shaft, head), Tray(p, 0.22f, 0.78f, 0.62f));
    }

    /// <summary>An open tray: two walls from <paramref name="top"/> down to a floor.</summary>
    private static float Tray(Vector2 p, float left, float right, float top) =>
        MathF.Min(Segment(p, new(left, top), new(left, 0.78f), 0.045f),
            MathF.Min(Segment(p, new(left, 0.78f), new(right, 0.78f), 0.045f), Segment(p, new(right, 0.78f), new(right, top), 0.045f)));

    /// <summary>An open tray with an arrow leaving it upwards.</summary>
    private static float ExportGlyph(Vector2 p)
    {
        var tray = Tray(p, 0.25f, 0.75f, 0.55f);
        var shaft = Segment(p, new(0.5f, 0.64f), new(0.5f, 0.36f), 0.045f);
        var head = Triangle(p, new(0.35f, 0.38f), new(0.65f, 0.38f), new(0.5f, 0.18f));
        return MathF.Min(tray, MathF.Min(shaft, head));
    }

    private static float HelpGlyph(Vector2 p)
    {
        var hook = Arc(p, new(0.5f, 0.36f), 0.14f, 0.05f, -MathF.PI, 0.9f);
        var stem = Segment(p, new(0.56f, 0.48f), new(0.5f, 0.6f), 0.05f);
        return MathF.Min(MathF.Min(hook, stem), Circle(p, new(0.5f, 0.76f), 0.06f));
    }

    private static float Chevron(Vector2 p, int direction)
    {
        float tipX = 0.5f + 0.13f * direction, backX = 0.5f - 0.1f * direction;
        return MathF.Min(Segment(p, new(backX, 0.26f), new(tipX, 0.5f), 0.06f), Segment(p, new(tipX, 0.5f), new(backX, 0.74f), 0.06f));
    }

    private static Vector2 Polar(Vector2 c, float r, float angle) => c + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab) - halfWidth;
    }

    // A band of the circle between two angles (radians, y down), with round ends.
    private static float Arc(Vector2 p, Vector2 c, float r, float halfWidth, float from, float to)
    {
        var d = p - c;
        var a = MathF.Atan2(d.Y, d.X);
        while (a < from) a += MathF.Tau;
        if (a <= to) return MathF.Abs(d.Length() - r) - halfWidth;
        return MathF.Min(Vector2.Distance(p, Polar(c, r, from)), Vector2.Distance(p, Polar(c, r, to))) - halfWidth;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Max(MathF.Max(Edge(p, a, b, c), Edge(p, b, c, a)), Edge(p, c, a, b));

    // Distance to the line through u and v, negative on the side of the third corner w.
    private static float Edge(Vector2 p, Vector2 u, Vector2 v, Vector2 w)
    {
        var e = v - u;
        var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
        var d = Vector2.Dot(p - u, n);
        return Vector2.Dot(w - u, n) > 0 ? -d : d;
    }

    private static Texture2D Make(string name, bool on, Func<Vector2, float> glyph)
    {
        var tileFill = on ? new Color(0.27f, 0.52f, 0.98f, 1f) : new Color(0.11f, 0.15f, 0.27f, 0.92f);
        var tileRim = on ? new Color(1f, 1f, 1f, 1f) : new Color(0.5f, 0.62f, 0.9f, 1f);
        var ink = on ? Color.white : new Color(0.86f, 0.9f, 1f, 1f);
        var px = new Color32[Size * Size];
        float pixel = 1f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var tile = Box(p, new(0.5f, 0.5f), new(0.4f, 0.4f)) - 0.08f;
                var tileCover = Cover(tile, pixel);
                if (tileCover <= 0) continue;
                var rim = Cover(MathF.Abs(tile + 0.012f) - 0.012f, pixel);
                var c = Mix(tileFill, tileRim, rim);
                c = Mix(c, ink, Cover(glyph(p), pixel));
                c.a *= tileCover;
                // row 0 of a texture is its bottom row
                px[(Size - 1 - y) * Size + x] = c;
            }
        }
        var t = new Texture2D(Size, Size) { name = "icon_" + name, wrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
