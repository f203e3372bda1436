namespace Planetsmith.Engine;

/// <summary>Screenshots of the whole drawn frame.</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG of this frame, as drawn, once the frame is complete.</summary>
    public static void CaptureScreenshot(string filename) => World.Current.Host.Screenshots.Queue(filename);

    /// <summary>
    /// The drawn frame's pixels (rows from the bottom, screen width by screen height), read once per frame
    /// and shared, so do not change them; call it at the end of the frame (after a wait for end of frame).
    /// </summary>
    public static ReadOnlySpan<Color32> ReadScreenPixels() => World.Current.Host.ReadScreen();

    /// <summary>The drawn frame as a texture; call it at the end of the frame (after a wait for end of frame).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var world = World.Current;
        var frame = world.Host.ReadScreen();
        var tex = new Texture2D(world.ScreenWidth, world.ScreenHeight);
        tex.SetPixels32(frame);
        tex.Apply();
        return tex;
    }
}
