using System.Numerics;

namespace Planetsmith.Editor;

/// <summary>
/// The mirror planes of a stroke, in the body's own space: the equator plane, and the plane through
/// both poles that the viewer sees edge-on (left and right of it swap).
/// </summary>
public static class Symmetry
{
    public static Vector3 AcrossEquator(Vector3 v) => new(v.X, -v.Y, v.Z);

    /// <summary>The reflection of <paramref name="v"/> across the plane through the centre with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 Across(Vector3 v, Vector3 normal) => v - 2f * Vector3.Dot(v, normal) * normal;

    /// <summary>
    /// The normal of the plane through the poles that holds the viewing direction, in body space; when
    /// the viewer looks straight along the poles, the plane that faces the body's X axis.
    /// </summary>
    public static Vector3 PolePlane(Quaternion bodyRotation, Vector3 viewDirection)
    {
        var view = Vector3.Transform(viewDirection, Quaternion.Inverse(bodyRotation));
        var n = Vector3.Cross(Vector3.UnitY, view);
        return n.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(n);
    }
}
