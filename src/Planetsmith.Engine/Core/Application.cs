namespace Planetsmith.Engine;

/// <summary>Application control.</summary>
public static class Application
{
    /// <summary>Ends the host's loop after the current frame.</summary>
    public static void Quit() => World.Current.Host.RequestStop();

    public static int targetFrameRate
    {
        get => World.Current.Host.TargetFrameRate;
        set => World.Current.Host.TargetFrameRate = value;
    }

    /// <summary>The name of the scene loaded last.</summary>
    public static string loadedLevelName => World.Current.Scenes.ActiveSceneName;
}
