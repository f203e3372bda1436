using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>
/// Runs the frame loop on a platform. Every frame, in this order: read input; finish a pending scene
/// load; Start; fixed steps; Update; routines; draw the 3-D scene and the retained UI; the GUI pass;
/// end-of-frame routines (read-back); present and destroy what was marked.
/// The thread that creates the host is its main thread: all engine calls belong on it.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly World world;
    private readonly List<FrameSystem> systems;
    private readonly List<FrameSystem> systemScratch = new();
    private readonly Action beforeGuiHandler;
    private readonly ILogger log = Log.For("Engine");
    private Color32[]? frameReadBack;
    private Gui.IUiRenderer? uiRenderer;
    private volatile bool quitRequested;
    private bool disposed;

    public EngineHost(Platform platform)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        world = new World(this, platform.Width, platform.Height);
        World.MakeCurrent(world);
        Screenshots = new ScreenshotSystem(this);
        // the frame's systems, in the order they take part in each step
        systems = [new UI.UiFrameSystem(this, world), new Gui.GuiFrameSystem(this, world), Screenshots];
        // once per OnGUI handler, so a plain loop: the systems' scope resets cannot fail
        beforeGuiHandler = () =>
        {
            foreach (var s in systems) s.BeforeGuiHandler();
        };
    }

    /// <summary>The host running on this thread (the one created or run last here).</summary>
    public static EngineHost Current => World.Current.Host;

    public Platform Platform { get; }

    /// <summary>The app's per-host objects; see <see cref="HostServices"/>.</summary>
    public HostServices Services { get; } = new();

    /// <summary>The font the app gave for its text; null: the built-in default.</summary>
    public Typography.FontFace? Font { get; private set; }

    /// <summary>Hands the host the font its user interface draws text with (the app picks it: the engine knows no language).</summary>
    public void UseFont(Typography.FontFace face) => Font = face ?? throw new ArgumentNullException(nameof(face));

    /// <summary>The frame rate the window platform paces itself to.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True once <see cref="Application.Quit"/> was called or the window was closed.</summary>
    public bool QuitRequested => quitRequested || Platform.CloseRequested;

    /// <summary>
    /// Asked when the user closes the window; returning false keeps it open (the handler asks a question
    /// and quits later, or not). None: the window closes.
    /// </summary>
    public Func<bool>? WantsToQuit { get; set; }

    /// <summary>When set, every frame's real duration is counted and the figures logged once per interval.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => world.Time.frameCount;

    internal void AddSystem(FrameSystem system) => systems.Add(system);

    internal ScreenshotSystem Screenshots { get; }

    /// <summary>Draws the user interface; null without a GPU.</summary>
    internal Gui.IUiRenderer? UiRenderer => Platform.HasGpu ? uiRenderer ??= Platform.CreateUiRenderer() : null;

    /// <summary>Ends <see cref="Run"/> after the frame in progress, as <see cref="Application.Quit"/> does; from any thread (a signal handler).</summary>
    public void RequestStop() => quitRequested = true;

    /// <summary>
    /// Sends textures to the GPU over the coming frames, a few milliseconds' worth a frame, so the frame
    /// that first draws them does not pay for it (a scene's preparation awaits it behind its loading mark).
    /// From any thread; their smaller copies are made on the thread pool first. The task ends once all
    /// are there, at once where nothing is drawn.
    /// </summary>
    public Task UploadAsync(IEnumerable<Texture2D> textures)
    {
        var list = textures.ToArray();
        if (!Platform.HasGpu || list.Length == 0) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.Run(() =>
        {
            try
            {
                foreach (var texture in list) Platform.PrepareUpload(texture);
            }
            catch (Exception e)
            {
                // sent without: the GPU makes the copies as it always could
                log.LogError(e, "preparing textures for upload failed");
            }
            finally
            {
                uploads.Enqueue((list, done));
            }
        });
        return done.Task;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<(Texture2D[] textures, TaskCompletionSource done)> uploads = new();
    private int uploadedOfFirst;
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>At least one texture a frame, more while the frame's budget lasts.</summary>
    private void UploadSome()
    {
        var start = Stopwatch.GetTimestamp();
        while (uploads.TryPeek(out var batch))
        {
            if (uploadedOfFirst > 0 && Stopwatch.GetElapsedTime(start) >= UploadBudget) return;
            if (uploadedOfFirst < batch.textures.Length)
            {
                Platform.Upload(batch.textures[uploadedOfFirst++]);
                continue;
            }
            uploads.TryDequeue(out _);
            uploadedOfFirst = 0;
            batch.done.TrySetResult();
        }
    }

    /// <summary>Registers a scene builder (the same as <see cref="SceneManager.RegisterScene"/>).</summary>
    public void RegisterScene(string name, Action build, Func<Task>? prepare = null) => world.Scenes.Register(name, build, prepare);

    /// <summary>
    /// How long the steps of a scene built in steps may run in one frame (at least one runs a frame):
    /// the frames of a scene change stay short, at the price of a few more of them.
    /// </summary>
    public TimeSpan SceneStepBudget
    {
        get => world.Scenes.StepBudget;
        set => world.Scenes.StepBudget = value >= TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "the budget cannot be negative");
    }

    /// <summary>Registers a scene built in steps (the same as <see cref="SceneManager.RegisterSceneInSteps"/>).</summary>
    public void RegisterSceneInSteps(string name, Func<System.Collections.IEnumerable> steps, Func<Task>? prepare = null) =>
        world.Scenes.RegisterInSteps(name, steps, prepare);

    /// <summary>Starts loading a scene; it is built at the start of the next frame.</summary>
    public AsyncOperation LoadScene(string name) => world.Scenes.Load(name);

    /// <summary>
    /// Runs frames until quit is requested, or until <paramref name="maxSeconds"/> of real time have passed;
    /// frames spent waiting for a scene's preparation do not count, so the time is that of the scenes shown.
    /// </summary>
    public void Run(double maxSeconds = double.PositiveInfinity)
    {
        var ran = 0.0;
        var clock = Stopwatch.StartNew();
        while (!QuitRequested && ran < maxSeconds)
        {
            var waiting = world.Scenes.IsPreparing;
            RunFrame();
            var frame = clock.Elapsed.TotalSeconds;
            clock.Restart();
            if (!waiting || !world.Scenes.IsPreparing) ran += frame;
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !QuitRequested; i++) RunFrame();
    }

    /// <summary>One frame, in the engine's fixed order.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var frameBegun = Stopwatch.GetTimestamp();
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
        if (!quitRequested && Platform.CloseRequested && WantsToQuit is { } ask && !ask()) Platform.KeepOpen();
        ForEachSystem(static s => s.AfterInput());

        // 2. scene load (textures a preparation sent first)
        UploadSome();
        var phases = new SceneFramePhases(Stopwatch.GetTimestamp());
        var scenesLoaded = world.Scenes.LoadsFinished;
        var stepsRun = world.Scenes.StepsRun;
        world.Scenes.FinishPendingLoad();
        var buildingStill = world.Scenes.BuildingSceneName;
        phases.Built = Stopwatch.GetTimestamp();

        // 3. Start
        world.RunStarts();

        phases.Started = Stopwatch.GetTimestamp();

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

        phases.Updated = Stopwatch.GetTimestamp();

        // 7. 3-D scene, then retained UI
        Platform.DrawScene(DrawList.Build(world));
        ForEachSystem(static s => s.DrawRetained());

        // 8. GUI pass
        ForEachSystem(static s => s.BeginGui());
        world.RunOnGui(beforeGuiHandler);
        ForEachSystem(static s => s.EndGui());

        // 9. end of frame: read-back
        world.Coroutines.ResumeEndOfFrame();
        ForEachSystem(static s => s.EndOfFrame());

        phases.Drawn = Stopwatch.GetTimestamp();

        // 10. present, destroy; a scene built in steps is shown once what its first draw costs is paid
        // ahead, a few milliseconds a frame, while the window keeps the old picture
        if (world.Scenes.LoadsFinished != scenesLoaded && world.Scenes.LastLoadInSteps) rehearsing = true;
        bool drawn;
        if (rehearsing && !Platform.Rehearse(world.Scenes.StepBudget - Stopwatch.GetElapsedTime(frameBegun)))
        {
            drawn = false;
        }
        else
        {
            rehearsing = false;
            drawn = Platform.Present();
        }
        Stats?.CountPresent(drawn);
        world.FlushDestroyQueue();
        // the frames that build a scene, those that pay its first draw ahead, the one that shows it and the
        // one after (which installs what that drew) are where a scene change can stall: their phases go to the log
        if (buildingStill is not null && world.Scenes.StepsRun != stepsRun)
            log.LogInformation("scene '{Scene}' build steps: {Phases}", buildingStill, phases.Describe(Stopwatch.GetTimestamp()));
        if (world.Scenes.LoadsFinished != scenesLoaded) framesSinceLoad = 0;
        if (rehearsing)
            log.LogInformation("scene '{Scene}' not shown yet: {Phases}", world.Scenes.ActiveSceneName, phases.Describe(Stopwatch.GetTimestamp()));
        else if (framesSinceLoad < 2)
            log.LogInformation("scene '{Scene}' frame {Frame}: {Phases}", world.Scenes.ActiveSceneName, ++framesSinceLoad, phases.Describe(Stopwatch.GetTimestamp()));
    }

    private int framesSinceLoad = int.MaxValue;
    private bool rehearsing;

    private struct SceneFramePhases(long begun)
    {
        public long Built, Started, Updated, Drawn;

        public readonly string Describe(long presented)
        {
            static string Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
            return $"build {Ms(begun, Built)} ms, Start {Ms(Built, Started)} ms, update {Ms(Started, Updated)} ms, draw lists {Ms(Updated, Drawn)} ms, drawn and shown {Ms(Drawn, presented)} ms";
        }
    }

    private void ForEachSystem(Action<FrameSystem> phase)
    {
        systemScratch.Clear();
        systemScratch.AddRange(systems);
        foreach (var s in systemScratch)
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
            Services.DisposeAll();
            Platform.Dispose();
        }
        finally
        {
            World.MakeCurrent(ReferenceEquals(previous, world) ? null : previous);
        }
    }
}
