using System.Numerics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Benchmarks.App;

/// <summary>
/// Building the 200 × 200 planet sphere the way a planet build does it: the builder's lists, a fresh
/// mesh filled from them, its bounds and its normals; against copying the same output arrays once.
/// </summary>
[MemoryDiagnoser]
public class SphereBuildBenchmarks
{
    private EngineHost host = null!;
    private SphereCreate builder = null!;
    private Vector3[] vertices = null!;
    private Vector2[] uvs = null!;
    private int[] faces = null!;
    private ushort[] indices = null!;
    private Vector3[] normals = null!;
    private Vector3[] vertexCopy = null!;
    private Vector2[] uvCopy = null!;
    private int[] faceCopy = null!;
    private Vector3[] positionCopy = null!;
    private Vector2[] meshUvCopy = null!;
    private ushort[] indexCopy = null!;
    private Vector3[] normalCopy = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = AppServices.Register(new EngineHost(new HeadlessPlatform()));
        builder = new GameObject("builders").AddComponent<SphereCreate>();
        var mesh = new Mesh("planet");
        builder.CreateSphereVertex(mesh, 200, 200, 1);
        mesh.RecalculateNormals();
        vertices = builder.vertex.ToArray();
        uvs = builder.uv.ToArray();
        faces = builder.face.ToArray();
        indices = Array.ConvertAll(faces, f => (ushort)f);
        normals = mesh.normals;
        vertexCopy = new Vector3[vertices.Length];
        uvCopy = new Vector2[uvs.Length];
        faceCopy = new int[faces.Length];
        positionCopy = new Vector3[vertices.Length];
        meshUvCopy = new Vector2[uvs.Length];
        indexCopy = new ushort[indices.Length];
        normalCopy = new Vector3[normals.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Every array the build writes: the builder's three lists and the mesh's four arrays.</summary>
    [Benchmark(Baseline = true)]
    public int CopyOutputArrays()
    {
        vertices.CopyTo(vertexCopy, 0);
        uvs.CopyTo(uvCopy, 0);
        faces.CopyTo(faceCopy, 0);
        vertices.CopyTo(positionCopy, 0);
        uvs.CopyTo(meshUvCopy, 0);
        indices.CopyTo(indexCopy, 0);
        normals.CopyTo(normalCopy, 0);
        return faceCopy[^1] + indexCopy[^1];
    }

    /// <summary>The builder's own share: the three lists, without handing them to a mesh.</summary>
    [Benchmark]
    public int FillSphereLists()
    {
        SphereGeometry.FillVertices(builder.vertex, builder.uv, 200, 200, 1, builder.uvSize);
        builder.CreateSphereFace(200, 200);
        return builder.face.Count;
    }

    /// <summary>Lists, a fresh mesh, bounds and normals: what building the planet body costs.</summary>
    [Benchmark]
    public int BuildIntoFreshMeshWithNormals()
    {
        var mesh = new Mesh("planet");
        builder.CreateSphereVertex(mesh, 200, 200, 1);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh.vertexCount;
    }
}
