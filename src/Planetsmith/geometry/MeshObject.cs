using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>The steps both mesh builders share: a new object with its own mesh and renderer.</summary>
internal static class MeshObject
{
    /// <summary>
    /// Creates an object named <paramref name="objname"/> at the origin holding a new mesh of the same
    /// name, lets <paramref name="fill"/> fill the mesh, recomputes bounds and normals and adds a
    /// renderer with <paramref name="mat"/> that casts no shadows.
    /// </summary>
    internal static GameObject Create(string objname, Material mat, Action<Mesh> fill)
    {
        var obj = new GameObject(objname);
        var mesh = new Mesh(objname);
        obj.AddComponent<MeshFilter>().mesh = mesh;
        mesh.Clear();
        fill(mesh);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = mat;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        return obj;
    }

    /// <summary>Copies positions, texture coordinates and triangles into the mesh, in that order.</summary>
    internal static void SetLists(Mesh mesh, List<Vector3> vertex, List<Vector2> uv, List<int> face)
    {
        mesh.SetVertices(vertex);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(face, 0);
    }
}
