using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>
/// Pictures of the shell's user interface, drawn in code: the loading mark's spinner frames and
/// the message box's panel and button. Deterministic, anti-aliased by coverage sampling.
/// </summary>
public static class UiTextures
{
    public const int SpinnerFrames = 12;
    public const int SpinnerSize = 128;

    /// <summary>
    /// A ring of dots whose brightest dot moves one place per frame, the others fading behind it,
    /// so cycling the frames turns the mark clockwise.
    /// </summary>
    public static Texture2D[] LoadingMarkFrames(int frames = SpinnerFrames, int size = SpinnerSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 2);
        var result = new Texture2D[frames];
        for (var f = 0; f < frames; f++)
        {
            var px = new Color32[size * size];
            var ringRadius = size * 0.36f;
            var dotRadius = size * 0.085f;
            var c = size / 2f;
            for (var d = 0; d < frames; d++)
            {
                // Dot 0 at the top; screen y grows downwards in the picture we compute, rows are flipped on store.
                var angle = d * MathF.Tau / frames;
                var cx = c + ringRadius * MathF.Sin(angle);
                var cy = c - ringRadius * MathF.Cos(angle);
                var age = ((f - d) % frames + frames) % frames; // 0 = head
                var alpha = MathF.Max(0.12f, 1f - age / (float)frames * 1.1f);
                var radius = dotRadius * (age == 0 ? 1.15f : 1f);
                Disc(px, size, cx, cy, radius, new Color(0.95f, 0.97f, 1f, alpha));
            }
            var t = new Texture2D(size, size) { name = "loading_" + f, wrapMode = TextureWrapMode.Clamp };
            t.SetPixels32(px);
            t.Apply();
            result[f] = t;
        }
        return result;
    }

    /// <summary>A rounded panel with a border, made at the size it is shown so the corners stay round.</summary>
    public static Texture2D RoundedPanel(int width, int height, float radius, Color fill, Color border, float borderWidth, string name)
    {
        var px = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var outer = RoundedCoverage(x, y, width, height, radius, 0);
                if (outer <= 0) continue;
                var inner = RoundedCoverage(x, y, width, height, MathF.Max(0, radius - borderWidth), borderWidth);
                // Fill shades slightly darker towards the bottom for depth.
                var shade = 1f - 0.12f * y / height;
                var f = new Color(fill.r * shade, fill.g * shade, fill.b * shade, fill.a);
                var col = Mix(border, f, inner);
                col.a *= outer;
                px[(height - 1 - y) * width + x] = col;
            }
        }
        var t = new Texture2D(width, height) { name = name, wrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    // Fraction of pixel (x, y) inside a rounded rectangle inset by `inset`, from 4 × 4 samples.
    private static float RoundedCoverage(int x, int y, int w, int h, float r, float inset)
    {
        var hit = 0;
        for (var sy = 0; sy < 4; sy++)
        {
            for (var sx = 0; sx < 4; sx++)
            {
                var px = x + (sx + 0.5f) / 4f;
                var py = y + (sy + 0.5f) / 4f;
                if (InsideRounded(px, py, inset, inset, w - inset, h - inset, r)) hit++;
            }
        }
        return hit / 16f;
    }

    private static bool InsideRounded(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        if (px < x0 || px > x1 || py < y0 || py > y1) return false;
        var cx = Math.Clamp(px, x0 + r, x1 - r);
        var cy = Math.Clamp(py, y0 + r, y1 - r);
        var dx = px - cx;
        var dy = py - cy;
        return dx * dx + dy * dy <= r * r;
    }

    private static void Disc(Color32[] px, int size, float cx, float cy, float radius, Color color)
    {
        var x0 = Math.Max(0, (int)(cx - radius - 1));
        var x1 = Math.Min(size - 1, (int)(cx + radius + 1));
        var y0 = Math.Max(0, (int)(cy - radius - 1));
        var y1 = Math.Min(size - 1, (int)(cy + radius + 1));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                var cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (cover <= 0) continue;
                var c = color;
                c.a *= cover;
                px[(size - 1 - y) * size + x] = c;
            }
        }
    }
}
