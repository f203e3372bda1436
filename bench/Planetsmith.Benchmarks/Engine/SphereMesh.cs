using System.Numerics;

namespace Planetsmith.Benchmarks.Engine;

/// <summary>The planet body's vertex and triangle arrays, as the app builds them.</summary>
internal static class SphereMesh
{
    public static (Vector3[] vertices, int[] triangles) Arrays(int slices, int stacks, float radius)
    {
        var vertex = new List<Vector3>();
        var face = new List<int>();
        SphereGeometry.FillVertices(vertex, new List<Vector2>(), slices, stacks, radius, 1f);
        SphereGeometry.FillFaces(face, slices, stacks);
        return (vertex.ToArray(), face.ToArray());
    }
}
