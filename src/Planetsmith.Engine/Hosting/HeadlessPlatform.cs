namespace Planetsmith.Engine;

/// <summary>
/// No window and no GPU: time advances by a fixed step, input comes from <see cref="Script"/>,
/// and reading the screen back returns a frame of the screen's size in the camera's clear colour.
/// </summary>
public sealed class HeadlessPlatform : Platform
{
    private Color32 clearColor = new(0, 0, 0, 255);

    public HeadlessPlatform(int width = 800, int height = 600, float stepSeconds = 1f / 60f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        if (stepSeconds < 0) throw new ArgumentOutOfRangeException(nameof(stepSeconds));
        Width = width;
        Height = height;
        StepSeconds = stepSeconds;
    }

    /// <summary>The time step of every frame; tests may change it between frames.</summary>
    public float StepSeconds { get; set; }

    /// <summary>Input for the coming frames.</summary>
    public ScriptedInput Script { get; } = new();

    /// <summary>The draw list of the last frame, for checking what would be drawn and in which order.</summary>
    public DrawList? LastDrawList { get; private set; }

    internal override bool HasGpu => false;

    private bool closeAsked;

    /// <summary>As if the user closed the window: the host asks <see cref="EngineHost.WantsToQuit"/> at the next frame.</summary>
    public void RequestClose() => closeAsked = true;

    internal override bool CloseRequested => closeAsked;

    internal override void KeepOpen() => closeAsked = false;

    internal override double BeginFrame(int targetFrameRate) => StepSeconds;

    internal override void ReadInput(InputState input) => Script.Apply(input);

    internal override (int width, int height) Resize(int width, int height, bool fullscreen)
    {
        Width = width;
        Height = height;
        return (width, height);
    }

    internal override void DrawScene(DrawList list)
    {
        LastDrawList = list;
        if (list.Camera is { clearFlags: CameraClearFlags.SolidColor } cam)
            clearColor = cam.backgroundColor;
        clearColor.a = 255;
    }

    /// <summary>
    /// What read-back returns in place of the clear colour, rows from the bottom, of the screen's size.
    /// Tests set it to see which screen pixels a capture takes.
    /// </summary>
    public Color32[]? ScreenPicture { get; set; }

    internal override Color32[] ReadScreen()
    {
        var frame = new Color32[Width * Height];
        if (ScreenPicture is { } picture && picture.Length == frame.Length) picture.CopyTo(frame, 0);
        else Array.Fill(frame, clearColor);
        return frame;
    }

    internal override bool Present() => true;
}
