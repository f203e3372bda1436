using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>
/// Builds latitude–longitude spheres (planet body, water shell, satellites). The lists keep the last
/// build; the planet reads <see cref="vertex"/> back, and its order is the planet's vertex index space.
/// </summary>
public sealed class SphereCreate : Component
{
    public readonly List<Vector3> vertex = [];
    /// <summary>Texture repeat factor: u runs 0 → uvSize around, v grows by uvSize / stacks per ring.</summary>
    public float uvSize = 1;
    public readonly List<Vector2> uv = [];
    public readonly List<int> face = [];

    /// <summary>A new object at the origin carrying its own sphere mesh and a renderer with <paramref name="mat"/>.</summary>
    public GameObject CreateSphere(string objname, float slices, float stacks, float radius, Material mat) =>
        MeshObject.Create(objname, mat, mesh => CreateSphereVertex(mesh, slices, stacks, radius));

    public void CreateSphereVertex(Mesh mesh, float slices, float stacks, float radius)
    {
        SphereGeometry.FillVertices(vertex, uv, slices, stacks, radius, uvSize);
        CreateSphereFace((int)slices, (int)stacks);
        MeshObject.SetLists(mesh, vertex, uv, face);
    }

    public void CreateSphereFace(int slices, int stacks) => SphereGeometry.FillFaces(face, slices, stacks);
}
