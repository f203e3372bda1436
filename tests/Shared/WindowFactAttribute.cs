namespace Planetsmith.Testing;

/// <summary>A test that needs a display; skipped with the reason when there is none (scripts/test.sh runs every test under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run (scripts/test.sh does)";
    }
}
