using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>
/// Triangles for ray casts. It copies the mesh's triangles when it is given the mesh (or, when none
/// was given, takes the mesh of the object's <see cref="MeshFilter"/> as it wakes) and never follows
/// later changes of the mesh.
/// </summary>
public sealed class MeshCollider : Component
{
    private Mesh? source;
    private TriangleBvh? bvh;

    public bool enabledForRaycasts => enabled && gameObject.activeInHierarchy;

    /// <summary>The mesh the triangles came from. Assigning copies its triangles now.</summary>
    public Mesh? sharedMesh
    {
        get => source;
        set
        {
            source = value;
            bvh = value is null ? null : new TriangleBvh(value.Positions, value.Indices);
        }
    }

    /// <summary>The copied triangles' box, in world space.</summary>
    public Bounds bounds => bvh is null ? default : bvh.Bounds.Transformed(transform.localToWorldMatrix);

    protected internal override void Awake()
    {
        if (source is null && GetComponent<MeshFilter>()?.mesh is { } m) sharedMesh = m;
    }

    /// <summary>The nearest front-facing hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
    {
        hitInfo = default;
        if (bvh is null || destroyed) return false;
        var toLocal = transform.worldToLocalMatrix;
        // the local direction is left unnormalised so that the ray parameter stays the world distance
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        if (!bvh.Raycast(o, d, maxDistance, out var t, out var tri, out var u, out var v)) return false;
        var toWorld = transform.localToWorldMatrix;
        var localNormal = bvh.FaceNormal(tri);
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hitInfo = new RaycastHit
        {
            point = Vector3.Transform(o + d * t, toWorld),
            normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n,
            distance = t,
            triangleIndex = bvh.OriginalIndex(tri),
            barycentricCoordinate = new Vector3(1f - u - v, u, v),
            collider = this,
        };
        return true;
    }
}
