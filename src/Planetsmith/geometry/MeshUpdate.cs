using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>
/// Pushes a sculpted vertex list into its mesh: only the range that changed, with the normals recomputed
/// around the changed vertices (the same floats as a whole upload and a full recompute).
/// </summary>
public static class MeshUpdate
{
    /// <summary>Entries <paramref name="lo"/> … <paramref name="hi"/> are all that differ from what the mesh holds.</summary>
    public static void Push(Mesh mesh, Span<Vector3> vertex, int lo, int hi, ReadOnlySpan<int> changed)
    {
        if (mesh.vertexCount != vertex.Length)
        {
            mesh.SetVertices(vertex);
            mesh.RecalculateNormals();
            return;
        }
        mesh.SetVertices(vertex[lo..(hi + 1)], lo);
        mesh.RecalculateNormals(changed);
    }

    /// <summary>The same for the vertices a brush, an undo or a redo wrote; false when it wrote none.</summary>
    public static bool Push(Mesh? mesh, Span<Vector3> vertex, ReadOnlySpan<int> written)
    {
        if (written.IsEmpty || mesh is null) return false;
        var (lo, hi) = IndexRange.Of(written);
        Push(mesh, vertex, lo, hi, written);
        return true;
    }
}
