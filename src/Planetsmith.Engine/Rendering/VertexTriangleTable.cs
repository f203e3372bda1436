namespace Planetsmith.Engine;

/// <summary>
/// For each vertex, the triangles that use it, in ascending triangle order (a triangle that names a
/// vertex twice is listed twice, as a scatter over its corners would add it twice). Made once per
/// topology: meshes with equal index lists share one table.
/// </summary>
internal sealed class VertexTriangleTable
{
    private const int Kept = 4;
    private static readonly List<VertexTriangleTable> Recent = new();
    private static readonly Lock RecentLock = new();

    private readonly ushort[] indices;

    /// <summary>Triangles of vertex v are <see cref="Triangles"/>[Start[v] … Start[v + 1] − 1].</summary>
    internal readonly int[] Start;
    internal readonly int[] Triangles;

    internal int VertexCount => Start.Length - 1;

    private VertexTriangleTable(ReadOnlySpan<ushort> indices, int vertexCount)
    {
        this.indices = indices.ToArray();
        var count = indices.Length - indices.Length % 3;
        Start = new int[vertexCount + 1];
        for (var i = 0; i < count; i++) Start[indices[i] + 1]++;
        for (var v = 0; v < vertexCount; v++) Start[v + 1] += Start[v];
        Triangles = new int[count];
        var next = Start[..vertexCount];
        for (var i = 0; i < count; i++) Triangles[next[indices[i]]++] = i / 3;
    }

    /// <summary>The table of these indices over <paramref name="vertexCount"/> vertices (checked below it).</summary>
    internal static VertexTriangleTable For(ReadOnlySpan<ushort> indices, int vertexCount)
    {
        lock (RecentLock)
        {
            foreach (var t in Recent)
            {
                if (t.VertexCount == vertexCount && t.indices.AsSpan().SequenceEqual(indices)) return t;
            }
        }
        var count = indices.Length - indices.Length % 3;
        foreach (var index in indices[..count])
        {
            if (index >= vertexCount) throw new InvalidOperationException("triangle index outside the vertices");
        }
        var table = new VertexTriangleTable(indices, vertexCount);
        lock (RecentLock)
        {
            Recent.Insert(0, table);
            if (Recent.Count > Kept) Recent.RemoveAt(Recent.Count - 1);
        }
        return table;
    }
}
