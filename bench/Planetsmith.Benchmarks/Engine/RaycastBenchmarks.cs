/*
 * Compares three searches for the nearest front-facing triangle along one fixed ray: a scalar
 * loop, the same arithmetic on eight triangles at once, and the mesh collider's own query. Setup
 * places the planet and camera, makes the ray, and fills the per-triangle arrays that only the
 * vectorised search reads. The ray is kept in world space, and the two brute-force searches take
 * it into the planet's local space on each call. All three return positive infinity for a miss, so
 * their results can be compared directly.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;

namespace Planetsmith.Benchmarks.Engine;

/// <summary>A ray through the centre of the screen onto the framed 200 × 200 planet, as a sculpting touch casts it.</summary>
public class RaycastBenchmarks
{
    private EngineHost host = null!;
    private MeshCollider collider = null!;
    private Ray ray;
    private Vector3[] vertices = null!;
    private int[] triangles = null!;
    // Structure of arrays, one float per triangle and padded to a multiple of 8: corner a, edges b − a and c − a.
    private float[] ax = null!, ay = null!, az = null!;
    private float[] e1x = null!, e1y = null!, e1z = null!;
    private float[] e2x = null!, e2y = null!, e2z = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessPlatform(768, 1280));
        (vertices, triangles) = SphereMesh.Arrays(200, 200, 1f);
        var planet = new GameObject("planet");
        // The half turn makes world and local space differ, so a search that skipped the
        // conversion would test the wrong side of the sphere.
        planet.transform.eulerAngles = new Vector3(0, 180, 0);
        var mesh = new Mesh { vertices = vertices, triangles = triangles };
        planet.AddComponent<MeshFilter>().mesh = mesh;
        collider = planet.AddComponent<MeshCollider>();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 4.85f);
        cam.transform.eulerAngles = new Vector3(0, 180, 0);
        // Half of the 768 by 1280 screen in each direction, so the ray leaves through the centre.
        ray = camera.ScreenPointToRay(new Vector3(384, 640, 0));
        // Besides checking the aim, this first ray needs the finished collider, so its build is
        // not left to fall into a measurement.
        if (!collider.Raycast(ray, out _)) throw new InvalidOperationException("the centre ray must hit the planet");
        PrecomputeTriangles();
        // Needs the arrays from PrecomputeTriangles. The tolerance allows for rounding, since the
        // two searches sum their products in different orders.
        if (MathF.Abs(VectorisedOverAllTriangles() - ScalarLoopOverAllTriangles()) > 1e-4f)
            throw new InvalidOperationException("the vectorised brute force must find the scalar loop's hit");
    }

    private void PrecomputeTriangles()
    {
        var n = triangles.Length / 3;
        // Rounds up to a multiple of 8: 79,600 triangles stay 79,600, while 79,601 would become
        // 79,608.
        var padded = (n + 7) / 8 * 8;
        float[] New() => new float[padded];
        (ax, ay, az, e1x, e1y, e1z, e2x, e2y, e2z) = (New(), New(), New(), New(), New(), New(), New(), New(), New());
        for (var t = 0; t < n; t++)
        {
            var a = vertices[triangles[3 * t]];
            var e1 = vertices[triangles[3 * t + 1]] - a;
            var e2 = vertices[triangles[3 * t + 2]] - a;
            (ax[t], ay[t], az[t]) = (a.X, a.Y, a.Z);
            (e1x[t], e1y[t], e1z[t]) = (e1.X, e1.Y, e1.Z);
            (e2x[t], e2y[t], e2z[t]) = (e2.X, e2.Y, e2.Z);
        }
        // padding triangles have zero edges, so their determinant fails the front-face test
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Every triangle in turn, front faces only, in local space, keeping the nearest.</summary>
    [Benchmark(Baseline = true)]
    public float ScalarLoopOverAllTriangles()
    {
        var toLocal = collider.transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        // The direction is transformed without translation and not normalised again, so a distance
        // found in local space is also the distance along the world ray.
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var best = float.PositiveInfinity;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var e1 = vertices[triangles[t + 1]] - a;
            var e2 = vertices[triangles[t + 2]] - a;
            var p = Vector3.Cross(d, e2);
            // The determinant is positive when the ray runs against e1 × e2, negative for a back
            // face and near zero for a parallel one, so this one test culls both before the
            // division. With d = (0, 0, -1), e1 = (1, 0, 0) and e2 = (0, 1, 0), p is (1, 0, 0) and
            // det is 1.
            var det = Vector3.Dot(e1, p);
            if (det <= 1e-12f) continue;
            var inv = 1f / det;
            var s = o - a;
            // u and v are the hit point's weights on the second and third corners; inside the
            // triangle neither is negative and their sum is at most 1. Continuing the example with
            // s = (0.25, 0.25, 1): u = 0.25, q = (0, 1, -0.25), v = 0.25 and dist = 1, a hit.
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1) continue;
            var dist = Vector3.Dot(e2, q) * inv;
            if (dist >= 0 && dist < best) best = dist;
        }
        return best;
    }

    /// <summary>The same tests eight triangles at a time over arrays made once: the limit of testing every triangle.</summary>
    [Benchmark]
    public float VectorisedOverAllTriangles()
    {
        var toLocal = collider.transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        // Each ray component is repeated in all eight lanes, so one ray meets eight triangles per
        // step.
        Vector256<float> ox = Vector256.Create(o.X), oy = Vector256.Create(o.Y), oz = Vector256.Create(o.Z);
        Vector256<float> dx = Vector256.Create(d.X), dy = Vector256.Create(d.Y), dz = Vector256.Create(d.Z);
        var eps = Vector256.Create(1e-12f);
        var one = Vector256<float>.One;
        var best = Vector256.Create(float.PositiveInfinity);
        for (var i = 0; i < ax.Length; i += 8)
        {
            // LoadUnsafe reads eight floats from the given element without a length check; the
            // padding in PrecomputeTriangles keeps the last group inside the arrays.
            var x1 = Vector256.LoadUnsafe(ref e1x[i]); var y1 = Vector256.LoadUnsafe(ref e1y[i]); var z1 = Vector256.LoadUnsafe(ref e1z[i]);
            var x2 = Vector256.LoadUnsafe(ref e2x[i]); var y2 = Vector256.LoadUnsafe(ref e2y[i]); var z2 = Vector256.LoadUnsafe(ref e2z[i]);
            // p = d × e2, det = e1 · p
            var px = dy * z2 - dz * y2;
            var py = dz * x2 - dx * z2;
            var pz = dx * y2 - dy * x2;
            var det = x1 * px + y1 * py + z1 * pz;
            // Divides before the determinant is tested, because lanes cannot branch separately. A
            // zero determinant yields infinity or NaN here, and the mask below discards that lane.
            var inv = one / det;
            var sx = ox - Vector256.LoadUnsafe(ref ax[i]);
            var sy = oy - Vector256.LoadUnsafe(ref ay[i]);
            var sz = oz - Vector256.LoadUnsafe(ref az[i]);
            var u = (sx * px + sy * py + sz * pz) * inv;
            // q = s × e1
            var qx = sy * z1 - sz * y1;
            var qy = sz * x1 - sx * z1;
            var qz = sx * y1 - sy * x1;
            var v = (dx * qx + dy * qy + dz * qz) * inv;
            var t = (x2 * qx + y2 * qy + z2 * qz) * inv;
            var ok = Vector256.GreaterThan(det, eps)
                & Vector256.GreaterThanOrEqual(u, Vector256<float>.Zero) & Vector256.LessThanOrEqual(u, one)
                & Vector256.GreaterThanOrEqual(v, Vector256<float>.Zero) & Vector256.LessThanOrEqual(u + v, one)
                & Vector256.GreaterThanOrEqual(t, Vector256<float>.Zero);
            // Rejected lanes become infinity before the minimum, so neither their distances nor a
            // NaN can reach best.
            best = Vector256.Min(best, Vector256.ConditionalSelect(ok, t, Vector256.Create(float.PositiveInfinity)));
        }
        // Each lane holds the nearest hit among its own eighth of the triangles; the smallest of
        // the eight is the answer.
        var m = float.PositiveInfinity;
        for (var k = 0; k < 8; k++) m = MathF.Min(m, best[k]);
        return m;
    }

    [Benchmark]
    public float MeshColliderRaycast() => collider.Raycast(ray, out var hit) ? hit.distance : float.PositiveInfinity;
}
