namespace Planetsmith.Shell;

/// <summary>Called when a fade ends, with "GameStartFadeOut" or "GameStartFadeIn".</summary>
public delegate void FadeEndCallBack(string fadename);
