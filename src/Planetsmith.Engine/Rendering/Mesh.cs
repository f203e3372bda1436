using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Planetsmith.Engine;

/// <summary>
/// Triangle geometry: positions, texture coordinates, normals and 16-bit triangle indices. Corners
/// that run clockwise as seen by the viewer face the viewer. Changes are uploaded by the renderer
/// once per frame, whole or by the changed range.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector2[] texcoords = [];
    private Vector3[] normalArray = [];
    private ushort[] indices = [];
    private VertexTriangleTable? table;
    private int tableLayout = -1;
    private int gridColumns;
    private int gridLayout = -1;
    // false until a full pass follows a change of topology or of all positions
    private bool gridNormalsWhole;
    // the normals, the bounds are those of the current positions and triangles
    private bool normalsCurrent, boundsCurrent;
    // arrays another mesh holds too (see CopyFrom): copied before this mesh writes them
    private Shared shared;

    [Flags]
    private enum Shared
    {
        None = 0,
        Positions = 1,
        Texcoords = 2,
        Normals = 4,
        Indices = 8,
        All = Positions | Texcoords | Normals | Indices,
    }
    private MeshNormals.Scratch? partial;
    [ThreadStatic] private static Vector4[]? sumScratch;
    private Bounds localBounds;

    public Mesh()
    {
    }

    public Mesh(string name) => this.name = name;

    public string name { get; set; } = "";

    public int vertexCount => positions.Length;

    /// <summary>Bumped whenever the topology or vertex count changes (the renderer re-creates its buffers).</summary>
    internal int layoutVersion { get; private set; }

    /// <summary>Bumped whenever any data changes.</summary>
    internal int dataVersion { get; private set; }

    /// <summary>The vertex range changed since the renderer last uploaded, or (0, 0).</summary>
    internal (int start, int count) dirtyPositions;
    internal (int start, int count) dirtyNormals;
    internal bool dirtyTexcoords;

    /// <summary>
    /// The vertex ranges changed since the scene layer last took them (<see cref="TakeChanges"/>), and
    /// whether anything else did (triangles, texture coordinates, all positions replaced).
    /// </summary>
    internal (int start, int count) changedPositions, changedNormals;
    internal bool changedWhole;

    internal void TakeChanges()
    {
        changedPositions = changedNormals = default;
        changedWhole = false;
    }

    internal ReadOnlySpan<Vector3> Positions => positions;
    internal ReadOnlySpan<Vector2> Texcoords => texcoords;
    internal ReadOnlySpan<Vector3> Normals => normalArray;
    internal ReadOnlySpan<ushort> Indices => indices;

    /// <summary>A copy of the positions; assigning copies too.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])positions.Clone();
        set => SetVertices(value);
    }

    public Vector2[] uv
    {
        get => (Vector2[])texcoords.Clone();
        set => SetUVs(0, value);
    }

    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set => SetNormals(value);
    }

    /// <summary>The triangle indices as ints (a copy); assigning checks that each addresses a vertex.</summary>
    public int[] triangles
    {
        get
        {
            var r = new int[indices.Length];
            for (var i = 0; i < r.Length; i++) r[i] = indices[i];
            return r;
        }
        set => SetTriangles(value, 0);
    }

    public Bounds bounds
    {
        get => localBounds;
        set
        {
            localBounds = value;
            boundsCurrent = false;
        }
    }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        positions = [];
        texcoords = [];
        normalArray = [];
        indices = [];
        shared = Shared.None;
        localBounds = default;
        LayoutChanged();
    }

    /// <summary>
    /// Makes this mesh equal to <paramref name="source"/>: positions, texture coordinates, normals,
    /// triangles and bounds. The two share the arrays until either writes to one, so a mesh built
    /// once can be handed out many times without copying its data.
    /// </summary>
    public void CopyFrom(Mesh source)
    {
        if (ReferenceEquals(source, this)) return;
        positions = source.positions;
        texcoords = source.texcoords;
        normalArray = source.normalArray;
        indices = source.indices;
        shared = Shared.All;
        source.shared = Shared.All;
        localBounds = source.localBounds;
        LayoutChanged();
        (gridColumns, gridLayout) = (source.GridColumns(), layoutVersion);
        normalsCurrent = source.normalsCurrent;
        boundsCurrent = source.boundsCurrent;
        gridNormalsWhole = source.gridNormalsWhole;
    }

    /// <summary>
    /// The position and index arrays when both are shared with another mesh: no mesh writes such an
    /// array in place any more, so what is built from them stays valid for as long as they live.
    /// </summary>
    /// <summary>From now on the arrays are treated as shared: this mesh copies one before it writes it.</summary>
    internal void Freeze() => shared = Shared.All;

    internal bool TryGetFrozen(out Vector3[] frozenPositions, out ushort[] frozenIndices)
    {
        (frozenPositions, frozenIndices) = (positions, indices);
        return (shared & (Shared.Positions | Shared.Indices)) == (Shared.Positions | Shared.Indices);
    }

    private void Own<T>(ref T[] array, Shared which)
    {
        if ((shared & which) == 0) return;
        array = (T[])array.Clone();
        shared &= ~which;
    }

    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (values.Length > 65535)
            throw new ArgumentException("a mesh with 16-bit indices holds at most 65535 vertices", nameof(values));
        // a whole new set of positions may differ anywhere: the kept face normals no longer hold
        partial?.Invalidate();
        gridNormalsWhole = false;
        changedWhole = true;
        if (values.Length == positions.Length)
        {
            Own(ref positions, Shared.Positions);
            values.CopyTo(positions);
            MarkPositions(0, values.Length);
            return;
        }
        // written whole at once, so the memory need not be cleared first
        positions = GC.AllocateUninitializedArray<Vector3>(values.Length);
        shared &= ~Shared.Positions;
        values.CopyTo(positions);
        foreach (var index in indices)
        {
            if (index >= positions.Length)
            {
                indices = []; // the old triangles no longer fit
                shared &= ~Shared.Indices;
                break;
            }
        }
        if (texcoords.Length != positions.Length)
        {
            Array.Resize(ref texcoords, positions.Length);
            shared &= ~Shared.Texcoords;
        }
        if (normalArray.Length != positions.Length)
        {
            Array.Resize(ref normalArray, positions.Length);
            shared &= ~Shared.Normals;
        }
        LayoutChanged();
    }

    public void SetVertices(List<Vector3> values) => SetVertices(CollectionsMarshal.AsSpan(values));

    /// <summary>
    /// Replaces positions start … start + count − 1 only; the renderer uploads just that range. A
    /// following <see cref="RecalculateNormals(ReadOnlySpan{int})"/> must name every vertex that moved.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> values, int start)
    {
        if (start < 0 || start + values.Length > positions.Length)
            throw new ArgumentOutOfRangeException(nameof(start), "range outside the mesh's vertices");
        Own(ref positions, Shared.Positions);
        values.CopyTo(positions.AsSpan(start));
        MarkPositions(start, values.Length);
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only channel 0 is kept");
        if (values.Length != positions.Length)
            throw new ArgumentException($"{values.Length} texture coordinates for {positions.Length} vertices", nameof(values));
        Own(ref texcoords, Shared.Texcoords);
        values.CopyTo(texcoords);
        dirtyTexcoords = changedWhole = true;
        dataVersion++;
    }

    public void SetUVs(int channel, List<Vector2> values) => SetUVs(channel, CollectionsMarshal.AsSpan(values));

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != positions.Length)
            throw new ArgumentException($"{values.Length} normals for {positions.Length} vertices", nameof(values));
        Own(ref normalArray, Shared.Normals);
        values.CopyTo(normalArray);
        normalsCurrent = false;
        MarkNormals(0, values.Length);
    }

    public void SetNormals(List<Vector3> values) => SetNormals(CollectionsMarshal.AsSpan(values));

    public void SetTriangles(ReadOnlySpan<int> values, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "one submesh");
        if (values.Length % 3 != 0) throw new ArgumentException("triangle list length is not a multiple of 3", nameof(values));
        var n = positions.Length;
        var bad = FirstIndexOutside(values, n);
        if (bad >= 0)
            throw new ArgumentException($"triangle index {values[bad]} at {bad} is outside the {n} vertices", nameof(values));
        // The planet resets its triangles on every build: reuse the array instead of a new large object.
        var copy = indices.Length == values.Length && (shared & Shared.Indices) == 0 ? indices : GC.AllocateUninitializedArray<ushort>(values.Length);
        NarrowIndices(values, copy);
        indices = copy;
        shared &= ~Shared.Indices;
        LayoutChanged();
    }

    /// <summary>Position of the first index not below <paramref name="n"/>, or -1.</summary>
    private static int FirstIndexOutside(ReadOnlySpan<int> values, int n)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var limit = new Vector<uint>((uint)n);
            var source = MemoryMarshal.Cast<int, uint>(values);
            for (; i <= source.Length - Vector<uint>.Count; i += Vector<uint>.Count)
            {
                if (Vector.GreaterThanOrEqualAny(new Vector<uint>(source[i..]), limit)) break;
            }
        }
        for (; i < values.Length; i++)
        {
            if ((uint)values[i] >= (uint)n) return i;
        }
        return -1;
    }

    /// <summary>Copies checked indices (all below 65536) into 16 bits.</summary>
    private static void NarrowIndices(ReadOnlySpan<int> values, Span<ushort> target)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var source = MemoryMarshal.Cast<int, uint>(values);
            var step = 2 * Vector<uint>.Count;
            for (; i <= source.Length - step; i += step)
            {
                Vector.Narrow(new Vector<uint>(source[i..]), new Vector<uint>(source[(i + Vector<uint>.Count)..]))
                    .CopyTo(target[i..]);
            }
        }
        for (; i < values.Length; i++) target[i] = (ushort)values[i];
    }

    public void SetTriangles(List<int> values, int submesh) => SetTriangles(CollectionsMarshal.AsSpan(values), submesh);

    /// <summary>The box around all positions (kept while they do not change).</summary>
    public void RecalculateBounds()
    {
        if (boundsCurrent) return;
        boundsCurrent = true;
        if (positions.Length == 0)
        {
            localBounds = default;
            return;
        }
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        localBounds = b;
    }

    /// <summary>
    /// Each vertex's normal is the normalised sum of the (area-weighted) normals of the triangles
    /// using its index. Degenerate triangles add nothing; a vertex with nothing to sum gets zero,
    /// never NaN. Nothing is done when neither positions nor triangles changed since the last pass.
    /// </summary>
    public void RecalculateNormals()
    {
        if (normalsCurrent) return;
        ComputeAllNormals();
        normalsCurrent = true;
    }

    private void ComputeAllNormals()
    {
        Own(ref normalArray, Shared.Normals);
        if (GridColumns() is var w and > 0)
        {
            GridNormals.Compute(positions, w, normalArray, 0, positions.Length / w - 1, 0, w - 1);
            gridNormalsWhole = true;
            MarkNormals(0, normalArray.Length);
            return;
        }
        var kept = partial is { } p && p.Matches(layoutVersion, indices.Length / 3) ? p : null;
        // one scratch per thread, kept between meshes: the pass allocates nothing
        if (sumScratch is null || sumScratch.Length < positions.Length) sumScratch = new Vector4[positions.Length];
        MeshNormals.Compute(positions, indices, sumScratch, kept?.Faces, normalArray);
        if (kept is not null) kept.Valid = true;
        MarkNormals(0, normalArray.Length);
    }

    /// <summary>
    /// Recomputes only the normals that moving <paramref name="moved"/> can change (the vertices of
    /// their triangles), with the same floats as <see cref="RecalculateNormals()"/>; the renderer
    /// uploads just that range. The positions must not have changed anywhere else since the last pass
    /// (the first call after a change of topology recomputes everything).
    /// </summary>
    public void RecalculateNormals(ReadOnlySpan<int> moved)
    {
        if (moved.IsEmpty) return;
        var w = GridColumns();
        if (w > 0 && gridNormalsWhole)
        {
            // the grid pass checks the moved vertices as it finds their range
            Own(ref normalArray, Shared.Normals);
            RecalculateGridNormals(moved, w);
            return;
        }
        foreach (var m in moved)
        {
            if ((uint)m >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(moved), "a moved vertex outside the mesh");
        }
        Own(ref normalArray, Shared.Normals);
        if (w > 0)
        {
            ComputeAllNormals();
            return;
        }
        var t = Table();
        // the first partial pass keeps every face normal, so later ones only redo the faces that moved
        if (partial is null || !partial.Matches(layoutVersion, indices.Length / 3) || !partial.Valid)
        {
            partial = new MeshNormals.Scratch(layoutVersion, positions.Length, indices.Length / 3);
            ComputeAllNormals();
            return;
        }
        var (start, count) = MeshNormals.ComputeAround(positions, indices, t, moved, partial, normalArray);
        MarkNormals(start, count);
    }

    private void RecalculateGridNormals(ReadOnlySpan<int> moved, int w)
    {
        var (start, count) = GridNormals.ComputeAround(positions, w, normalArray, moved);
        MarkNormals(start, count);
    }

    /// <summary>Vertices per row when the triangles form a latitude–longitude grid, else 0; found once per topology.</summary>
    private int GridColumns()
    {
        if (gridLayout != layoutVersion)
        {
            gridColumns = GridNormals.ColumnsOf(indices, positions.Length);
            gridLayout = layoutVersion;
        }
        return gridColumns;
    }

    /// <summary>The triangles of each vertex, built once per topology.</summary>
    internal VertexTriangleTable Table()
    {
        if (table is null || tableLayout != layoutVersion)
        {
            table = new VertexTriangleTable(indices, positions.Length);
            tableLayout = layoutVersion;
        }
        return table;
    }

    private void MarkPositions(int start, int count)
    {
        normalsCurrent = boundsCurrent = false;
        dataVersion++;
        dirtyPositions = Union(dirtyPositions, start, count);
        changedPositions = Union(changedPositions, start, count);
    }

    private void MarkNormals(int start, int count)
    {
        dataVersion++;
        dirtyNormals = Union(dirtyNormals, start, count);
        changedNormals = Union(changedNormals, start, count);
    }

    private static (int, int) Union((int start, int count) range, int start, int count)
    {
        if (count == 0) return range;
        if (range.count == 0) return (start, count);
        var s = Math.Min(range.start, start);
        var e = Math.Max(range.start + range.count, start + count);
        return (s, e - s);
    }

    private void LayoutChanged()
    {
        layoutVersion++;
        gridNormalsWhole = false;
        normalsCurrent = boundsCurrent = false;
        dataVersion++;
        dirtyPositions = (0, positions.Length);
        dirtyNormals = (0, normalArray.Length);
        dirtyTexcoords = changedWhole = true;
    }

    internal void ClearDirty()
    {
        dirtyPositions = default;
        dirtyNormals = default;
        dirtyTexcoords = false;
    }
}

