/*
 * Compares colours by exact channel values, alpha included: the operators and the object overload
 * all go through the typed Equals, so a change there reaches each of them.
 */
namespace Planetsmith.Engine;

/// <summary>A colour with byte channels; the pixel format of textures and read-back frames.</summary>
public struct Color32 : IEquatable<Color32>
{
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Hashes the same four channels that Equals compares, so equal colours hash alike; HashCode is
    /// seeded per process, so the value must not be stored.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
