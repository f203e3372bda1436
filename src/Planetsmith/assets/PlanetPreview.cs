using System.Numerics;
using System.Runtime.CompilerServices;
using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>
/// The options screen's preview of a surface: the sphere in that texture, lit from the upper left,
/// as a picture with a transparent background. The texture is sampled the way the sphere maps it
/// (u around from +Z towards +X, v from the north pole down).
/// </summary>
public static class PlanetPreview
{
    public const int DefaultSize = 256;

    private static readonly ConditionalWeakTable<PlanetArt, Texture2D[]> Made = new();

    /// <summary>The previews of a set's surfaces, in its order; made once per set.</summary>
    public static IReadOnlyList<Texture2D> For(PlanetArt art) =>
        Made.GetValue(art, a => a.Surfaces.Select(s => Create(s)).ToArray());

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, 0.6f, 0.6f));

    public static Texture2D Create(Texture2D surface, int size = DefaultSize)
    {
        var source = surface.GetPixels32();
        int w = surface.width, h = surface.height;
        var px = new Color32[size * size];
        var radius = size * 0.46f;
        var c = size / 2f;
        Parallel.For(0, size, y =>
        {
            for (var x = 0; x < size; x++)
            {
                // 2 × 2 samples per pixel smooth the rim
                float r = 0, g = 0, b = 0, a = 0;
                for (var s = 0; s < 4; s++)
                {
                    var nx = (x + 0.25f + 0.5f * (s & 1) - c) / radius;
                    var ny = (c - (y + 0.25f + 0.5f * (s >> 1))) / radius;
                    var d2 = nx * nx + ny * ny;
                    if (d2 > 1f) continue;
                    var n = new Vector3(nx, ny, MathF.Sqrt(1f - d2));
                    // the middle column of the texture faces the viewer
                    var u = (MathF.Atan2(n.X, n.Z) + MathF.PI) / MathF.Tau;
                    var v = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI;
                    var texel = source[Math.Clamp((int)(v * h), 0, h - 1) * w + Math.Clamp((int)(u * w), 0, w - 1)];
                    var light = 0.28f + 0.85f * MathF.Max(0f, Vector3.Dot(n, Light));
                    r += texel.r / 255f * light;
                    g += texel.g / 255f * light;
                    b += texel.b / 255f * light;
                    a += 1f;
                }
                if (a == 0) continue;
                // colours are premultiplied by coverage, so divide by the samples that hit
                px[(size - 1 - y) * size + x] = new Color(r / a, g / a, b / a, a / 4f);
            }
        });
        var t = new Texture2D(size, size) { name = "preview_" + surface.name, wrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
