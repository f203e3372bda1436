namespace Planetsmith.Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The drawing surface: its size in pixels and the few display settings the app touches.</summary>
public static class Screen
{
    public static int width => World.Current.ScreenWidth;

    public static int height => World.Current.ScreenHeight;

    /// <summary>Desktop: there is no screen saver to hold off; the value is kept for whoever reads it.</summary>
    public static int sleepTimeout
    {
        get => World.Current.SleepTimeout;
        set => World.Current.SleepTimeout = value;
    }

    public static bool fullScreen => World.Current.FullScreen;

    /// <summary>Asks for a new size; the window platform fits it into the monitor keeping the aspect ratio.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        var world = World.Current;
        world.FullScreen = fullscreen;
        var (w, h) = world.Host.Platform.Resize(width, height, fullscreen);
        world.ScreenWidth = w;
        world.ScreenHeight = h;
    }
}

/// <summary>Application control.</summary>
public static class Application
{
    /// <summary>Ends the host's loop after the current frame.</summary>
    public static void Quit() => World.Current.Host.RequestQuit();

    public static int targetFrameRate
    {
        get => World.Current.Host.TargetFrameRate;
        set => World.Current.Host.TargetFrameRate = value;
    }

    public static bool isPlaying => World.CurrentOrNull is not null;

    /// <summary>The name of the scene loaded last.</summary>
    public static string loadedLevelName => World.Current.Scenes.ActiveSceneName;
}

/// <summary>Quality levels are accepted and kept; the renderer draws one way.</summary>
public static class QualitySettings
{
    public static string[] names { get; } = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    public static int GetQualityLevel() => World.Current.QualityLevel;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) =>
        World.Current.QualityLevel = Math.Clamp(index, 0, names.Length - 1);
}
