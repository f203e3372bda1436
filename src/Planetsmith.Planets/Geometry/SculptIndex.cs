using System.Numerics;
using System.Runtime.InteropServices;

namespace Planetsmith.Planets;

/// <summary>
/// A uniform grid over the generated positions (<c>origin</c>, which never changes between builds),
/// so a brush visits the vertices near its centre instead of all of them. Each cell lists its
/// vertices in ascending index order.
/// </summary>
public sealed class SculptIndex
{
    private const float CellSize = 0.05f;
    // A point within the radius can lie a rounding error outside the box of ±radius.
    private const float Slack = 1e-4f;

    private readonly Vector3 min;
    private readonly int nx, ny, nz;
    private readonly int[] cellStart;
    private readonly int[] cellVertices;

    public SculptIndex(ReadOnlySpan<Vector3> origin)
    {
        Count = origin.Length;
        if (origin.Length == 0)
        {
            nx = ny = nz = 1;
            cellStart = new int[2];
            cellVertices = [];
            return;
        }
        Vector3 lo = origin[0], hi = origin[0];
        foreach (var p in origin)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        min = lo;
        var cells = (hi - lo) / CellSize;
        nx = (int)cells.X + 1;
        ny = (int)cells.Y + 1;
        nz = (int)cells.Z + 1;
        cellStart = new int[nx * ny * nz + 1];
        var cellOf = new int[origin.Length];
        for (var i = 0; i < origin.Length; i++)
        {
            var c = Cell(origin[i]);
            cellOf[i] = c;
            cellStart[c + 1]++;
        }
        for (var c = 0; c + 1 < cellStart.Length; c++) cellStart[c + 1] += cellStart[c];
        cellVertices = new int[origin.Length];
        var next = cellStart[..^1];
        for (var i = 0; i < origin.Length; i++) cellVertices[next[cellOf[i]]++] = i;
    }

    /// <summary>How many positions the index was made from.</summary>
    public int Count { get; }

    private int Cell(Vector3 p)
    {
        var (x, y, z) = CellCoords(p);
        return (z * ny + y) * nx + x;
    }

    private (int x, int y, int z) CellCoords(Vector3 p)
    {
        var c = (p - min) / CellSize;
        return (Math.Clamp((int)MathF.Floor(c.X), 0, nx - 1), Math.Clamp((int)MathF.Floor(c.Y), 0, ny - 1),
            Math.Clamp((int)MathF.Floor(c.Z), 0, nz - 1));
    }

    /// <summary>
    /// Every vertex whose position could lie within <paramref name="radius"/> of <paramref name="p"/>
    /// (a superset: the caller tests the distance), appended to <paramref name="result"/>.
    /// </summary>
    public void Candidates(Vector3 p, float radius, List<int> result)
    {
        if (Count == 0 || !(radius > 0) || !float.IsFinite(p.X + p.Y + p.Z)) return;
        var reach = new Vector3(radius + Slack);
        var (x0, y0, z0) = CellCoords(p - reach);
        var (x1, y1, z1) = CellCoords(p + reach);
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var row = (z * ny + y) * nx;
                int from = cellStart[row + x0], to = cellStart[row + x1 + 1];
                // cells x0 … x1 of one row are contiguous in the list
                result.AddRange(cellVertices.AsSpan(from, to - from));
            }
        }
    }

    /// <summary>The index of the position nearest to <paramref name="p"/> among the cells around it, or −1.</summary>
    public int Nearest(ReadOnlySpan<Vector3> origin, Vector3 p)
    {
        if (Count == 0) return -1;
        var (cx, cy, cz) = CellCoords(p);
        var best = -1;
        var bestD = float.PositiveInfinity;
        for (var z = Math.Max(0, cz - 1); z <= Math.Min(nz - 1, cz + 1); z++)
        {
            for (var y = Math.Max(0, cy - 1); y <= Math.Min(ny - 1, cy + 1); y++)
            {
                var row = (z * ny + y) * nx;
                int from = cellStart[row + Math.Max(0, cx - 1)], to = cellStart[row + Math.Min(nx - 1, cx + 1) + 1];
                foreach (var i in cellVertices.AsSpan(from, to - from))
                {
                    var d = Vector3.DistanceSquared(origin[i], p);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>An index over the list's current contents.</summary>
    public static SculptIndex Over(List<Vector3> origin) => new(CollectionsMarshal.AsSpan(origin));
}