/// <summary>
/// Area-weighted vertex normals: every face normal is the cross product of two edges (twice the
/// triangle's area along its normal), and every vertex sums its triangles' face normals in ascending
/// triangle order, then normalises. The full pass scatters over the triangles; the pass around moved
/// vertices gathers through a vertex-to-triangle table. Both run the same arithmetic in the same
/// order, so their floats agree bit for bit.
/// </summary>
internal static class MeshNormals
{
    /// <summary>
    /// All normals: each face normal is added to its three corners, triangle after triangle.
    /// <paramref name="faces"/>, when given (one slot per triangle), keeps every face normal.
    /// </summary>
    internal static void Compute(Vector3[] positions, ushort[] indices, Span<Vector4> sums, Vector3[]? faces, Vector3[] normals)
    {
        var triangles = indices.Length / 3;
        if (normals.Length != positions.Length || sums.Length < positions.Length || (faces is not null && faces.Length < triangles))
            throw new ArgumentException("one normal and one sum per position, one face slot per triangle");
        var s = sums[..positions.Length];
        s.Clear();
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(positions);
        ref var i0 = ref MemoryMarshal.GetArrayDataReference(indices);
        ref var s0 = ref MemoryMarshal.GetReference(s);
        for (var t = 0; t < triangles; t++)
        {
            ref var corner = ref Unsafe.Add(ref i0, 3 * t);
            int a = corner, b = Unsafe.Add(ref corner, 1), c = Unsafe.Add(ref corner, 2);
            var n = FaceNormal(Unsafe.Add(ref p0, a), Unsafe.Add(ref p0, b), Unsafe.Add(ref p0, c));
            if (faces is not null) faces[t] = n;
            // 16-byte sums keep the read-after-write of shared corners on the fast path; w stays 0
            var n4 = new Vector4(n, 0f);
            Unsafe.Add(ref s0, a) += n4;
            Unsafe.Add(ref s0, b) += n4;
            Unsafe.Add(ref s0, c) += n4;
        }
        ref var n0 = ref MemoryMarshal.GetArrayDataReference(normals);
        for (var v = 0; v < normals.Length; v++)
        {
            var sum = Unsafe.Add(ref s0, v);
            Unsafe.Add(ref n0, v) = Normalised(new Vector3(sum.X, sum.Y, sum.Z));
        }
    }

