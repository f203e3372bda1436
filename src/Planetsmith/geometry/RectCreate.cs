using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>Builds the flat square drawn from both sides (the atmosphere halo).</summary>
public sealed class RectCreate : Component
{
    public readonly List<Vector3> vertex = [];
    public readonly List<Vector2> uv = [];
    public readonly List<int> face = [];

    /// <summary>A new object at the origin carrying its own square mesh and a renderer with <paramref name="mat"/>.</summary>
    public GameObject CreateRect(string objname, float radius, Material mat) =>
        MeshObject.Create(objname, mat, mesh => CreateRect(mesh, radius));

    public void CreateRect(Mesh mesh, float radius)
    {
        SphereGeometry.FillRect(vertex, uv, face, radius);
        MeshObject.SetLists(mesh, vertex, uv, face);
    }
}
