/*
 * Finds the nearest hit by a linear pass over the current world's active colliders; the other
 * overloads forward to the first.
 */
using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>Ray casts against every active, enabled mesh collider.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
    {
        hitInfo = default;
        var found = false;
        foreach (var c in World.Current.ActiveComponents<MeshCollider>())
        {
            // The default hit's distance is 0, so found must admit the first hit; after that the
            // strict comparison keeps the earlier collider on a tie.
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hitInfo.distance))
            {
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance);

}