    /// <summary>
    /// The normals of every vertex that shares a triangle with one of <paramref name="moved"/>; the
    /// others cannot have changed. Returns the range of vertices written, or (0, 0).
    /// </summary>
    internal static (int start, int count) ComputeAround(Vector3[] positions, ushort[] indices, VertexTriangleTable table,
        ReadOnlySpan<int> moved, Scratch scratch, Vector3[] normals)
    {
        var stamp = scratch.NextStamp(moved.Length);
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(positions);
        ref var i0 = ref MemoryMarshal.GetArrayDataReference(indices);
        ref var start = ref MemoryMarshal.GetArrayDataReference(table.Start);
        ref var list = ref MemoryMarshal.GetArrayDataReference(table.Triangles);
        ref var faceMark = ref MemoryMarshal.GetArrayDataReference(scratch.FaceMark);
        ref var faces = ref MemoryMarshal.GetArrayDataReference(scratch.Faces);
        ref var vertexMark = ref MemoryMarshal.GetArrayDataReference(scratch.VertexMark);
        var affected = scratch.Affected;
        var count = 0;

        // new face normals for the triangles that touch a moved vertex, and their corners
        foreach (var m in moved)
        {
            for (int k = Unsafe.Add(ref start, m), end = Unsafe.Add(ref start, m + 1); k < end; k++)
            {
                var t = Unsafe.Add(ref list, k);
                if (Unsafe.Add(ref faceMark, t) == stamp) continue;
                Unsafe.Add(ref faceMark, t) = stamp;
                ref var corner = ref Unsafe.Add(ref i0, 3 * t);
                int a = corner, b = Unsafe.Add(ref corner, 1), c = Unsafe.Add(ref corner, 2);
                Unsafe.Add(ref faces, t) = FaceNormal(Unsafe.Add(ref p0, a), Unsafe.Add(ref p0, b), Unsafe.Add(ref p0, c));
                if (count + 3 > affected.Length)
                {
                    Array.Resize(ref scratch.Affected, affected.Length * 2);
                    affected = scratch.Affected;
                }
                // the three corners, each taken once
                if (Unsafe.Add(ref vertexMark, a) != stamp)
                {
                    Unsafe.Add(ref vertexMark, a) = stamp;
                    affected[count++] = a;
                }
                if (Unsafe.Add(ref vertexMark, b) != stamp)
                {
                    Unsafe.Add(ref vertexMark, b) = stamp;
                    affected[count++] = b;
                }
                if (Unsafe.Add(ref vertexMark, c) != stamp)
                {
                    Unsafe.Add(ref vertexMark, c) = stamp;
                    affected[count++] = c;
                }
            }
        }

        // the other faces around those corners did not change: their kept normals still hold
        ref var n0 = ref MemoryMarshal.GetArrayDataReference(normals);
        int lo = int.MaxValue, hi = -1;
        for (var i = 0; i < count; i++)
        {
            var v = affected[i];
            if (v < lo) lo = v;
            if (v > hi) hi = v;
            var sum = Vector3.Zero;
            for (int k = Unsafe.Add(ref start, v), end = Unsafe.Add(ref start, v + 1); k < end; k++)
                sum += Unsafe.Add(ref faces, Unsafe.Add(ref list, k));
            Unsafe.Add(ref n0, v) = Normalised(sum);
        }
        return hi < 0 ? (0, 0) : (lo, hi - lo + 1);
    }

