using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Planetsmith.Planets;

/// <summary>
/// A uniform grid over the generated positions (<c>origin</c>, which never changes between builds),
/// so a brush visits the vertices near its centre instead of all of them. Each cell lists its
/// vertices in ascending index order, and the positions are kept again in that order, one array per
/// axis, so a brush's distances are computed sixteen or eight at a time.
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
    // The positions in cellVertices order; all four arrays have one group of sixteen more, so a run's
    // last group can be read whole and its lanes past the run masked off.
    private readonly float[] xs, ys, zs;

    public SculptIndex(ReadOnlySpan<Vector3> origin)
    {
        Count = origin.Length;
        if (origin.Length == 0)
        {
            nx = ny = nz = 1;
            cellStart = new int[2];
            cellVertices = new int[Wide];
            xs = ys = zs = new float[Wide];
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
        cellVertices = new int[origin.Length + Wide];
        var next = cellStart[..^1];
        for (var i = 0; i < origin.Length; i++) cellVertices[next[cellOf[i]]++] = i;
        xs = new float[origin.Length + Wide];
        ys = new float[origin.Length + Wide];
        zs = new float[origin.Length + Wide];
        for (var k = 0; k < origin.Length; k++)
            (xs[k], ys[k], zs[k]) = (origin[cellVertices[k]].X, origin[cellVertices[k]].Y, origin[cellVertices[k]].Z);
    }

    private const int Lanes = 8, Wide = 16;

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
    /// Every vertex whose position lies strictly within <paramref name="radius"/> of <paramref name="p"/>
    /// (<c>Vector3.Distance(p, position) &lt; radius</c>, the same floats), cell by cell, its index appended to <paramref name="indices"/> and its distance to
    /// <paramref name="distances"/>.
    /// </summary>
    public void Within(Vector3 p, float radius, List<int> indices, List<float> distances)
    {
        if (Count == 0 || !(radius > 0) || !float.IsFinite(p.X + p.Y + p.Z)) return;
        var reach = new Vector3(radius + Slack);
        var (x0, y0, z0) = CellCoords(p - reach);
        var (x1, y1, z1) = CellCoords(p + reach);
        var most = 0;
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var row = (z * ny + y) * nx;
                most += cellStart[row + x1 + 1] - cellStart[row + x0];
            }
        }
        // room for every candidate and one whole group more: groups are stored whole
        var start = indices.Count;
        CollectionsMarshal.SetCount(indices, start + most + Wide);
        CollectionsMarshal.SetCount(distances, start + most + Wide);
        var toIndex = CollectionsMarshal.AsSpan(indices)[start..];
        var toDistance = CollectionsMarshal.AsSpan(distances)[start..];
        var count = 0;
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var row = (z * ny + y) * nx;
                // cells x0 … x1 of one row are contiguous in the list
                count = Within(p, radius, cellStart[row + x0], cellStart[row + x1 + 1], toIndex, toDistance, count);
            }
        }
        CollectionsMarshal.SetCount(indices, start + count);
        CollectionsMarshal.SetCount(distances, start + count);
    }

    private int Within(Vector3 p, float radius, int from, int to, Span<int> toIndex, Span<float> toDistance, int count)
    {
        var k = from;
        if (Avx512F.IsSupported)
        {
            // the same arithmetic sixteen at a time, the set lanes compressed to the front
            Vector512<float> px = Vector512.Create(p.X), py = Vector512.Create(p.Y), pz = Vector512.Create(p.Z), r = Vector512.Create(radius);
            var lane = Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
            for (; k < to; k += Wide)
            {
                var at = (nuint)k;
                var dx = px - Vector512.LoadUnsafe(ref xs[0], at);
                var dy = py - Vector512.LoadUnsafe(ref ys[0], at);
                var dz = pz - Vector512.LoadUnsafe(ref zs[0], at);
                var d = Vector512.Sqrt(dx * dx + dy * dy + dz * dz);
                var inside = Vector512.LessThan(d, r) & Vector512.LessThan(lane, Vector512.Create(to - k)).AsSingle();
                Avx512F.Compress(Vector512<int>.Zero, inside.AsInt32(), Vector512.LoadUnsafe(ref cellVertices[0], at))
                    .StoreUnsafe(ref MemoryMarshal.GetReference(toIndex), (nuint)count);
                Avx512F.Compress(Vector512<float>.Zero, inside, d).StoreUnsafe(ref MemoryMarshal.GetReference(toDistance), (nuint)count);
                count += BitOperations.PopCount(inside.ExtractMostSignificantBits());
            }
            return count;
        }
        if (Avx2.IsSupported)
        {
            Vector256<float> px = Vector256.Create(p.X), py = Vector256.Create(p.Y), pz = Vector256.Create(p.Z), r = Vector256.Create(radius);
            var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            ref var order = ref MemoryMarshal.GetArrayDataReference(LanePack.Orders);
            for (; k < to; k += Lanes)
            {
                var at = (nuint)k;
                var dx = px - Vector256.LoadUnsafe(ref xs[0], at);
                var dy = py - Vector256.LoadUnsafe(ref ys[0], at);
                var dz = pz - Vector256.LoadUnsafe(ref zs[0], at);
                // summed as Vector3.DistanceSquared sums: (x² + y²) + z², no fused multiply-add
                var d = Vector256.Sqrt(dx * dx + dy * dy + dz * dz);
                var inside = Vector256.LessThan(d, r) & Vector256.LessThan(lane, Vector256.Create(to - k)).AsSingle();
                var mask = (int)inside.ExtractMostSignificantBits();
                var pack = Unsafe.Add(ref order, mask);
                Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref cellVertices[0], at), pack)
                    .StoreUnsafe(ref MemoryMarshal.GetReference(toIndex), (nuint)count);
                Avx2.PermuteVar8x32(d, pack).StoreUnsafe(ref MemoryMarshal.GetReference(toDistance), (nuint)count);
                count += BitOperations.PopCount((uint)mask);
            }
            return count;
        }
        for (; k < to; k++)
        {
            var d = Vector3.Distance(p, new Vector3(xs[k], ys[k], zs[k]));
            if (!(d < radius)) continue;
            toIndex[count] = cellVertices[k];
            toDistance[count++] = d;
        }
        return count;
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
