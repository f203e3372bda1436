/*
 * Small value types for spatial queries: a ray, a 3D box and a 2D rectangle. The ray is fixed once
 * built, while the box and rectangle have writable fields from which their corners and other
 * measures are computed at each read. Box containment includes every face, but rectangle
 * containment leaves out the far edges.
 */
using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>A half-line; <see cref="direction"/> is always normalised.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalising a zero vector would give NaN components, so a zero direction becomes +Z
        // instead.
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    /// <summary>
    /// With a unit direction, distance is in world units: a ray built with (0,0,5) and asked for 3
    /// gives a point 3 away, not 15. Negative distances lie behind the origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>An axis-aligned box given by centre and extents (half the size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 center;
    public Vector3 extents;
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The centre on the next line needs the new extents, so the order matters.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// Both corners are computed from the old box before anything is written. A default box is a
    /// point at the origin and keeps that point: adding (4,2,2) gives centre and extents (2,1,1).
    /// To fit a set of points, start from a box centred on the first.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>The box around this box after a transform (the eight corners' hull).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        // Translation affects only the centre; the extents below use just the upper 3x3 part of
        // the matrix.
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        // Set through the fields because the constructor takes a full size and would halve the
        // extents.
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A rectangle by position and size (pixels in screen or GUI space, or texture space).</summary>
public struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public float x;
    public float y;
    public float width;
    public float height;
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    /// <summary>
    /// Half-open, so rectangles side by side never both claim a point on their shared edge: with x
    /// 0 and width 10, 0 is inside and 10 is not. Zero width or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
