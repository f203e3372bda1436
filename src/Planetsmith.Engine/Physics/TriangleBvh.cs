using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Planetsmith.Engine;

/// <summary>
/// A bounding-volume hierarchy over a copy of a mesh's triangles. Triangles are kept as corner plus
/// two edges, one array per coordinate, reordered so that each leaf's triangles are contiguous. Front
/// faces are the clockwise ones of the left-handed convention: cross(b − a, c − a) points at the viewer.
/// The tree is walked two levels a visit: a node keeps the boxes of its children and grandchildren,
/// one coordinate per vector, and tests the six at once, then pushes what the level-by-level walk
/// would visit, in its order (nearer child first). A child's box lies inside its parent's, and
/// rounding keeps that order, so a grandchild tested against the nearest hit so far is culled exactly
/// when the walk would have culled it a level later.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const int Bins = 12;

    // corner a, edges b − a and c − a, with one group of four more: a leaf's last group is read whole
    private readonly float[] ax, ay, az, e1x, e1y, e1z, e2x, e2y, e2z;
    private readonly int[] original;
    private readonly List<Node> nodes = new();
    private readonly Quad[] quads;
    private readonly Leaf[] leaves;
    private readonly int root;
    private readonly Vector3 rootMin, rootMax;

    // The tree as it is built.
    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int First; // first triangle of a leaf, or the right child of an inner node
        public int Count; // 0 for an inner node; its left child follows it directly
    }

    // A node of the walk: an inner node's children in lanes 0 and 1, the left child's children in 2
    // and 3, the right child's in 4 and 5. A reference is a node's place in quads, or the complement
    // (~) of a leaf's place in leaves.
    private struct Quad
    {
        public Vector256<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int Left, Right; // a leaf child, or 0 when the child is inner and its children are below
        public int LeftLeft, LeftRight, RightLeft, RightRight;
        public uint Lanes; // the lanes that hold a box
    }

    private readonly record struct Leaf(int First, int Count);

    internal TriangleBvh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        var n = indices.Length / 3;
        float[] Lane() => new float[n + 4];
        (ax, ay, az, e1x, e1y, e1z, e2x, e2y, e2z) = (Lane(), Lane(), Lane(), Lane(), Lane(), Lane(), Lane(), Lane(), Lane());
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
            var e1 = positions[indices[3 * t + 1]] - a;
            var e2 = positions[indices[3 * t + 2]] - a;
            (ax[i], ay[i], az[i]) = (a.X, a.Y, a.Z);
            (e1x[i], e1y[i], e1z[i]) = (e1.X, e1.Y, e1.Z);
            (e2x[i], e2y[i], e2z[i]) = (e2.X, e2.Y, e2.Z);
            original[i] = t;
        }
        // the padding triangles have zero edges, so the front-face test turns them away
        var leafCount = 0;
        foreach (var node in nodes) leafCount += node.Count > 0 ? 1 : 0;
        quads = new Quad[nodes.Count > 0 ? Quads(0) : 0];
        leaves = new Leaf[leafCount];
        if (nodes.Count > 0)
        {
            var (nextQuad, nextLeaf) = (0, 0);
            root = Place(0, ref nextQuad, ref nextLeaf);
            (rootMin, rootMax) = (nodes[0].Min, nodes[0].Max);
            Bounds = MakeBounds(rootMin, rootMax);
        }
        nodes.Clear();
    }

    // How many walk nodes the subtree of inner node ni needs: its own and those of its inner grandchildren.
    private int Quads(int ni)
    {
        if (nodes[ni].Count > 0) return 0;
        var count = 1;
        foreach (var child in (ReadOnlySpan<int>)[ni + 1, nodes[ni].First])
        {
            if (nodes[child].Count == 0) count += Quads(child + 1) + Quads(nodes[child].First);
        }
        return count;
    }

    // The reference of node ni, its walk node laid out before those below it.
    private int Place(int ni, ref int nextQuad, ref int nextLeaf)
    {
        var node = nodes[ni];
        if (node.Count > 0)
        {
            leaves[nextLeaf] = new Leaf(node.First, node.Count);
            return ~nextLeaf++;
        }
        var at = nextQuad++;
        Span<Vector3> min = stackalloc Vector3[8];
        Span<Vector3> max = stackalloc Vector3[8];
        var q = new Quad();
        var (left, right) = (ni + 1, node.First);
        (min[0], max[0], min[1], max[1]) = (nodes[left].Min, nodes[left].Max, nodes[right].Min, nodes[right].Max);
        q.Lanes = 0b11;
        q.Left = PlaceChild(left, 2, min, max, ref q.Lanes, out q.LeftLeft, out q.LeftRight, ref nextQuad, ref nextLeaf);
        q.Right = PlaceChild(right, 4, min, max, ref q.Lanes, out q.RightLeft, out q.RightRight, ref nextQuad, ref nextLeaf);
        static Vector256<float> Axis(Span<Vector3> v, int axis) => Vector256.Create(
            Get(v[0], axis), Get(v[1], axis), Get(v[2], axis), Get(v[3], axis), Get(v[4], axis), Get(v[5], axis), 0f, 0f);
        (q.MinX, q.MinY, q.MinZ) = (Axis(min, 0), Axis(min, 1), Axis(min, 2));
        (q.MaxX, q.MaxY, q.MaxZ) = (Axis(max, 0), Axis(max, 1), Axis(max, 2));
        quads[at] = q;
        return at;
    }

    // A leaf child is referred to itself; an inner one's two children take lanes lane and lane + 1.
    private int PlaceChild(int child, int lane, Span<Vector3> min, Span<Vector3> max, ref uint lanes, out int first, out int second,
        ref int nextQuad, ref int nextLeaf)
    {
        (first, second) = (0, 0);
        if (nodes[child].Count > 0) return Place(child, ref nextQuad, ref nextLeaf);
        var (a, b) = (child + 1, nodes[child].First);
        (min[lane], max[lane], min[lane + 1], max[lane + 1]) = (nodes[a].Min, nodes[a].Max, nodes[b].Min, nodes[b].Max);
        first = Place(a, ref nextQuad, ref nextLeaf);
        second = Place(b, ref nextQuad, ref nextLeaf);
        lanes |= 0b11u << lane;
        return 0;
    }

    internal Bounds Bounds { get; }

    internal int TriangleCount => original.Length;

    internal int OriginalIndex(int tri) => original[tri];

    internal Vector3 FaceNormal(int tri)
    {
        var n = Vector3.Cross(new Vector3(e1x[tri], e1y[tri], e1z[tri]), new Vector3(e2x[tri], e2y[tri], e2z[tri]));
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
    // every stack slot is written before it is read, so the stack need not be cleared
    [SkipLocalsInit]
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float bestT, out int bestTri, out float bestU, out float bestV)
    {
        bestT = maxT;
        bestTri = -1;
        bestU = bestV = 0f;
        if (original.Length == 0) return false;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        if (!HitsBox(rootMin, rootMax, origin, inv, bestT, out var rootEnter)) return false;
        var ray = new RayLanes(origin, dir, inv);
        // each entry keeps where the ray enters its box, so a box is tested once, when it is pushed
        Span<int> stack = stackalloc int[StackSize];
        Span<float> enter = stackalloc float[StackSize];
        Span<float> at = stackalloc float[8];
        var sp = 0;
        stack[sp] = root;
        enter[sp++] = rootEnter;
        while (sp > 0)
        {
            var ni = stack[--sp];
            if (enter[sp] > bestT) continue;
            if (ni < 0)
            {
                var leaf = leaves[~ni];
                for (var i = leaf.First; i < leaf.First + leaf.Count; i += 4)
                    HitTriangles(i, Math.Min(4, leaf.First + leaf.Count - i), ray, ref bestT, ref bestTri, ref bestU, ref bestV);
                continue;
            }
            ref readonly var q = ref quads[ni];
            var hit = HitsBoxes(q, ray, bestT, at);
            // the far child's part goes first, so the near one's is walked first
            switch (hit & 0b11)
            {
                case 0b11 when at[0] <= at[1]:
                    Push(q.Right, 4, q.RightLeft, q.RightRight, hit, at, stack, enter, ref sp);
                    Push(q.Left, 2, q.LeftLeft, q.LeftRight, hit, at, stack, enter, ref sp);
                    break;
                case 0b11:
                    Push(q.Left, 2, q.LeftLeft, q.LeftRight, hit, at, stack, enter, ref sp);
                    Push(q.Right, 4, q.RightLeft, q.RightRight, hit, at, stack, enter, ref sp);
                    break;
                case 0b01:
                    Push(q.Left, 2, q.LeftLeft, q.LeftRight, hit, at, stack, enter, ref sp);
                    break;
                case 0b10:
                    Push(q.Right, 4, q.RightLeft, q.RightRight, hit, at, stack, enter, ref sp);
                    break;
            }
        }
        return bestTri >= 0;
    }

    // Pushes for two levels at a time stay below one and a half entries a level.
    private const int StackSize = 192;

    // A child that is a leaf is pushed itself; an inner child's children that the ray meets are, the nearer last.
    private static void Push(int child, int lane, int first, int second, uint hit, Span<float> at, Span<int> stack, Span<float> enter, ref int sp)
    {
        if (child < 0)
        {
            (stack[sp], enter[sp]) = (child, at[lane / 2 - 1]);
            sp++;
            return;
        }
        switch (hit >> lane & 0b11)
        {
            case 0b11 when at[lane] <= at[lane + 1]:
                (stack[sp], enter[sp]) = (second, at[lane + 1]);
                (stack[sp + 1], enter[sp + 1]) = (first, at[lane]);
                sp += 2;
                break;
            case 0b11:
                (stack[sp], enter[sp]) = (first, at[lane]);
                (stack[sp + 1], enter[sp + 1]) = (second, at[lane + 1]);
                sp += 2;
                break;
            case 0b01:
                (stack[sp], enter[sp]) = (first, at[lane]);
                sp++;
                break;
            case 0b10:
                (stack[sp], enter[sp]) = (second, at[lane + 1]);
                sp++;
                break;
        }
    }

    // The ray once in the lanes the tests use: each coordinate of origin and inverse direction across
    // eight lanes for the boxes, of origin and direction across four for the triangles.
    private readonly struct RayLanes(Vector3 origin, Vector3 dir, Vector3 inv)
    {
        public readonly Vector256<float> BoxOx = Vector256.Create(origin.X), BoxOy = Vector256.Create(origin.Y), BoxOz = Vector256.Create(origin.Z);
        public readonly Vector256<float> BoxIx = Vector256.Create(inv.X), BoxIy = Vector256.Create(inv.Y), BoxIz = Vector256.Create(inv.Z);
        public readonly Vector128<float> Ox = Vector128.Create(origin.X), Oy = Vector128.Create(origin.Y), Oz = Vector128.Create(origin.Z);
        public readonly Vector128<float> Dx = Vector128.Create(dir.X), Dy = Vector128.Create(dir.Y), Dz = Vector128.Create(dir.Z);
    }

    /// <summary>
    /// The slab tests of a node's six boxes at once; writes where the ray enters each and returns the
    /// lanes it meets. Minimum and maximum are exact, so each entry and exit is the float
    /// <see cref="HitsBox"/> finds (up to the sign of a zero, which no comparison sees).
    /// </summary>
    private static uint HitsBoxes(in Quad q, in RayLanes ray, float maxT, Span<float> at)
    {
        var (ox, oy, oz) = (ray.BoxOx, ray.BoxOy, ray.BoxOz);
        var (ix, iy, iz) = (ray.BoxIx, ray.BoxIy, ray.BoxIz);
        Vector256<float> x1 = (q.MinX - ox) * ix, x2 = (q.MaxX - ox) * ix;
        Vector256<float> y1 = (q.MinY - oy) * iy, y2 = (q.MaxY - oy) * iy;
        Vector256<float> z1 = (q.MinZ - oz) * iz, z2 = (q.MaxZ - oz) * iz;
        var tEnter = Vector256.MaxNative(Vector256.MaxNative(Vector256.MinNative(x1, x2), Vector256.MinNative(y1, y2)),
            Vector256.MaxNative(Vector256.MinNative(z1, z2), Vector256<float>.Zero));
        var tExit = Vector256.MinNative(Vector256.MinNative(Vector256.MaxNative(x1, x2), Vector256.MaxNative(y1, y2)),
            Vector256.MinNative(Vector256.MaxNative(z1, z2), Vector256.Create(maxT)));
        tEnter.StoreUnsafe(ref MemoryMarshal.GetReference(at));
        return Vector256.LessThanOrEqual(tEnter, tExit).ExtractMostSignificantBits() & q.Lanes;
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

    /// <summary>
    /// Möller–Trumbore, front faces only (determinant positive for the clockwise convention), for
    /// <paramref name="count"/> ≤ 4 triangles from <paramref name="first"/> at once: each lane runs the
    /// arithmetic of <see cref="Vector3.Cross"/> and <see cref="Vector3.Dot"/> ((x + y) + z, no fused
    /// multiply-add) and the same rejections, and the lanes then update the nearest hit in order.
    /// </summary>
    private void HitTriangles(int first, int count, in RayLanes ray, ref float bestT, ref int bestTri, ref float bestU, ref float bestV)
    {
        var at = (nuint)first;
        Vector128<float> x1 = Vector128.LoadUnsafe(ref e1x[0], at), y1 = Vector128.LoadUnsafe(ref e1y[0], at), z1 = Vector128.LoadUnsafe(ref e1z[0], at);
        Vector128<float> x2 = Vector128.LoadUnsafe(ref e2x[0], at), y2 = Vector128.LoadUnsafe(ref e2y[0], at), z2 = Vector128.LoadUnsafe(ref e2z[0], at);
        Vector128<float> dx = ray.Dx, dy = ray.Dy, dz = ray.Dz;
        // p = dir × e2, det = e1 · p
        var px = dy * z2 - dz * y2;
        var py = dz * x2 - dx * z2;
        var pz = dx * y2 - dy * x2;
        var det = x1 * px + y1 * py + z1 * pz;
        var invDet = Vector128<float>.One / det;
        var sx = ray.Ox - Vector128.LoadUnsafe(ref ax[0], at);
        var sy = ray.Oy - Vector128.LoadUnsafe(ref ay[0], at);
        var sz = ray.Oz - Vector128.LoadUnsafe(ref az[0], at);
        var u = (sx * px + sy * py + sz * pz) * invDet;
        // q = s × e1
        var qx = sy * z1 - sz * y1;
        var qy = sz * x1 - sx * z1;
        var qz = sx * y1 - sy * x1;
        var v = (dx * qx + dy * qy + dz * qz) * invDet;
        var t = (x2 * qx + y2 * qy + z2 * qz) * invDet;
        // written as the rejections are, so a NaN fails or passes each one as it would there
        var zero = Vector128<float>.Zero;
        var one = Vector128<float>.One;
        var rejected = Vector128.LessThanOrEqual(det, Vector128.Create(1e-12f))
            | Vector128.LessThan(u, zero) | Vector128.GreaterThan(u, one)
            | Vector128.LessThan(v, zero) | Vector128.GreaterThan(u + v, one);
        var hits = Vector128.AndNot(Vector128.GreaterThanOrEqual(t, zero), rejected).ExtractMostSignificantBits() & ((1u << count) - 1);
        for (; hits != 0; hits &= hits - 1)
        {
            var lane = BitOperations.TrailingZeroCount(hits);
            var tl = t.GetElement(lane);
            if (!(tl < bestT)) continue;
            bestT = tl;
            bestTri = first + lane;
            bestU = u.GetElement(lane);
            bestV = v.GetElement(lane);
        }
    }
}
