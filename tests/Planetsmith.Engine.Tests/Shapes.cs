/*
 * Builds the sphere meshes and the objects that carry them. Sphere lays out rings of vertices and
 * joins neighbouring rings with triangles; Body sets the mesh on a MeshFilter, so a MeshCollider
 * added afterwards picks it up.
 */
using System.Numerics;

namespace Planetsmith.Engine.Tests;

/// <summary>Small meshes for tests: a latitude–longitude sphere with collapsed pole ring, clockwise from outside.</summary>
internal static class Shapes
{
    public static Mesh Sphere(int slices, int stacks, float radius)
    {
        var vertices = new List<Vector3>();
        for (var i = 0; i < stacks; i++)
        {
            // Ring 0 is the +Y pole; the last ring stops one step short of -Y.
            var theta = MathF.PI * i / stacks;
            for (var j = 0; j <= slices; j++)
            {
                // The modulo gives the extra last column exactly the position of the first.
                var phi = 2 * MathF.PI * (j % slices) / slices;
                vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)) * radius);
            }
        }
        var w = slices + 1;
        var faces = new List<int>();
        for (var i = 0; i < stacks - 1; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                int a = w * i + j, b = w * (i + 1) + j;
                // Cross(b - a, c - a) over each triple points outwards, which the ray tests rely
                // on.
                faces.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        }
        var mesh = new Mesh("sphere");
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, vertices.Select(v => new Vector2(v.X, v.Y)).ToList());
        mesh.SetTriangles(faces, 0);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    public static GameObject Body(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        return go;
    }
}