    // Lane-wise products, then their difference: the same floats as the scalar formula, never fused.
    // The shuffle patterns are written at the call so that they compile to single shuffles.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = (b - a).AsVector128();
        var e2 = (c - a).AsVector128();
        var left = Vector128.Shuffle(e1, Vector128.Create(1, 2, 0, 3)) * Vector128.Shuffle(e2, Vector128.Create(2, 0, 1, 3));
        var right = Vector128.Shuffle(e1, Vector128.Create(2, 0, 1, 3)) * Vector128.Shuffle(e2, Vector128.Create(1, 2, 0, 3));
        return (left - right).AsVector3();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Normalised(Vector3 n)
    {
        // lane-wise squares, then the sum in a fixed order (a dot product's order is the instruction's)
        var sq = n * n;
        var len2 = sq.X + sq.Y + sq.Z;
        if (!(len2 > 1e-30f) || !float.IsFinite(len2)) return Vector3.Zero;
        // one division per lane, the same floats as three scalar divisions
        return n / MathF.Sqrt(len2);
    }

    /// <summary>
    /// What the passes around moved vertices keep between calls: every face normal of the mesh (valid
    /// while the positions change only through those passes), and marks, so a step allocates nothing.
    /// </summary>
    internal sealed class Scratch
    {
        private readonly int layout;
        internal readonly int[] VertexMark;
        internal readonly int[] FaceMark;
        internal readonly Vector3[] Faces;
        internal int[] Affected = new int[64];
        internal bool Valid;
        private int stamp;

        internal Scratch(int layout, int vertices, int triangles)
        {
            this.layout = layout;
            VertexMark = new int[vertices];
            FaceMark = new int[triangles];
            Faces = new Vector3[triangles];
        }

        internal void Invalidate() => Valid = false;

        internal bool Matches(int layoutVersion, int triangles) => layout == layoutVersion && Faces.Length == triangles;

        internal int NextStamp(int moved)
        {
            if (Affected.Length < 2 * moved + 64) Affected = new int[2 * moved + 64];
            if (++stamp == int.MaxValue)
            {
                Array.Clear(VertexMark);
                Array.Clear(FaceMark);
                stamp = 1;
            }
            return stamp;
        }
    }
}
