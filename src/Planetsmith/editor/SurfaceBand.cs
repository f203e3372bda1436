using System.Numerics;
using System.Runtime.InteropServices;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Editor;

/// <summary>
/// A thin band drawn on a sculpted sphere's surface along a circle (all points at one angle from a
/// direction), lifted to the sculpted height of the nearest vertex. It rides on the body, so it turns
/// with it; the brush rings and the mirror guides are such bands.
/// </summary>
public sealed class SurfaceBand
{
    private const float Lift = 0.004f;

    private readonly string name;
    private readonly int segments;
    private readonly float halfWidth;
    private readonly Color color;
    private readonly Vector3[] points;
    private readonly Vector3[] shaped;
    private GameObject? band;
    private Mesh? mesh;
    private GameObject? body;
    private SculptIndex? index;

    public SurfaceBand(string name, int segments, float halfWidth, Color color)
    {
        this.name = name;
        this.segments = segments;
        this.halfWidth = halfWidth;
        this.color = color;
        points = new Vector3[2 * segments];
        shaped = new Vector3[2 * segments];
    }

    public bool Visible => band is { activeSelf: true };

    public Mesh? Mesh => mesh;

    public void Hide() => band?.SetActive(false);

    /// <summary>Shows the band on <paramref name="pc"/>'s body at angle <paramref name="angle"/> (radians) around the unit direction <paramref name="c"/>.</summary>
    public void Show(PlanetCreate pc, Vector3 c, float angle)
    {
        if (pc.PlanetObj is { } planet) Show(planet, pc.origin, pc.vertex, 1f, c, angle);
    }

    /// <summary>
    /// The same on any sphere of <paramref name="radius"/> sculpted from <paramref name="origin"/> (its generated
    /// positions) to <paramref name="vertex"/>.
    /// </summary>
    public void Show(GameObject body, List<Vector3> origin, List<Vector3> vertex, float radius, Vector3 c, float angle)
    {
        Ensure(body);
        Shape(origin, vertex, radius, c, angle);
        band!.SetActive(true);
    }

    private void Ensure(GameObject planet)
    {
        if (band is not null && body == planet) return;
        if (band is not null) Component.DestroyImmediate(band);
        body = planet;
        band = new GameObject(name);
        band.transform.SetParent(planet.transform, false);
        mesh = new Mesh(name);
        mesh.SetVertices(points);
        mesh.SetUVs(0, new Vector2[points.Length]);
        var tris = new int[segments * 12];
        for (var k = 0; k < segments; k++)
        {
            int i0 = 2 * k, o0 = i0 + 1, i1 = 2 * ((k + 1) % segments), o1 = i1 + 1, t = 12 * k;
            // both windings, so the band shows from either side
            (tris[t], tris[t + 1], tris[t + 2], tris[t + 3], tris[t + 4], tris[t + 5]) = (i0, o0, i1, o0, o1, i1);
            (tris[t + 6], tris[t + 7], tris[t + 8], tris[t + 9], tris[t + 10], tris[t + 11]) = (i0, i1, o0, o0, i1, o1);
        }
        mesh.SetTriangles(tris, 0);
        band.AddComponent<MeshFilter>().mesh = mesh;
        var renderer = band.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(name)
        {
            lit = false, color = color, blendMode = color.a < 1f ? BlendMode.Transparent : BlendMode.Opaque,
        };
        renderer.shadowCastingMode = ShadowCastingMode.Off;
    }

    // The band's two edges at angles angle ± halfWidth around c, each point lifted to the sculpted
    // height of the nearest vertex.
    private void Shape(List<Vector3> generated, List<Vector3> sculpted, float radius, Vector3 c, float angle)
    {
        if (index is null || index.Count != generated.Count) index = SculptIndex.Over(generated);
        var origin = CollectionsMarshal.AsSpan(generated);
        var vertex = CollectionsMarshal.AsSpan(sculpted);
        var helper = MathF.Abs(c.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t1 = Vector3.Normalize(Vector3.Cross(c, helper));
        var t2 = Vector3.Cross(c, t1);
        for (var k = 0; k < segments; k++)
        {
            var a = k * MathF.Tau / segments;
            var dir = MathF.Cos(a) * t1 + MathF.Sin(a) * t2;
            for (var e = 0; e < 2; e++)
            {
                var at = angle + (e == 0 ? -halfWidth : halfWidth);
                var q = MathF.Cos(at) * c + MathF.Sin(at) * dir;
                var nearest = index.Nearest(origin, q * radius);
                var height = nearest >= 0 ? vertex[nearest].Length() : radius;
                shaped[2 * k + e] = q * (height + Lift);
            }
        }
        // a ring that stays where it is leaves the frame unchanged, so it need not be drawn again
        if (shaped.AsSpan().SequenceEqual(points)) return;
        shaped.CopyTo(points, 0);
        mesh!.SetVertices(points);
        mesh.RecalculateBounds();
    }
}
