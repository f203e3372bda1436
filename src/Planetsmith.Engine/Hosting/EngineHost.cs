using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>
/// A step of the frame that a subsystem inside the engine (GUI, retained UI) takes part in. The host
/// calls these on the main thread, in frame order.
/// </summary>
internal abstract class FrameSystem
{
    /// <summary>End of step 1: input is read; a press that lands on a control can be claimed here.</summary>
    internal virtual void AfterInput() { }

    /// <summary>End of step 7: after the 3-D scene; the retained UI draws here.</summary>
    internal virtual void DrawRetained() { }

    /// <summary>Step 8, before any OnGUI runs.</summary>
    internal virtual void BeginGui() { }

    /// <summary>Step 8, after every OnGUI ran: sort and draw the GUI commands.</summary>
    internal virtual void EndGui() { }
}

/// <summary>
/// Runs the frame loop on a platform. Every frame, in this order: read input; finish a pending scene
/// load; Start; fixed steps; Update; routines; draw the 3-D scene and the retained UI; the GUI pass;
/// end-of-frame routines (read-back); present and destroy what was marked.
/// The thread that creates the host is its main thread: all engine calls belong on it.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private readonly World world;
    private readonly List<FrameSystem> systems = new();
    private readonly ILogger log = Log.For("Engine");
    private readonly List<string> pendingScreenshots = new();
    private Color32[]? frameReadBack;
    private bool quitRequested;
    private bool disposed;

    public EngineHost(Platform platform)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        world = new World(platform.Width, platform.Height) { Host = this };
        World.MakeCurrent(world);
        RegisterExtensionSystems(systems);
    }

    public Platform Platform { get; }

    /// <summary>The frame rate the window platform paces itself to.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True once <see cref="Application.Quit"/> was called or the window was closed.</summary>
    public bool QuitRequested => quitRequested || Platform.CloseRequested;

    /// <summary>When set, every frame's real duration is counted and the figures logged once per interval.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => world.Time.frameCount;

    /// <summary>Extension point: subsystems in other files of the engine add their frame systems here.</summary>
    partial void RegisterExtensionSystems(List<FrameSystem> list);

    internal void AddSystem(FrameSystem system) => systems.Add(system);

    internal IReadOnlyList<FrameSystem> Systems => systems;

    internal void RequestQuit() => quitRequested = true;

    /// <summary>Registers a scene builder (the same as <see cref="SceneManager.RegisterScene"/>).</summary>
    public void RegisterScene(string name, Action build) => world.Scenes.Register(name, build);

    /// <summary>Starts loading a scene; it is built at the start of the next frame.</summary>
    public AsyncOperation LoadScene(string name) => world.Scenes.Load(name);

    /// <summary>Runs frames until quit is requested, or until <paramref name="maxSeconds"/> of real time have passed.</summary>
    public void Run(double maxSeconds = double.PositiveInfinity)
    {
        var clock = Stopwatch.StartNew();
        while (!QuitRequested && clock.Elapsed.TotalSeconds < maxSeconds)
            RunFrame();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the predicate holds (checked after each frame); false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            RunFrame();
        }
        return predicate();
    }

    /// <summary>One frame, in the engine's fixed order.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        World.MakeCurrent(world);
        var time = world.Time;
        var frameSeconds = Platform.BeginFrame(TargetFrameRate);
        time.BeginFrame(frameSeconds);
        Stats?.AddFrame(frameSeconds);
        world.ScreenWidth = Platform.Width;
        world.ScreenHeight = Platform.Height;
        frameReadBack = null;

        // 1. input
        world.Input.BeginFrame();
        Platform.ReadInput(world.Input);
        world.Input.EndFrame();
        ForEachSystem(static s => s.AfterInput());

        // 2. scene load
        world.Scenes.FinishPendingLoad();

        // 3. Start
        world.RunStarts();

        // 4. fixed steps
        while (time.fixedAccumulator + 1e-7 >= time.fixedDeltaTime)
        {
            time.fixedAccumulator -= time.fixedDeltaTime;
            time.fixedTime += time.fixedDeltaTime;
            time.inFixedStep = true;
            try
            {
                world.RunFixedUpdates();
            }
            finally
            {
                time.inFixedStep = false;
            }
        }

        // 5. Update
        world.RunUpdates();

        // 6. routines
        world.Coroutines.ResumeAfterUpdate();

        // 7. 3-D scene, then retained UI
        Platform.DrawScene(DrawList.Build(world));
        ForEachSystem(static s => s.DrawRetained());

        // 8. GUI pass
        ForEachSystem(static s => s.BeginGui());
        world.RunOnGui();
        ForEachSystem(static s => s.EndGui());

        // 9. end of frame: read-back
        world.Coroutines.ResumeEndOfFrame();
        WritePendingScreenshots();

        // 10. present, destroy
        Platform.Present();
        world.FlushDestroyQueue();
    }

    private void ForEachSystem(Action<FrameSystem> phase)
    {
        foreach (var s in systems.ToArray())
        {
            try
            {
                phase(s);
            }
            catch (Exception e)
            {
                log.LogError(e, "frame system {System} failed", s.GetType().Name);
            }
        }
    }

    /// <summary>The frame drawn so far (rows from the bottom); read once per frame and shared.</summary>
    internal Color32[] ReadScreen() => frameReadBack ??= Platform.ReadScreen();

    internal void QueueScreenshot(string path) => pendingScreenshots.Add(path);

    private void WritePendingScreenshots()
    {
        if (pendingScreenshots.Count == 0) return;
        var paths = pendingScreenshots.ToArray();
        pendingScreenshots.Clear();
        var frame = ReadScreen();
        var png = ImageCodec.EncodePng(Platform.Width, Platform.Height, frame);
        foreach (var path in paths)
        {
            try
            {
                File.WriteAllBytes(path, png);
                log.LogInformation("screenshot written to {Path}", path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError("screenshot to {Path} failed: {Error}", path, e.Message);
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = World.CurrentOrNull;
        World.MakeCurrent(world);
        try
        {
            world.NotifyQuit();
            world.DestroyAllObjects();
            Platform.Dispose();
        }
        finally
        {
            World.MakeCurrent(ReferenceEquals(previous, world) ? null : previous);
        }
    }
}

/// <summary>Screenshots of the whole drawn frame.</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG of this frame, as drawn, once the frame is complete.</summary>
    public static void CaptureScreenshot(string filename) =>
        (World.Current.Host ?? throw new InvalidOperationException("no host")).QueueScreenshot(filename);

    /// <summary>The drawn frame as a texture; call it at the end of the frame (after a wait for end of frame).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var world = World.Current;
        var frame = (world.Host ?? throw new InvalidOperationException("no host")).ReadScreen();
        var tex = new Texture2D(world.ScreenWidth, world.ScreenHeight);
        tex.SetPixels32(frame);
        tex.Apply();
        return tex;
    }
}
