namespace Planetsmith.Shell;

/// <summary>Where the loading mark sits on the 800 × 1200 virtual canvas.</summary>
public enum MarkPos
{
    CENTER = 0,
    BOTTOMRIGHT = 1,
    BOTTOMLEFT = 2,
}
