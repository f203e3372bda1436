using System.Numerics;
using System.Runtime.InteropServices;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// A thin ring on the surface under the pointer showing the brush radius while the sculpt tool is
/// on. It follows the sculpted height, rides on the body (so it turns with it), and is hidden over
/// the panel, while a window is open, during the view orbit and, on touch screens, between touches.
/// </summary>
public sealed class BrushRing : Component
{
    private const int Segments = 64;
    private const float HalfWidth = 0.0035f;
    private const float Lift = 0.004f;

    public ToolUI? toolUI;
    public PlanetCreate? planetCreate;
    public CameraWalk? cameraWalk;

    private GameObject? ring;
    private Mesh? mesh;
    private GameObject? body;
    private SculptIndex? index;
    private readonly Vector3[] points = new Vector3[2 * Segments];

    /// <summary>Whether the ring is drawn this frame.</summary>
    public bool Visible => ring is { activeSelf: true };

    /// <summary>Where the ring is centred, in the body's local space.</summary>
    public Vector3 Centre { get; private set; }

    protected override void Update()
    {
        if (!TryPointer(out var screen) || planetCreate is not { PlanetObj: { } planet, collider: { } collider } ||
            Camera.main is not { } camera || !collider.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0)), out var hit))
        {
            ring?.SetActive(false);
            return;
        }
        EnsureRing(planet);
        var local = Vector3.Transform(hit.point, Quaternion.Inverse(planet.transform.rotation));
        Centre = local;
        Shape(Vector3.Normalize(local), toolUI!.GetDotSize());
        ring!.SetActive(true);
    }

    private bool TryPointer(out Vector2 screen)
    {
        screen = default;
        if (toolUI is null || toolUI.GetRotateState() != 0 || UUIRootWindow.Instance.windowOpen) return false;
        if (cameraWalk is { eventCamera: true }) return false;
        if (Input.touchSupported)
        {
            if (Input.touchCount == 0) return false;
            screen = Input.GetTouch(0).position;
            return true;
        }
        if (EventSystem.IsPointerOverControl) return false;
        screen = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        return true;
    }

    private void EnsureRing(GameObject planet)
    {
        if (ring is not null && body == planet) return;
        if (ring is not null) DestroyImmediate(ring);
        body = planet;
        ring = new GameObject("BrushRing");
        ring.transform.SetParent(planet.transform, false);
        mesh = new Mesh("BrushRing");
        mesh.SetVertices(points);
        mesh.SetUVs(0, new Vector2[points.Length]);
        var tris = new int[Segments * 12];
        for (var k = 0; k < Segments; k++)
        {
            int i0 = 2 * k, o0 = i0 + 1, i1 = 2 * ((k + 1) % Segments), o1 = i1 + 1, t = 12 * k;
            // both windings, so the band shows from either side
            (tris[t], tris[t + 1], tris[t + 2], tris[t + 3], tris[t + 4], tris[t + 5]) = (i0, o0, i1, o0, o1, i1);
            (tris[t + 6], tris[t + 7], tris[t + 8], tris[t + 9], tris[t + 10], tris[t + 11]) = (i0, i1, o0, o0, i1, o1);
        }
        mesh.SetTriangles(tris, 0);
        ring.AddComponent<MeshFilter>().mesh = mesh;
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material("brush") { lit = false, color = new Color(0.75f, 0.95f, 1f, 1f) };
        renderer.shadowCastingMode = ShadowCastingMode.Off;
    }

    // The band's two edges at angular radii radius ± HalfWidth around the unit direction c, each
    // point lifted to the sculpted height of the nearest vertex.
    private void Shape(Vector3 c, float radius)
    {
        var pc = planetCreate!;
        if (index is null || index.Count != pc.origin.Count) index = SculptIndex.Over(pc.origin);
        var origin = CollectionsMarshal.AsSpan(pc.origin);
        var vertex = CollectionsMarshal.AsSpan(pc.vertex);
        var helper = MathF.Abs(c.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t1 = Vector3.Normalize(Vector3.Cross(c, helper));
        var t2 = Vector3.Cross(c, t1);
        for (var k = 0; k < Segments; k++)
        {
            var a = k * MathF.Tau / Segments;
            var dir = MathF.Cos(a) * t1 + MathF.Sin(a) * t2;
            for (var e = 0; e < 2; e++)
            {
                var angle = radius + (e == 0 ? -HalfWidth : HalfWidth);
                var q = MathF.Cos(angle) * c + MathF.Sin(angle) * dir;
                var nearest = index.Nearest(origin, q);
                var height = nearest >= 0 ? vertex[nearest].Length() : 1f;
                points[2 * k + e] = q * (height + Lift);
            }
        }
        mesh!.SetVertices(points);
        mesh.RecalculateBounds();
    }
}
