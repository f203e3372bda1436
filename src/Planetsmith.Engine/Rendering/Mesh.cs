using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    private Vector4[] normalScratch = [];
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

    public Bounds bounds { get => localBounds; set => localBounds = value; }

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        positions = [];
        texcoords = [];
        normalArray = [];
        indices = [];
        localBounds = default;
        LayoutChanged();
    }

    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        if (values.Length > 65535)
            throw new ArgumentException("a mesh with 16-bit indices holds at most 65535 vertices", nameof(values));
        if (values.Length == positions.Length)
        {
            values.CopyTo(positions);
            MarkPositions(0, values.Length);
            return;
        }
        positions = values.ToArray();
        foreach (var index in indices)
        {
            if (index >= positions.Length)
            {
                indices = []; // the old triangles no longer fit
                break;
            }
        }
        if (texcoords.Length != positions.Length) Array.Resize(ref texcoords, positions.Length);
        if (normalArray.Length != positions.Length) Array.Resize(ref normalArray, positions.Length);
        LayoutChanged();
    }

    public void SetVertices(List<Vector3> values) => SetVertices(CollectionsMarshal.AsSpan(values));

    /// <summary>Replaces positions start … start + count − 1 only; the renderer uploads just that range.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> values, int start)
    {
        if (start < 0 || start + values.Length > positions.Length)
            throw new ArgumentOutOfRangeException(nameof(start), "range outside the mesh's vertices");
        values.CopyTo(positions.AsSpan(start));
        MarkPositions(start, values.Length);
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only channel 0 is kept");
        if (values.Length != positions.Length)
            throw new ArgumentException($"{values.Length} texture coordinates for {positions.Length} vertices", nameof(values));
        values.CopyTo(texcoords);
        dirtyTexcoords = true;
        dataVersion++;
    }

    public void SetUVs(int channel, List<Vector2> values) => SetUVs(channel, CollectionsMarshal.AsSpan(values));

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != positions.Length)
            throw new ArgumentException($"{values.Length} normals for {positions.Length} vertices", nameof(values));
        values.CopyTo(normalArray);
        MarkNormals(0, values.Length);
    }

    public void SetNormals(List<Vector3> values) => SetNormals(CollectionsMarshal.AsSpan(values));

    public void SetTriangles(ReadOnlySpan<int> values, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "one submesh");
        if (values.Length % 3 != 0) throw new ArgumentException("triangle list length is not a multiple of 3", nameof(values));
        var n = positions.Length;
        var copy = new ushort[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var v = values[i];
            if ((uint)v >= (uint)n)
                throw new ArgumentException($"triangle index {v} at {i} is outside the {n} vertices", nameof(values));
            copy[i] = (ushort)v;
        }
        indices = copy;
        LayoutChanged();
    }

    public void SetTriangles(List<int> values, int submesh) => SetTriangles(CollectionsMarshal.AsSpan(values), submesh);

    public int[] GetTriangles(int submesh) => triangles;

    /// <summary>The box around all positions.</summary>
    public void RecalculateBounds()
    {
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
    /// never NaN.
    /// </summary>
    public void RecalculateNormals()
    {
        if (normalScratch.Length < positions.Length) normalScratch = new Vector4[positions.Length];
        MeshNormals.Compute(positions, indices, normalScratch, normalArray);
        MarkNormals(0, normalArray.Length);
    }

    private void MarkPositions(int start, int count) => dirtyPositions = Union(dirtyPositions, start, count);

    private void MarkNormals(int start, int count) => dirtyNormals = Union(dirtyNormals, start, count);

    private (int, int) Union((int start, int count) range, int start, int count)
    {
        dataVersion++;
        if (count == 0) return range;
        if (range.count == 0) return (start, count);
        var s = Math.Min(range.start, start);
        var e = Math.Max(range.start + range.count, start + count);
        return (s, e - s);
    }

    private void LayoutChanged()
    {
        layoutVersion++;
        dataVersion++;
        dirtyPositions = (0, positions.Length);
        dirtyNormals = (0, normalArray.Length);
        dirtyTexcoords = true;
    }

    internal void ClearDirty()
    {
        dirtyPositions = default;
        dirtyNormals = default;
        dirtyTexcoords = false;
    }
}

internal static class MeshNormals
{
    /// <summary>
    /// Area-weighted vertex normals: the cross product of two edges is twice the triangle's area
    /// along its normal. Sums go into 16-byte slots (<paramref name="scratch"/>, one per vertex),
    /// which keeps the read-after-write of shared corners on the fast path.
    /// </summary>
    internal static void Compute(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, Span<Vector4> scratch, Span<Vector3> normals)
    {
        if (normals.Length != positions.Length || scratch.Length < positions.Length)
            throw new ArgumentException("one normal and one scratch slot per position");
        var sums = scratch[..positions.Length];
        sums.Clear();
        ref var p0 = ref MemoryMarshal.GetReference(positions);
        ref var s0 = ref MemoryMarshal.GetReference(sums);
        var count = indices.Length - indices.Length % 3;
        var limit = (uint)positions.Length;
        for (var i = 0; i < count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= limit || (uint)b >= limit || (uint)c >= limit)
                throw new InvalidOperationException("triangle index outside the vertices");
            var pa = Unsafe.Add(ref p0, a);
            var n = new Vector4(Vector3.Cross(Unsafe.Add(ref p0, b) - pa, Unsafe.Add(ref p0, c) - pa), 0f);
            Unsafe.Add(ref s0, a) += n;
            Unsafe.Add(ref s0, b) += n;
            Unsafe.Add(ref s0, c) += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var n = sums[i];
            var len2 = n.LengthSquared();
            normals[i] = len2 > 1e-30f && float.IsFinite(len2) ? new Vector3(n.X, n.Y, n.Z) / MathF.Sqrt(len2) : Vector3.Zero;
        }
    }
}
