namespace Planetsmith.Shell;

/// <summary>Called when a fade ends, with <see cref="FadeNames.FadeOut"/> or <see cref="FadeNames.FadeIn"/>.</summary>
public delegate void FadeEndCallBack(string fadename);
