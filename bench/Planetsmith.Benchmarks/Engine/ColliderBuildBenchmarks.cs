using System.Numerics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;

namespace Planetsmith.Benchmarks.Engine;

/// <summary>
/// Making the planet body's mesh collider (79,600 triangles), as every planet build does: the whole
/// build until the collider answers its first ray, and the share the frame that makes it waits for
/// (the rest runs on the thread pool); against copying the triangles it reads.
/// </summary>
[MemoryDiagnoser]
public class ColliderBuildBenchmarks
{
    private EngineHost host = null!;
    private GameObject planet = null!;
    private Mesh mesh = null!;
    private Vector3[] vertices = null!;
    private ushort[] indices = null!;
    private Vector3[] vertexCopy = null!;
    private ushort[] indexCopy = null!;
    private readonly Ray ray = new(new Vector3(0, 0, 4.85f), -Vector3.UnitZ);
    private MeshCollider? made;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessPlatform(768, 1280));
        var (v, t) = SphereMesh.Arrays(200, 200, 1f);
        vertices = v;
        indices = Array.ConvertAll(t, i => (ushort)i);
        mesh = new Mesh { vertices = v, triangles = t };
        planet = new GameObject("planet");
        vertexCopy = new Vector3[vertices.Length];
        indexCopy = new ushort[indices.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyTheTriangles()
    {
        vertices.CopyTo(vertexCopy, 0);
        indices.CopyTo(indexCopy, 0);
        return indexCopy[^1];
    }

    /// <summary>Build, then the first ray cast (which needs the whole build).</summary>
    [Benchmark]
    public float BuildAndFirstRay()
    {
        var collider = planet.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        var hit = collider.Raycast(ray, out var info) ? info.distance : -1f;
        EngineObject.DestroyImmediate(collider);
        return hit;
    }

    [Benchmark]
    public MeshCollider MainThreadShare()
    {
        made = planet.AddComponent<MeshCollider>();
        made.sharedMesh = mesh;
        return made;
    }

    /// <summary>Lets the build finish outside the measurement, so builds never pile up.</summary>
    [IterationCleanup(Target = nameof(MainThreadShare))]
    public void FinishBuild()
    {
        if (made is null) return;
        made.Raycast(ray, out _);
        EngineObject.DestroyImmediate(made);
        made = null;
    }
}
