using System.Numerics;
using System.Runtime.InteropServices;

namespace Planetsmith.Geometry;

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

        float theta = 0, v = 0;
        int o = 0;
        for (int i = 0; i < rings; i++)
        {
            float sinT = MathF.Sin(theta), cosT = MathF.Cos(theta);
            float y = cosT * radius;
            Vector3 first = default;
            for (int j = 0; j < columns; j++)
            {
                var p = new Vector3(sinT * sinPhi[j] * radius, y, sinT * cosPhi[j] * radius);
                if (j == 0)
                    first = p;
                vs[o] = p;
                us[o] = new Vector2(uCol[j], v);
                o++;
            }
            vs[o] = first;
            us[o] = new Vector2(seamU, v);
            o++;
            v += dv;
            theta += dTheta;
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
        var f = CollectionsMarshal.AsSpan(face);
        int o = 0;
        for (int i = 0; i < stacks - 1; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = w * i + j, b = w * (i + 1) + j;
                f[o] = a;
                f[o + 1] = b;
                f[o + 2] = a + 1;
                f[o + 3] = b;
                f[o + 4] = b + 1;
                f[o + 5] = a + 1;
                o += 6;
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
