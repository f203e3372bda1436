using Planetsmith.Shell;
using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>Fills the lists and gives <paramref name="mesh"/> the sphere with its bounds and normals.</summary>
    public void CreateSphereVertex(Mesh mesh, float slices, float stacks, float radius)
    {
        var built = BuiltSpheres.Get(slices, stacks, radius, uvSize);
        CopyInto(built.Vertex, vertex);
        CopyInto(built.Uv, uv);
        CopyInto(built.Face, face);
        mesh.CopyFrom(built.Mesh);
    }

    /// <summary>
    /// Builds a sphere and the ray-cast tree of its mesh off the main thread, so the frame that later makes
    /// it (the same slices, stacks, radius and texture size) only copies them.
    /// </summary>
    public static Task Prepare(float slices, float stacks, float radius, float uvSize) =>
        Task.Run(() => MeshCollider.PrepareShared(BuiltSpheres.Get(slices, stacks, radius, uvSize).Mesh));

    [FixedName]
    public void CreateSphereFace(int slices, int stacks) => SphereGeometry.FillFaces(face, slices, stacks);

    private static void CopyInto<T>(T[] source, List<T> target)
    {
        CollectionsMarshal.SetCount(target, source.Length);
        source.CopyTo(CollectionsMarshal.AsSpan(target));
    }

    /// <summary>
    /// The spheres built lately. A sphere is a pure function of slices, stacks, radius and texture
    /// size, so a rebuild (every planet build, every scene that shows one) copies the lists and shares
    /// the finished mesh's arrays instead of computing and allocating them again.
    /// </summary>
    private static class BuiltSpheres
    {
        private const int Kept = 8;
        private static readonly List<Sphere> recent = [];

        internal static Sphere Get(float slices, float stacks, float radius, float uvSize)
        {
            lock (recent)
            {
                var at = recent.FindIndex(s => s.Slices == slices && s.Stacks == stacks && s.Radius == radius && s.UvSize == uvSize);
                if (at >= 0)
                {
                    var hit = recent[at];
                    recent.RemoveAt(at);
                    recent.Insert(0, hit);
                    return hit;
                }
            }
            var made = Build(slices, stacks, radius, uvSize);
            lock (recent)
            {
                recent.Insert(0, made);
                if (recent.Count > Kept) recent.RemoveAt(Kept);
            }
            return made;
        }

        private static Sphere Build(float slices, float stacks, float radius, float uvSize)
        {
            List<Vector3> vertex = [];
            List<Vector2> uv = [];
            List<int> face = [];
            SphereGeometry.FillVertices(vertex, uv, slices, stacks, radius, uvSize);
            SphereGeometry.FillFaces(face, (int)slices, (int)stacks);
            var mesh = new Mesh();
            MeshObject.SetLists(mesh, vertex, uv, face);
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            return new Sphere(slices, stacks, radius, uvSize, [.. vertex], [.. uv], [.. face], mesh);
        }
    }

    private sealed record Sphere(float Slices, float Stacks, float Radius, float UvSize, Vector3[] Vertex, Vector2[] Uv, int[] Face, Mesh Mesh);
}
