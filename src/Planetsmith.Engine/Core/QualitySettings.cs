namespace Planetsmith.Engine;

/// <summary>Quality levels are accepted and kept; the renderer draws one way.</summary>
public static class QualitySettings
{
    public static string[] names { get; } = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    public static int GetQualityLevel() => World.Current.QualityLevel;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) =>
        World.Current.QualityLevel = Math.Clamp(index, 0, names.Length - 1);
}
