using System.Numerics;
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

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessPlatform(768, 1280));
        (vertices, triangles) = SphereMesh.Arrays(200, 200, 1f);
        var planet = new GameObject("planet");
        planet.transform.eulerAngles = new Vector3(0, 180, 0);
        var mesh = new Mesh { vertices = vertices, triangles = triangles };
        planet.AddComponent<MeshFilter>().mesh = mesh;
        collider = planet.AddComponent<MeshCollider>();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 4.85f);
        cam.transform.eulerAngles = new Vector3(0, 180, 0);
        ray = camera.ScreenPointToRay(new Vector3(384, 640, 0));
        if (!collider.Raycast(ray, out _)) throw new InvalidOperationException("the centre ray must hit the planet");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Every triangle in turn, front faces only, in local space, keeping the nearest.</summary>
    [Benchmark(Baseline = true)]
    public float ScalarLoopOverAllTriangles()
    {
        var toLocal = collider.transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var best = float.PositiveInfinity;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var e1 = vertices[triangles[t + 1]] - a;
            var e2 = vertices[triangles[t + 2]] - a;
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            if (det <= 1e-12f) continue;
            var inv = 1f / det;
            var s = o - a;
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

    [Benchmark]
    public float MeshColliderRaycast() => collider.Raycast(ray, out var hit) ? hit.distance : float.PositiveInfinity;
}
