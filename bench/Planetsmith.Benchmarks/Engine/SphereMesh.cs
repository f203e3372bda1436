using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Benchmarks.Engine;

/// <summary>The planet body's layout: stacks rings of slices + 1 vertices from the north pole, clockwise from outside.</summary>
internal static class SphereMesh
{
    public static (Vector3[] vertices, int[] triangles) Arrays(int slices, int stacks, float radius)
    {
        var w = slices + 1;
        var v = new Vector3[stacks * w];
        for (var i = 0; i < stacks; i++)
        {
            var theta = 3.14159f * i / stacks;
            for (var j = 0; j <= slices; j++)
            {
                var phi = 6.28f * (j % slices) / slices;
                v[i * w + j] = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)) * radius;
            }
        }
        var f = new List<int>(6 * slices * stacks);
        for (var i = 0; i < stacks - 1; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                int a = w * i + j, b = w * (i + 1) + j;
                f.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        }
        return (v, f.ToArray());
    }

    public static Mesh Build(int slices, int stacks, float radius)
    {
        var (v, f) = Arrays(slices, stacks, radius);
        var mesh = new Mesh("sphere") { vertices = v, triangles = f };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
