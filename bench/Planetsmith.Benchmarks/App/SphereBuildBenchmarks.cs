using System.Numerics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Benchmarks.App;

/// <summary>
/// Building the 200 × 200 planet sphere (positions, texture coordinates, triangles, handed to the mesh)
/// against copying the same output arrays once.
/// </summary>
[MemoryDiagnoser]
public class SphereBuildBenchmarks
{
    private EngineHost host = null!;
    private SphereCreate builder = null!;
    private Mesh mesh = null!;
    private Vector3[] vertices = null!;
    private Vector2[] uvs = null!;
    private int[] faces = null!;
    private Vector3[] vertexCopy = null!;
    private Vector2[] uvCopy = null!;
    private int[] faceCopy = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessPlatform());
        builder = new GameObject("builders").AddComponent<SphereCreate>();
        mesh = new Mesh("planet");
        builder.CreateSphereVertex(mesh, 200, 200, 1);
        vertices = builder.vertex.ToArray();
        uvs = builder.uv.ToArray();
        faces = builder.face.ToArray();
        vertexCopy = new Vector3[vertices.Length];
        uvCopy = new Vector2[uvs.Length];
        faceCopy = new int[faces.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyOutputArrays()
    {
        vertices.CopyTo(vertexCopy, 0);
        uvs.CopyTo(uvCopy, 0);
        faces.CopyTo(faceCopy, 0);
        return faceCopy[^1];
    }

    /// <summary>The builder's own share: the three lists, without handing them to the mesh.</summary>
    [Benchmark]
    public int FillSphereLists()
    {
        SphereGeometry.FillVertices(builder.vertex, builder.uv, 200, 200, 1, builder.uvSize);
        builder.CreateSphereFace(200, 200);
        return builder.face.Count;
    }

    [Benchmark]
    public int BuildPlanetSphere()
    {
        builder.CreateSphereVertex(mesh, 200, 200, 1);
        return mesh.vertexCount;
    }
}
