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

    /// <summary>Forgets the user's close request (the program asked a question first).</summary>
    internal virtual void KeepOpen() { }

    /// <summary>The real duration of the frame now beginning, in seconds.</summary>
    internal abstract double BeginFrame(int targetFrameRate);

    /// <summary>Step 1: report this frame's pointer, key and touch events.</summary>
    internal abstract void ReadInput(InputState input);

    /// <summary>Asks for a new surface size and returns the size granted.</summary>
    internal abstract (int width, int height) Resize(int width, int height, bool fullscreen);

    /// <summary>Step 7: draws the 3-D scene as the draw list orders it.</summary>
    internal abstract void DrawScene(DrawList list);

    /// <summary>Sends a texture's pixels to the GPU now, ahead of its first draw; nothing where there is none.</summary>
    internal virtual void Upload(Texture2D texture) { }

    /// <summary>Readies a texture for <see cref="Upload"/> (its smaller copies), from any thread.</summary>
    internal virtual void PrepareUpload(Texture2D texture) { }

    /// <summary>Step 9: the drawn frame, rows from the bottom, Width × Height pixels.</summary>
    internal abstract Color32[] ReadScreen();

    /// <summary>Step 10: shows the frame; false when the one shown already had the same picture and stays.</summary>
    internal abstract bool Present();

    /// <summary>
    /// Step 10 in place of <see cref="Present"/> while a new scene is not shown yet: pays ahead, within
    /// <paramref name="budget"/>, what drawing the frame will cost the first time (uploads, a software GPU's
    /// compiles), where it is not seen; the window keeps its picture. True when nothing is left to pay,
    /// and the frame is to be presented as usual.
    /// </summary>
    internal virtual bool Rehearse(TimeSpan budget) => true;

    /// <summary>The system clipboard's text; a platform without one keeps it for its own host.</summary>
    internal virtual string ClipboardText { get; set; } = "";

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
