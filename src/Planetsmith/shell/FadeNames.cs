namespace Planetsmith.Shell;

/// <summary>The names a fade's end reports to its <see cref="FadeEndCallBack"/>.</summary>
public static class FadeNames
{
    public const string FadeIn = "GameStartFadeIn";
    public const string FadeOut = "GameStartFadeOut";
}
