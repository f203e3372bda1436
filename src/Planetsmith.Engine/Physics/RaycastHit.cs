using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>A ray's hit on a collider, in world space.</summary>
public struct RaycastHit
{
    public Vector3 point;

    /// <summary>The hit triangle's face normal (unit length, towards the side the ray came from).</summary>
    public Vector3 normal;

    public float distance;

    /// <summary>Index of the hit triangle in the collider's triangle list.</summary>
    public int triangleIndex;

    /// <summary>Weights of the triangle's three corners at the hit point.</summary>
    public Vector3 barycentricCoordinate;

    public MeshCollider collider;

    public readonly Transform transform => collider.transform;
}
