namespace Planetsmith.Shell;

/// <summary>Where the fade overlay is: clear, darkening, dark (the loading mark shows), or lightening.</summary>
public enum FadeState
{
    Idle = 0,
    FadingOut = 1,
    Dark = 2,
    FadingIn = 3,
}
