namespace Planetsmith.Engine;

/// <summary>
/// The current host's uniform generator. A float range [a, b] includes both ends; an int range [a, b)
/// excludes b. Main-thread use only, like the rest of the frame code.
/// </summary>
public static class Random
{
    private const int FloatSteps = 1 << 24;
    private static System.Random Generator => World.Current.Random;

    /// <summary>Restarts the sequence from a seed (tests and reproducible runs).</summary>
    public static void InitState(int seed) => World.Current.Random = new System.Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => Generator.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform in [min, max): max is excluded; returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Next(min, max);
}
