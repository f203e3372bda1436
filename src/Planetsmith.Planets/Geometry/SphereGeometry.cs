using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Planetsmith.Planets;

/// <summary>
/// The latitude–longitude sphere and the two-sided square as plain lists. Saved planets refer to
/// vertices by their index here, so the count, the order and the float arithmetic are fixed: angles
/// and texture coordinates advance by repeated addition of their step, with the angle constants
/// 3.14159 and 6.28 rather than π and 2π.
/// </summary>
public static class SphereGeometry
{
    private const float HalfTurn = 3.14159f;
    private const float FullTurn = 6.28f;

    /// <summary>
    /// Refills <paramref name="vertex"/> and <paramref name="uv"/> with <paramref name="stacks"/> rings of
    /// the regular columns plus one seam vertex each, ring-major from the north pole.
    /// </summary>
    public static void FillVertices(List<Vector3> vertex, List<Vector2> uv, float slices, float stacks, float radius, float uvSize)
    {
        vertex.Clear();
        uv.Clear();
        if (stacks <= 0)
            return;

        float du = uvSize / slices, dv = uvSize / stacks;
        float dTheta = HalfTurn / stacks, dPhi = FullTurn / slices;

        // Every ring walks the same sequence of φ and u from zero, so the column terms are computed
        // once; the values are the ones each ring's own additions would produce.
        int columns = 0;
        while (columns < slices)
            columns++;
        Span<float> sinPhi = columns <= 512 ? stackalloc float[columns] : new float[columns];
        Span<float> cosPhi = columns <= 512 ? stackalloc float[columns] : new float[columns];
        Span<float> uCol = columns <= 512 ? stackalloc float[columns] : new float[columns];
        float phi = 0, u = 0;
        for (int j = 0; j < columns; j++)
        {
            sinPhi[j] = MathF.Sin(phi);
            cosPhi[j] = MathF.Cos(phi);
            uCol[j] = u;
            phi += dPhi;
            u += du;
        }
        float seamU = u;

        int rings = 0;
        while (rings < stacks)
            rings++;
        int perRing = columns + 1;
        CollectionsMarshal.SetCount(vertex, rings * perRing);
        CollectionsMarshal.SetCount(uv, rings * perRing);
        var vs = CollectionsMarshal.AsSpan(vertex);
        var us = CollectionsMarshal.AsSpan(uv);

        // Positions and texture coordinates are written in two passes: one output stream per loop
        // runs about twice as fast as both interleaved.
        float theta = 0;
        ref Vector3 vp = ref MemoryMarshal.GetReference(vs);
        for (int i = 0; i < rings; i++)
        {
            float sinT = MathF.Sin(theta), cosT = MathF.Cos(theta);
            float y = cosT * radius;
            // The seam repeats column 0's position, which is also what a ring without columns would keep.
            var first = columns > 0 ? new Vector3(sinT * sinPhi[0] * radius, y, sinT * cosPhi[0] * radius) : default;
            for (int j = 0; j < columns; j++)
            {
                vp = new Vector3(sinT * sinPhi[j] * radius, y, sinT * cosPhi[j] * radius);
                vp = ref Unsafe.Add(ref vp, 1);
            }
            vp = first;
            vp = ref Unsafe.Add(ref vp, 1);
            theta += dTheta;
        }

        float v = 0;
        ref Vector2 up = ref MemoryMarshal.GetReference(us);
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                up = new Vector2(uCol[j], v);
                up = ref Unsafe.Add(ref up, 1);
            }
            up = new Vector2(seamU, v);
            up = ref Unsafe.Add(ref up, 1);
            v += dv;
        }
    }

    /// <summary>
    /// Refills <paramref name="face"/> with two triangles per grid cell, (a, b, a+1) then (b, b+1, a+1),
    /// clockwise seen from outside.
    /// </summary>
    public static void FillFaces(List<int> face, int slices, int stacks)
    {
        face.Clear();
        if (slices <= 0 || stacks < 2)
            return;
        int w = slices + 1;
        CollectionsMarshal.SetCount(face, 6 * slices * (stacks - 1));
        ref int f = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(face));

        // Four neighbouring cells are 24 indices: the pattern of the first cell shifted by 0 … 3,
        // written as three 8-wide vectors and moved on by 4 per group.
        var o0 = Vector256.Create(0, w, 1, w, w + 1, 1, 1, w + 1);
        var o1 = Vector256.Create(2, w + 1, w + 2, 2, 2, w + 2, 3, w + 2);
        var o2 = Vector256.Create(w + 3, 3, 3, w + 3, 4, w + 3, w + 4, 4);
        for (int i = 0; i < stacks - 1; i++)
        {
            int a = w * i, j = 0;
            for (; j + 4 <= slices; j += 4, a += 4)
            {
                var start = Vector256.Create(a);
                (start + o0).StoreUnsafe(ref f);
                (start + o1).StoreUnsafe(ref f, 8);
                (start + o2).StoreUnsafe(ref f, 16);
                f = ref Unsafe.Add(ref f, 24);
            }
            for (; j < slices; j++, a++)
            {
                int b = a + w;
                f = a;
                Unsafe.Add(ref f, 1) = b;
                Unsafe.Add(ref f, 2) = a + 1;
                Unsafe.Add(ref f, 3) = b;
                Unsafe.Add(ref f, 4) = b + 1;
                Unsafe.Add(ref f, 5) = a + 1;
                f = ref Unsafe.Add(ref f, 6);
            }
        }
    }

    /// <summary>
    /// Refills the lists with the square of half-width <paramref name="radius"/> in the plane z = 0:
    /// two triangles facing +Z, then the same two reversed, facing −Z.
    /// </summary>
    public static void FillRect(List<Vector3> vertex, List<Vector2> uv, List<int> face, float radius)
    {
        vertex.Clear();
        uv.Clear();
        face.Clear();
        vertex.Add(new Vector3(-radius, -radius, 0));
        vertex.Add(new Vector3(radius, -radius, 0));
        vertex.Add(new Vector3(radius, radius, 0));
        vertex.Add(new Vector3(-radius, radius, 0));
        uv.Add(new Vector2(0, 0));
        uv.Add(new Vector2(1, 0));
        uv.Add(new Vector2(1, 1));
        uv.Add(new Vector2(0, 1));
        face.AddRange([0, 2, 3, 0, 1, 2, 0, 3, 2, 0, 2, 1]);
    }
}
