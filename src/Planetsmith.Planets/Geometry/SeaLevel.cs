using System.Globalization;

namespace Planetsmith.Planets;

/// <summary>
/// The radius of a planet's water surface (the body is generated at radius 1): where the ocean shell is
/// built, and how far the editor may lower or raise it. Saved planets carry it only when it is not the default.
/// </summary>
public static class SeaLevel
{
    public const float Default = 0.97f;
    public const float Lowest = 0.9f;
    public const float Highest = 1.06f;

    /// <summary>Between the limits, both included (NaN is not).</summary>
    public static bool IsValid(float level) => level >= Lowest && level <= Highest;

    /// <summary>The shortest invariant text that reads back as the same float.</summary>
    public static string Format(float level) => level.ToString("R", CultureInfo.InvariantCulture);
}
