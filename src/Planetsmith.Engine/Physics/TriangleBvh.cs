using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>
/// A bounding-volume hierarchy over a copy of a mesh's triangles. Triangles are kept as corner plus
/// two edges, reordered so that each leaf's triangles are contiguous. Front faces are the clockwise
/// ones of the left-handed convention: cross(b − a, c − a) points at the viewer.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const int Bins = 12;

    private readonly Vector3[] corner;
    private readonly Vector3[] edge1;
    private readonly Vector3[] edge2;
    private readonly int[] original;
    private readonly List<Node> nodes = new();
    private readonly Node[] flat;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int First; // first triangle of a leaf, or the right child of an inner node
        public int Count; // 0 for an inner node; its left child follows it directly
    }

    internal TriangleBvh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        var n = indices.Length / 3;
        corner = new Vector3[n];
        edge1 = new Vector3[n];
        edge2 = new Vector3[n];
        original = new int[n];
        var centroids = new Vector3[n];
        var boxMin = new Vector3[n];
        var boxMax = new Vector3[n];
        var order = new int[n];
        for (var i = 0; i < n; i++)
        {
            var a = positions[indices[3 * i]];
            var b = positions[indices[3 * i + 1]];
            var c = positions[indices[3 * i + 2]];
            boxMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            boxMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[i] = (a + b + c) / 3f;
            order[i] = i;
        }
        if (n > 0) Build(order, 0, n, centroids, boxMin, boxMax);
        for (var i = 0; i < n; i++)
        {
            var t = order[i];
            var a = positions[indices[3 * t]];
            corner[i] = a;
            edge1[i] = positions[indices[3 * t + 1]] - a;
            edge2[i] = positions[indices[3 * t + 2]] - a;
            original[i] = t;
        }
        flat = nodes.ToArray();
        if (flat.Length > 0)
            Bounds = MakeBounds(flat[0].Min, flat[0].Max);
    }

    internal Bounds Bounds { get; }

    internal int TriangleCount => corner.Length;

    internal int OriginalIndex(int tri) => original[tri];

    internal Vector3 FaceNormal(int tri)
    {
        var n = Vector3.Cross(edge1[tri], edge2[tri]);
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero;
    }

    private static Bounds MakeBounds(Vector3 min, Vector3 max)
    {
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    private int Build(int[] order, int start, int count, Vector3[] centroids, Vector3[] boxMin, Vector3[] boxMax)
    {
        var index = nodes.Count;
        nodes.Add(default);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            min = Vector3.Min(min, boxMin[t]);
            max = Vector3.Max(max, boxMax[t]);
            cmin = Vector3.Min(cmin, centroids[t]);
            cmax = Vector3.Max(cmax, centroids[t]);
        }
        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var axisExtent = Get(extent, axis);
        if (count <= LeafSize || axisExtent <= 0f)
        {
            nodes[index] = new Node { Min = min, Max = max, First = start, Count = count };
            return index;
        }

        // binned surface-area split along the widest centroid axis
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        binMin.Fill(new Vector3(float.MaxValue));
        binMax.Fill(new Vector3(float.MinValue));
        var scale = Bins / axisExtent * 0.9999f;
        var origin = Get(cmin, axis);
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            var b = Math.Min(Bins - 1, (int)((Get(centroids[t], axis) - origin) * scale));
            binCount[b]++;
            binMin[b] = Vector3.Min(binMin[b], boxMin[t]);
            binMax[b] = Vector3.Max(binMax[b], boxMax[t]);
        }
        Span<float> leftCost = stackalloc float[Bins];
        Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
        var lcount = 0;
        for (var b = 0; b < Bins - 1; b++)
        {
            lcount += binCount[b];
            if (binCount[b] > 0)
            {
                lmin = Vector3.Min(lmin, binMin[b]);
                lmax = Vector3.Max(lmax, binMax[b]);
            }
            leftCost[b] = lcount == 0 ? 0 : lcount * Area(lmin, lmax);
        }
        Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
        var rcount = 0;
        var bestCost = float.MaxValue;
        var bestSplit = -1;
        for (var b = Bins - 1; b > 0; b--)
        {
            rcount += binCount[b];
            if (binCount[b] > 0)
            {
                rmin = Vector3.Min(rmin, binMin[b]);
                rmax = Vector3.Max(rmax, binMax[b]);
            }
            var cost = leftCost[b - 1] + (rcount == 0 ? 0 : rcount * Area(rmin, rmax));
            if (cost < bestCost && rcount > 0 && rcount < count)
            {
                bestCost = cost;
                bestSplit = b;
            }
        }
        int mid;
        if (bestSplit < 0)
        {
            mid = start + count / 2;
        }
        else
        {
            var lo = start;
            var hi = start + count - 1;
            while (lo <= hi)
            {
                var b = Math.Min(Bins - 1, (int)((Get(centroids[order[lo]], axis) - origin) * scale));
                if (b < bestSplit)
                {
                    lo++;
                }
                else
                {
                    (order[lo], order[hi]) = (order[hi], order[lo]);
                    hi--;
                }
            }
            mid = lo;
            if (mid == start || mid == start + count) mid = start + count / 2;
        }
        Build(order, start, mid - start, centroids, boxMin, boxMax);
        var right = Build(order, mid, start + count - mid, centroids, boxMin, boxMax);
        nodes[index] = new Node { Min = min, Max = max, First = right, Count = 0 };
        return index;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float Area(Vector3 min, Vector3 max)
    {
        var e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>Nearest front-facing hit with 0 ≤ t ≤ maxT along origin + t · dir.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float bestT, out int bestTri, out float bestU, out float bestV)
    {
        bestT = maxT;
        bestTri = -1;
        bestU = bestV = 0f;
        if (flat.Length == 0) return false;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        if (!HitsBox(flat[0].Min, flat[0].Max, origin, inv, bestT, out var rootEnter)) return false;
        // each entry keeps where the ray enters its box, so a box is tested once, when it is pushed
        Span<int> stack = stackalloc int[64];
        Span<float> enter = stackalloc float[64];
        var sp = 0;
        stack[sp] = 0;
        enter[sp++] = rootEnter;
        while (sp > 0)
        {
            var ni = stack[--sp];
            if (enter[sp] > bestT) continue;
            ref readonly var node = ref flat[ni];
            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    if (HitTriangle(i, origin, dir, out var t, out var u, out var v) && t < bestT)
                    {
                        bestT = t;
                        bestTri = i;
                        bestU = u;
                        bestV = v;
                    }
                }
                continue;
            }
            // visit the nearer child first
            var left = ni + 1;
            var right = node.First;
            var hl = HitsBox(flat[left].Min, flat[left].Max, origin, inv, bestT, out var tl);
            var hr = HitsBox(flat[right].Min, flat[right].Max, origin, inv, bestT, out var tr);
            if (hl && hr)
            {
                if (tl <= tr)
                {
                    (stack[sp], enter[sp]) = (right, tr);
                    (stack[sp + 1], enter[sp + 1]) = (left, tl);
                }
                else
                {
                    (stack[sp], enter[sp]) = (left, tl);
                    (stack[sp + 1], enter[sp + 1]) = (right, tr);
                }
                sp += 2;
            }
            else if (hl)
            {
                stack[sp] = left;
                enter[sp++] = tl;
            }
            else if (hr)
            {
                stack[sp] = right;
                enter[sp++] = tr;
            }
        }
        return bestTri >= 0;
    }

    private static bool HitsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxT, out float tEnter)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }

    // A direction component of 0 would make the slab test 0 · ∞ (NaN) on a box face; a tiny stand-in
    // keeps every product finite and the test as permissive as the exact one.
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-30f ? (d < 0 ? -1e-30f : 1e-30f) : d);

    /// <summary>Möller–Trumbore, front faces only (determinant positive for the clockwise convention).</summary>
    private bool HitTriangle(int i, Vector3 origin, Vector3 dir, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = edge1[i];
        var e2 = edge2[i];
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        if (det <= 1e-12f) return false;
        var invDet = 1f / det;
        var s = origin - corner[i];
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f;
    }
}
