using System.Numerics;

namespace Planetsmith.Editor;

/// <summary>
/// Which vertices of a mesh are joined by an edge, with the vertices that share a generated position
/// (the seam column, the pole points) taken as one: they get the same neighbours, so a brush that reads
/// them moves them alike and the mesh does not open.
/// </summary>
public sealed class VertexNeighbours
{
    // vertex → the first vertex with its generated position
    private readonly int[] site;
    // neighbours of site s: list[start[s] … start[s + 1]), one vertex per neighbouring site
    private readonly int[] start;
    private readonly int[] list;

    public VertexNeighbours(ReadOnlySpan<Vector3> origin, ReadOnlySpan<int> triangles)
    {
        Count = origin.Length;
        site = new int[origin.Length];
        var first = new Dictionary<Vector3, int>(origin.Length);
        for (var i = 0; i < origin.Length; i++)
        {
            if (!first.TryGetValue(origin[i], out var s))
            {
                s = i;
                first.Add(origin[i], i);
            }
            site[i] = s;
        }
        var sets = new HashSet<int>?[origin.Length];
        void Join(int a, int b)
        {
            int sa = site[a], sb = site[b];
            if (sa == sb) return;
            (sets[sa] ??= []).Add(sb);
            (sets[sb] ??= []).Add(sa);
        }
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            Join(triangles[t], triangles[t + 1]);
            Join(triangles[t + 1], triangles[t + 2]);
            Join(triangles[t + 2], triangles[t]);
        }
        start = new int[origin.Length + 1];
        for (var s = 0; s < origin.Length; s++) start[s + 1] = start[s] + (sets[s]?.Count ?? 0);
        list = new int[start[^1]];
        for (var s = 0; s < origin.Length; s++)
        {
            if (sets[s] is not { } set) continue;
            var sorted = set.ToArray();
            Array.Sort(sorted);
            sorted.CopyTo(list, start[s]);
        }
    }

    /// <summary>How many vertices the table was made for.</summary>
    public int Count { get; }

    /// <summary>The mean distance from the centre of vertex <paramref name="i"/>'s neighbours, or its own when it has none.</summary>
    public float MeanHeight(int i, ReadOnlySpan<Vector3> vertex)
    {
        int s = site[i], from = start[s], to = start[s + 1];
        if (from == to) return vertex[i].Length();
        float sum = 0;
        for (var k = from; k < to; k++) sum += vertex[list[k]].Length();
        return sum / (to - from);
    }
}
