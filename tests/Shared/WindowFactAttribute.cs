namespace Planetsmith.Testing;

/// <summary>A test that needs a display; skipped with the reason when there is none (scripts/test.sh runs every test under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowTest.SkipReason;
}

/// <summary>A table of tests that need a display, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTest.SkipReason;
}

internal static class WindowTest
{
    internal static string? SkipReason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "needs a display: run under xvfb-run (scripts/test.sh does)"
        : null;
}
