namespace Planetsmith.Engine;

/// <summary>
/// Where a host runs: time source, input, drawing surface. The window platform draws on the GPU in
/// a real window; the headless platform has neither and steps time by a fixed amount.
/// </summary>
public abstract class Platform : IDisposable
{
    /// <summary>The surface size in pixels after the platform fitted the requested one.</summary>
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    /// <summary>True when drawing reaches a GPU (the GUI and UI draw only then).</summary>
    internal abstract bool HasGpu { get; }

    /// <summary>True when the user asked to close the window.</summary>
    internal abstract bool CloseRequested { get; }

    /// <summary>The real duration of the frame now beginning, in seconds.</summary>
    internal abstract double BeginFrame(int targetFrameRate);

    /// <summary>Step 1: report this frame's pointer, key and touch events.</summary>
    internal abstract void ReadInput(InputState input);

    /// <summary>Asks for a new surface size and returns the size granted.</summary>
    internal abstract (int width, int height) Resize(int width, int height, bool fullscreen);

    /// <summary>Step 7: draws the 3-D scene as the draw list orders it.</summary>
    internal abstract void DrawScene(DrawList list);

    /// <summary>Step 9: the drawn frame, rows from the bottom, Width × Height pixels.</summary>
    internal abstract Color32[] ReadScreen();

    /// <summary>Step 10: shows the frame.</summary>
    internal abstract void Present();

    /// <summary>Draws the user interface's commands on this platform; null where nothing is drawn (no GPU).</summary>
    internal virtual Gui.IUiRenderer? CreateUiRenderer() => null;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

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

    internal override bool CloseRequested => false;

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

    internal override Color32[] ReadScreen()
    {
        var frame = new Color32[Width * Height];
        Array.Fill(frame, clearColor);
        return frame;
    }

    internal override void Present()
    {
    }
}
