namespace Planetsmith.Engine;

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
