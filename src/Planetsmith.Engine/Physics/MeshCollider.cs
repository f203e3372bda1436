using System.Numerics;
using System.Runtime.CompilerServices;

namespace Planetsmith.Engine;

/// <summary>
/// Triangles for ray casts. It copies the mesh's triangles when it is given the mesh (or, when none
/// was given, takes the mesh of the object's <see cref="MeshFilter"/> as it wakes) and never follows
/// later changes of the mesh. A large mesh's hierarchy is built on the thread pool from that copy, so
/// the frame that makes the collider does not wait for it; the first ray cast does, if it comes early.
/// A mesh whose arrays are frozen (shared by copies, see <see cref="Mesh.CopyFrom"/>) needs no copy,
/// and its hierarchy is built once for all colliders made from it.
/// </summary>
public sealed class MeshCollider : Component
{
    private const int OffThreadTriangles = 4096;

    private Mesh? source;
    private TriangleBvh? built;
    private Task<TriangleBvh>? building;
    // The transform's matrices of the last ray cast, reused while the transform stays put.
    private Matrix4x4 toWorld, toLocal, normalToWorld;
    private bool matricesKnown;

    /// <summary>The mesh the triangles came from. Assigning copies its triangles now.</summary>
    public Mesh? sharedMesh
    {
        get => source;
        set
        {
            source = value;
            built = null;
            building = null;
            if (value is null) return;
            if (value.TryGetFrozen(out var frozenPositions, out var frozenIndices))
            {
                building = TreeOf(frozenPositions, frozenIndices);
                return;
            }
            if (value.Indices.Length / 3 < OffThreadTriangles)
            {
                built = new TriangleBvh(value.Positions, value.Indices);
                return;
            }
            var positions = value.Positions.ToArray();
            var indices = value.Indices.ToArray();
            building = Task.Run(() => new TriangleBvh(positions, indices));
        }
    }

    /// <summary>
    /// Builds the tree of a mesh that is handed out in copies (<see cref="Mesh.CopyFrom"/>) ahead of time, from
    /// any thread, so a collider given one of its copies later finds it built; the task ends when it is.
    /// </summary>
    public static Task PrepareShared(Mesh mesh)
    {
        mesh.Freeze();
        mesh.TryGetFrozen(out var positions, out var indices);
        return TreeOf(positions, indices);
    }

    // a mesh handed out again (a sphere built once): its tree is built once too
    private static Task<TriangleBvh> TreeOf(Vector3[] positions, ushort[] indices)
    {
        return Frozen.GetValue(positions, p => new FrozenTree(indices, Task.Run(() => new TriangleBvh(p, indices)))) is { } known
            && ReferenceEquals(known.Indices, indices) ? known.Tree : Task.Run(() => new TriangleBvh(positions, indices));
    }

    // Trees of frozen meshes, by their positions, dropped with them.
    private static readonly ConditionalWeakTable<Vector3[], FrozenTree> Frozen = new();

    private sealed record FrozenTree(ushort[] Indices, Task<TriangleBvh> Tree);

    private TriangleBvh? Tree
    {
        get
        {
            if (built is null && building is not null)
            {
                built = building.GetAwaiter().GetResult();
                building = null;
            }
            return built;
        }
    }

    /// <summary>The copied triangles' box, in world space.</summary>
    public Bounds bounds => Tree is { } b ? b.Bounds.Transformed(transform.localToWorldMatrix) : default;

    protected internal override void Awake()
    {
        if (source is null && GetComponent<MeshFilter>()?.mesh is { } m) sharedMesh = m;
    }

    /// <summary>The nearest front-facing hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
    {
        hitInfo = default;
        if (destroyed || Tree is not { } tree) return false;
        var world = transform.localToWorldMatrix;
        if (!matricesKnown || world != toWorld)
        {
            toWorld = world;
            toLocal = Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
            normalToWorld = Matrix4x4.Transpose(toLocal);
            matricesKnown = true;
        }
        // the local direction is left unnormalised so that the ray parameter stays the world distance
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        if (!tree.Raycast(o, d, maxDistance, out var t, out var tri, out var u, out var v)) return false;
        var localNormal = tree.FaceNormal(tri);
        var n = Vector3.TransformNormal(localNormal, normalToWorld);
        hitInfo = new RaycastHit
        {
            point = Vector3.Transform(o + d * t, toWorld),
            normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n,
            distance = t,
            triangleIndex = tree.OriginalIndex(tri),
            barycentricCoordinate = new Vector3(1f - u - v, u, v),
            collider = this,
        };
        return true;
    }
}
