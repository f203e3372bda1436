namespace Planetsmith.Engine;

/// <summary>
/// For each vertex, the triangles that use it, in ascending triangle order (a triangle that names a
/// vertex twice is listed twice, as a scatter over its corners adds it twice). A mesh makes it once
/// per topology, on the first pass that recomputes normals around moved vertices.
/// </summary>
internal sealed class VertexTriangleTable
{
    /// <summary>Triangles of vertex v are <see cref="Triangles"/>[Start[v] … Start[v + 1] − 1].</summary>
    internal readonly int[] Start;
    internal readonly int[] Triangles;

    /// <param name="indices">Three corners per triangle, each below <paramref name="vertexCount"/>.</param>
    internal VertexTriangleTable(ReadOnlySpan<ushort> indices, int vertexCount)
    {
        var count = indices.Length - indices.Length % 3;
        Start = new int[vertexCount + 1];
        foreach (var index in indices[..count])
        {
            if (index >= vertexCount) throw new InvalidOperationException("triangle index outside the vertices");
            Start[index + 1]++;
        }
        for (var v = 0; v < vertexCount; v++) Start[v + 1] += Start[v];
        Triangles = new int[count];
        var next = Start[..vertexCount];
        for (var i = 0; i < count; i++) Triangles[next[indices[i]]++] = i / 3;
    }
}
