using System.Numerics;
using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;

namespace Planetsmith.Benchmarks.Engine;

/// <summary>Recomputing the normals of the 200 × 200 planet body (40,200 vertices, 79,600 triangles), as every sculpting step does.</summary>
[MemoryDiagnoser]
public class NormalsBenchmarks
{
    private Mesh mesh = null!;
    private Vector3[] vertices = null!;
    private int[] triangles = null!;
    private Vector3[] vertexCopy = null!;
    private ushort[] indices = null!;
    private ushort[] indexCopy = null!;
    private Vector3[] normalCopy = null!;

    [GlobalSetup]
    public void Setup()
    {
        (vertices, triangles) = SphereMesh.Arrays(200, 200, 1f);
        mesh = new Mesh { vertices = vertices, triangles = triangles };
        vertexCopy = new Vector3[vertices.Length];
        indices = Array.ConvertAll(triangles, t => (ushort)t);
        indexCopy = new ushort[indices.Length];
        normalCopy = new Vector3[vertices.Length];
    }

    /// <summary>Copying the arrays the computation reads and writes: positions, the mesh's 16-bit indices, normals.</summary>
    [Benchmark(Baseline = true)]
    public void CopyOfTheArrays()
    {
        vertices.CopyTo(vertexCopy, 0);
        indices.CopyTo(indexCopy, 0);
        vertices.CopyTo(normalCopy, 0);
    }

    /// <summary>After a position changed, as in a step: a mesh whose positions stayed keeps its normals and does nothing.</summary>
    [Benchmark]
    public void RecalculateNormals()
    {
        mesh.SetVertices(vertices.AsSpan(0, 1), 0);
        mesh.RecalculateNormals();
    }

    private Vector4[] sums = null!;

    /// <summary>
    /// The plain scatter: each triangle's cross product added to its corners in 16-byte slots, then
    /// normalised. The same work without the care for identical floats in a partial pass.
    /// </summary>
    [Benchmark]
    public Vector3[] ScatterAdd()
    {
        sums ??= new Vector4[vertices.Length];
        Array.Clear(sums);
        for (var t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var n = new Vector4(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]), 0f);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }
        for (var i = 0; i < normalCopy.Length; i++)
        {
            var n = sums[i];
            var len2 = n.LengthSquared();
            normalCopy[i] = len2 > 1e-30f ? new Vector3(n.X, n.Y, n.Z) / MathF.Sqrt(len2) : Vector3.Zero;
        }
        return normalCopy;
    }

    /// <summary>The textbook form: a list of face normals per vertex, then their normalised sum.</summary>
    [Benchmark]
    public Vector3[] Straightforward()
    {
        var faces = new List<Vector3>[vertices.Length];
        for (var i = 0; i < faces.Length; i++) faces[i] = new List<Vector3>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            faces[triangles[t]].Add(n);
            faces[triangles[t + 1]].Add(n);
            faces[triangles[t + 2]].Add(n);
        }
        var result = new Vector3[vertices.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var sum = Vector3.Zero;
            foreach (var n in faces[i]) sum += n;
            result[i] = sum.LengthSquared() > 0 ? Vector3.Normalize(sum) : Vector3.Zero;
        }
        return result;
    }
}
