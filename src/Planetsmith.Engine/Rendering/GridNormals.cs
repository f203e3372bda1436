using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Planetsmith.Engine;

/// <summary>
/// Normals of a grid mesh: rows of w vertices, and for cell j of row i (a = w·i + j, b = a + w) the
/// triangles (a, b, a+1) then (b, b+1, a+1), cell after cell, row after row — the latitude–longitude
/// sphere's layout. Each vertex sums the faces of its (at most) six triangles in ascending triangle
/// order, which the grid fixes, so a stencil over two rows of face normals gives the floats of the
/// scatter over all triangles bit for bit: the same products and differences per face (never fused),
/// the same additions starting from zero in the same order. A missing triangle adds +0, which leaves
/// any sum that starts from +0 unchanged.
/// </summary>
internal static class GridNormals
{
    private const int Lanes = 8;

    // positions of two vertex rows, face normals of two cell rows (two triangles each), the sums
    private const int PositionRows = 2 * 3, FaceRows = 2 * 2 * 3, Outputs = 3;
    [ThreadStatic] private static float[]? scratch;

    /// <summary>The vertices per row when <paramref name="indices"/> are exactly such a grid over all <paramref name="vertexCount"/> vertices, else 0.</summary>
    internal static int ColumnsOf(ReadOnlySpan<ushort> indices, int vertexCount)
    {
        if (indices.Length < 6 || indices.Length % 6 != 0) return 0;
        int w = indices[1], slices = w - 1, cells = indices.Length / 6;
        if (slices < 1 || cells % slices != 0 || (long)w * (cells / slices + 1) != vertexCount) return 0;
        var first = indices[..(6 * slices)];
        for (var j = 0; j < slices; j++)
        {
            var c = first.Slice(6 * j, 6);
            if (c[0] != j || c[1] != j + w || c[2] != j + 1 || c[3] != j + w || c[4] != j + w + 1 || c[5] != j + 1) return 0;
        }
        // every later row is the first shifted by w per row
        var rows = cells / slices;
        for (var i = 1; i < rows; i++)
        {
            var row = indices.Slice(6 * slices * i, first.Length);
            var shift = (ushort)(w * i);
            var k = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var s = new Vector<ushort>(shift);
                for (; k <= row.Length - Vector<ushort>.Count; k += Vector<ushort>.Count)
                {
                    if (new Vector<ushort>(row[k..]) - new Vector<ushort>(first[k..]) != s) return 0;
                }
            }
            for (; k < row.Length; k++)
            {
                if (row[k] != first[k] + shift) return 0;
            }
        }
        return w;
    }

    /// <summary>
    /// Every normal that moving <paramref name="moved"/> (vertices of the grid) can change: a vertex's
    /// normal depends on the vertices one row and one column around it, so the rows of the moved ones
    /// grown by one, over each run of their columns grown by one. A brush across the seam makes two
    /// runs, one at either end of the rows. Returns the range of vertices written.
    /// </summary>
    internal static (int start, int count) ComputeAround(ReadOnlySpan<Vector3> positions, int w, Span<Vector3> normals, ReadOnlySpan<int> moved)
    {
        var (lo, hi) = IndexRange.Of(moved);
        if (lo < 0 || hi >= positions.Length) throw new ArgumentOutOfRangeException(nameof(moved), "a moved vertex outside the mesh");
        int rowFrom = Math.Max(0, lo / w - 1), rowTo = Math.Min(positions.Length / w - 1, hi / w + 1);
        // Moved vertices that could fill half their rows (a brush over a pole): whole rows cost less than
        // finding the columns, and recomputing a normal whose neighbours did not move gives the same floats.
        if (2L * moved.Length >= (long)(hi / w - lo / w + 1) * w)
        {
            Compute(positions, w, normals, rowFrom, rowTo, 0, w - 1);
            return (rowFrom * w, (rowTo - rowFrom + 1) * w);
        }
        Span<bool> used = w <= 1024 ? stackalloc bool[w] : new bool[w];
        used.Clear();
        MarkColumns(moved, w, used);
        int first = int.MaxValue, last = -1;
        for (var c = 0; c < w; c++)
        {
            if (!used[c]) continue;
            var end = c;
            // runs whose grown ranges touch are one run
            while (end + 1 < w && (used[end + 1] || (end + 2 < w && used[end + 2]) || (end + 3 < w && used[end + 3])))
                end++;
            int colFrom = Math.Max(0, c - 1), colTo = Math.Min(w - 1, end + 1);
            Compute(positions, w, normals, rowFrom, rowTo, colFrom, colTo);
            first = Math.Min(first, rowFrom * w + colFrom);
            last = Math.Max(last, rowTo * w + colTo);
            c = end;
        }
        return last < 0 ? (0, 0) : (first, last - first + 1);
    }

    /// <summary>Marks the column of every moved vertex (all inside the grid).</summary>
    private static void MarkColumns(ReadOnlySpan<int> moved, int w, Span<bool> used)
    {
        var k = 0;
        if (Vector256.IsHardwareAccelerated && moved.Length >= Lanes)
        {
            // eight columns at a time: the quotient from a float product (vertex indices are below
            // 2^16, so it is off by at most one) and the remainder brought into 0 … w − 1
            Span<int> columns = stackalloc int[Lanes];
            var width = Vector256.Create(w);
            var inverse = Vector256.Create(1f / w);
            ref var first = ref MemoryMarshal.GetReference(moved);
            for (; k + Lanes <= moved.Length; k += Lanes)
            {
                var m = Vector256.LoadUnsafe(ref first, (nuint)k);
                var column = m - Vector256.ConvertToInt32(Vector256.ConvertToSingle(m) * inverse) * width;
                column += width & Vector256.LessThan(column, Vector256<int>.Zero);
                column -= width & Vector256.GreaterThanOrEqual(column, width);
                column.StoreUnsafe(ref MemoryMarshal.GetReference(columns));
                foreach (var c in columns) used[c] = true;
            }
        }
        for (; k < moved.Length; k++) used[moved[k] % w] = true;
    }

    /// <summary>
    /// The normals of vertex rows <paramref name="rowFrom"/> … <paramref name="rowTo"/>, columns
    /// <paramref name="colFrom"/> … <paramref name="colTo"/> (inclusive) of a grid with <paramref name="w"/>
    /// vertices per row.
    /// </summary>
    internal static void Compute(ReadOnlySpan<Vector3> positions, int w, Span<Vector3> normals, int rowFrom, int rowTo, int colFrom, int colTo)
    {
        var rows = positions.Length / w;
        if (w < 2 || rows * w != positions.Length || normals.Length != positions.Length || rowFrom < 0 || rowTo >= rows
            || colFrom < 0 || colTo >= w || rowFrom > rowTo || colFrom > colTo)
            throw new ArgumentException("a region inside a grid of whole rows");
        var slices = w - 1;
        var n = colTo - colFrom + 1;
        // face slot s is cell column colFrom − 1 + s (s = 0 … n); position slot q is column colFrom − 1 + q (q = 0 … n + 1)
        var stride = (n + 2 + Lanes - 1) / Lanes * Lanes + Lanes;
        var need = stride * (PositionRows + FaceRows + Outputs);
        if (scratch is null || scratch.Length < need) scratch = new float[need];
        var buffer = scratch.AsSpan(0, need);
        ref var b0 = ref MemoryMarshal.GetReference(buffer);
        var posA = 0;
        var posB = 3 * stride;
        var prev = PositionRows * stride;
        var cur = prev + 6 * stride;
        var output = (PositionRows + FaceRows) * stride;

        // the first column or last cell outside the grid, as face slots to keep at zero
        var firstMissing = colFrom == 0;
        var lastMissing = colTo == slices;

        LoadRow(positions, w, rowFrom, colFrom, n, ref Unsafe.Add(ref b0, posA), stride);
        if (rowFrom > 0)
        {
            LoadRow(positions, w, rowFrom - 1, colFrom, n, ref Unsafe.Add(ref b0, posB), stride);
            Faces(ref Unsafe.Add(ref b0, posB), ref Unsafe.Add(ref b0, posA), ref Unsafe.Add(ref b0, prev), stride, n, firstMissing, lastMissing);
        }
        else
        {
            buffer.Slice(prev, 6 * stride).Clear();
        }

        for (var r = rowFrom; r <= rowTo; r++)
        {
            // posA holds row r; the cell row below it, when there is one, needs row r + 1
            if (r + 1 < rows)
            {
                LoadRow(positions, w, r + 1, colFrom, n, ref Unsafe.Add(ref b0, posB), stride);
                Faces(ref Unsafe.Add(ref b0, posA), ref Unsafe.Add(ref b0, posB), ref Unsafe.Add(ref b0, cur), stride, n, firstMissing, lastMissing);
            }
            else
            {
                buffer.Slice(cur, 6 * stride).Clear();
            }
            Sums(ref Unsafe.Add(ref b0, prev), ref Unsafe.Add(ref b0, cur), ref Unsafe.Add(ref b0, output), stride, n);
            Store(ref Unsafe.Add(ref b0, output), stride, n, normals.Slice(r * w + colFrom, n));
            (prev, cur) = (cur, prev);
            (posA, posB) = (posB, posA);
        }
    }

    /// <summary>Columns colFrom − 1 … colFrom + n of one row into x, y and z rows; columns outside the grid read as zero.</summary>
    private static void LoadRow(ReadOnlySpan<Vector3> positions, int w, int row, int colFrom, int n, ref float x, int stride)
    {
        ref var y = ref Unsafe.Add(ref x, stride);
        ref var z = ref Unsafe.Add(ref x, 2 * stride);
        int first = Math.Max(0, colFrom - 1), end = Math.Min(w, colFrom + n + 1);
        for (var q = 0; q < n + 2; q += n + 1)
        {
            // the slots before the first column and after the last, where the region touches the grid's edge
            var c = colFrom - 1 + q;
            if (c >= first && c < end) continue;
            Unsafe.Add(ref x, q) = 0f;
            Unsafe.Add(ref y, q) = 0f;
            Unsafe.Add(ref z, q) = 0f;
        }
        ref var p = ref Unsafe.As<Vector3, float>(ref Unsafe.Add(ref MemoryMarshal.GetReference(positions), row * w + first));
        var slot = first - colFrom + 1;
        var count = end - first;
        var k = 0;
        for (; Vector3Lanes.IsSupported && k + Lanes <= count; k += Lanes)
        {
            var (xs, ys, zs) = Vector3Lanes.Split(Vector256.LoadUnsafe(ref p, (nuint)(3 * k)), Vector256.LoadUnsafe(ref p, (nuint)(3 * k + 8)),
                Vector256.LoadUnsafe(ref p, (nuint)(3 * k + 16)));
            xs.StoreUnsafe(ref x, (nuint)(slot + k));
            ys.StoreUnsafe(ref y, (nuint)(slot + k));
            zs.StoreUnsafe(ref z, (nuint)(slot + k));
        }
        for (; k < count; k++)
        {
            Unsafe.Add(ref x, slot + k) = Unsafe.Add(ref p, 3 * k);
            Unsafe.Add(ref y, slot + k) = Unsafe.Add(ref p, 3 * k + 1);
            Unsafe.Add(ref z, slot + k) = Unsafe.Add(ref p, 3 * k + 2);
        }
    }

    /// <summary>
    /// Face normals of the cells between row <paramref name="top"/> and row <paramref name="bottom"/>:
    /// six rows (first triangle x, y, z, second triangle x, y, z), one slot per cell.
    /// </summary>
    private static void Faces(ref float top, ref float bottom, ref float faces, int stride, int n, bool firstMissing, bool lastMissing)
    {
        for (var s = 0; s <= n; s += Lanes)
        {
            // a = top[s], a + 1 = top[s + 1], b = bottom[s], b + 1 = bottom[s + 1]
            var ax = Vector256.LoadUnsafe(ref top, (nuint)s);
            var ay = Vector256.LoadUnsafe(ref top, (nuint)(s + stride));
            var az = Vector256.LoadUnsafe(ref top, (nuint)(s + 2 * stride));
            var a1x = Vector256.LoadUnsafe(ref top, (nuint)(s + 1));
            var a1y = Vector256.LoadUnsafe(ref top, (nuint)(s + 1 + stride));
            var a1z = Vector256.LoadUnsafe(ref top, (nuint)(s + 1 + 2 * stride));
            var bx = Vector256.LoadUnsafe(ref bottom, (nuint)s);
            var by = Vector256.LoadUnsafe(ref bottom, (nuint)(s + stride));
            var bz = Vector256.LoadUnsafe(ref bottom, (nuint)(s + 2 * stride));
            var b1x = Vector256.LoadUnsafe(ref bottom, (nuint)(s + 1));
            var b1y = Vector256.LoadUnsafe(ref bottom, (nuint)(s + 1 + stride));
            var b1z = Vector256.LoadUnsafe(ref bottom, (nuint)(s + 1 + 2 * stride));
            // (a, b, a + 1)
            Cross(bx - ax, by - ay, bz - az, a1x - ax, a1y - ay, a1z - az, ref faces, s, stride);
            // (b, b + 1, a + 1)
            Cross(b1x - bx, b1y - by, b1z - bz, a1x - bx, a1y - by, a1z - bz, ref Unsafe.Add(ref faces, 3 * stride), s, stride);
        }
        if (firstMissing) ClearSlot(ref faces, stride, 0);
        if (lastMissing) ClearSlot(ref faces, stride, n);
    }

    private static void ClearSlot(ref float faces, int stride, int slot)
    {
        for (var k = 0; k < 6; k++) Unsafe.Add(ref faces, k * stride + slot) = 0f;
    }

    // e1 × e2 as each product, then the difference: the arithmetic of the scalar face normal
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Cross(Vector256<float> e1x, Vector256<float> e1y, Vector256<float> e1z,
        Vector256<float> e2x, Vector256<float> e2y, Vector256<float> e2z, ref float target, int s, int stride)
    {
        (e1y * e2z - e1z * e2y).StoreUnsafe(ref target, (nuint)s);
        (e1z * e2x - e1x * e2z).StoreUnsafe(ref target, (nuint)(s + stride));
        (e1x * e2y - e1y * e2x).StoreUnsafe(ref target, (nuint)(s + 2 * stride));
    }

    /// <summary>
    /// Each vertex's six faces in triangle order — above-left second, above first, above second,
    /// below-left first, below-left second, below first — summed from zero and normalised.
    /// </summary>
    private static void Sums(ref float above, ref float below, ref float output, int stride, int n)
    {
        ref var above2 = ref Unsafe.Add(ref above, 3 * stride);
        ref var below2 = ref Unsafe.Add(ref below, 3 * stride);
        var tiny = Vector256.Create(1e-30f);
        var infinity = Vector256.Create(float.PositiveInfinity);
        for (var c = 0; c < n; c += Lanes)
        {
            var x = Sum(ref above, ref above2, ref below, ref below2, c);
            var y = Sum(ref above, ref above2, ref below, ref below2, c + stride);
            var z = Sum(ref above, ref above2, ref below, ref below2, c + 2 * stride);
            var len2 = x * x + y * y + z * z;
            var ok = Vector256.GreaterThan(len2, tiny) & Vector256.LessThan(len2, infinity);
            var root = Vector256.Sqrt(len2);
            (x / root & ok).StoreUnsafe(ref output, (nuint)c);
            (y / root & ok).StoreUnsafe(ref output, (nuint)(c + stride));
            (z / root & ok).StoreUnsafe(ref output, (nuint)(c + 2 * stride));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Sum(ref float above, ref float above2, ref float below, ref float below2, int at)
    {
        var sum = Vector256<float>.Zero + Vector256.LoadUnsafe(ref above2, (nuint)at);
        sum += Vector256.LoadUnsafe(ref above, (nuint)(at + 1));
        sum += Vector256.LoadUnsafe(ref above2, (nuint)(at + 1));
        sum += Vector256.LoadUnsafe(ref below, (nuint)at);
        sum += Vector256.LoadUnsafe(ref below2, (nuint)at);
        return sum + Vector256.LoadUnsafe(ref below, (nuint)(at + 1));
    }

    private static void Store(ref float output, int stride, int n, Span<Vector3> normals)
    {
        ref var y = ref Unsafe.Add(ref output, stride);
        ref var z = ref Unsafe.Add(ref output, 2 * stride);
        ref var target = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(normals));
        var c = 0;
        for (; Vector3Lanes.IsSupported && c + Lanes <= n; c += Lanes)
        {
            var (v0, v1, v2) = Vector3Lanes.Join(Vector256.LoadUnsafe(ref output, (nuint)c), Vector256.LoadUnsafe(ref y, (nuint)c), Vector256.LoadUnsafe(ref z, (nuint)c));
            v0.StoreUnsafe(ref target, (nuint)(3 * c));
            v1.StoreUnsafe(ref target, (nuint)(3 * c + 8));
            v2.StoreUnsafe(ref target, (nuint)(3 * c + 16));
        }
        for (; c < n; c++)
        {
            Unsafe.Add(ref target, 3 * c) = Unsafe.Add(ref output, c);
            Unsafe.Add(ref target, 3 * c + 1) = Unsafe.Add(ref y, c);
            Unsafe.Add(ref target, 3 * c + 2) = Unsafe.Add(ref z, c);
        }
    }
}
