using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Planetsmith.Engine;

/// <summary>
/// A raylib window with GPU drawing and real input. The requested size is fitted into the monitor
/// keeping its aspect ratio. Create, use and dispose it on one thread (the main thread).
/// </summary>
public sealed class WindowPlatform : Platform
{
    /// <summary>The exit code when the window cannot be opened.</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>The smallest size the user can shrink the window to.</summary>
    public const int MinimumSize = 200;

    // raylib goes on after GLFW could not connect to the display or make the window, and then calls
    // OpenGL through null pointers. Its log says so first: these lines end the process instead.
    private static readonly string[] FatalRaylibLines =
        ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "GLAD: Cannot load OpenGL extensions"];
    private static readonly ILogger RaylibLog = Log.For("raylib");
    private static readonly ILogger WindowLog = Log.For("Window");
    private static string? lastGlfwError;
    private static bool open;
    // The raylib window outlives its platform: opening and closing GLFW windows again and again in
    // one process crashes Mesa under Xvfb now and then, so a later platform takes the window over.
    private static bool windowExists;
    private static bool msaa;
    private readonly Stopwatch clock = new();
    private readonly RaylibRenderer renderer;
    // without multisampling the scene is kept between frames and redrawn only where it changed
    private readonly SceneLayer? layer;
    private readonly PartialPresent? present;
    private (int, int) presentedSize;
    private readonly WindowInput input;
    private bool closeSeen;
    private int appliedFrameRate = -1;
    private bool firstFrame = true;
    private readonly Stopwatch sinceOpen;
    private bool shown;
    // A frame is drawn only when it would differ from the one on screen: the scene and the interface
    // are kept until the frame ends, then drawn or dropped. The picture is renewed now and then all
    // the same, for window systems that lose a window's contents.
    private static readonly TimeSpan RedrawAtLeastEvery = TimeSpan.FromSeconds(1);
    private readonly FrameSnapshot snapshot = new();
    private readonly List<Gui.DrawCommand[]> interfaceBatches = new();
    private readonly Stopwatch sinceDrawn = new();
    private Gui.RaylibUiRenderer? uiRenderer;
    private DrawList? scene;
    private bool drawing;

    /// <exception cref="DisplayUnavailableException">no X display with OpenGL can be reached</exception>
    public WindowPlatform(int width, int height, string title)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        if (open) throw new InvalidOperationException("one window per process");
        if (windowExists)
        {
            Raylib.SetWindowTitle(title);
        }
        else
        {
            if (DisplayProbe.Problem() is { } problem)
                throw new DisplayUnavailableException(problem + " (to run without a screen use: xvfb-run -a -s \"-screen 0 1920x1200x24\" <command>)");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            unsafe
            {
                Raylib.SetTraceLogCallback(&OnRaylibLog);
            }
            // 4× MSAA costs a software rasterizer four times the fill of every frame: ask for it only where a GPU may draw
            msaa = DisplayProbe.HardwareGlLikely;
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
            try
            {
                Raylib.InitWindow(width, height, title);
            }
            finally
            {
                DisplayProbe.Release();
            }
            if (!Raylib.IsWindowReady())
                throw new DisplayUnavailableException("the window could not be opened (no usable display or OpenGL 3.3)");
            windowExists = true;
            ReportRenderer();
        }
        open = true;
        sinceOpen = Stopwatch.StartNew();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumSize, MinimumSize);
        (Width, Height) = Fit(width, height);
        if (Width != Raylib.GetScreenWidth() || Height != Raylib.GetScreenHeight()) SetSize(Width, Height);
        try
        {
            renderer = new RaylibRenderer();
            present = msaa ? null : PartialPresent.ForCurrentWindow();
            layer = msaa ? null : new SceneLayer { KeepsWindow = present is not null };
            input = new WindowInput();
        }
        catch
        {
            open = false;
            throw;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal)) lastGlfwError = message;
        if (FatalRaylibLines.Any(line => message.StartsWith(line, StringComparison.Ordinal)))
        {
            // Unwinding through raylib is not possible from here; the window cannot exist, so stop cleanly.
            Console.Error.WriteLine($"cannot open the window: {message}{(lastGlfwError is { } e ? $" ({e})" : "")}");
            Environment.Exit(NoWindowExitCode);
        }
        RaylibLog.Log(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "{Message}", message);
    }

    /// <summary>Logs which OpenGL draws; a software one turns multisampling off if the display let us ask for it.</summary>
    private static unsafe void ReportRenderer()
    {
        var renderer = "unknown";
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var getString))
        {
            const uint GlRenderer = 0x1F01;
            var text = ((delegate* unmanaged<uint, sbyte*>)getString)(GlRenderer);
            if (text != null) renderer = new string(text);
            var software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                           renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                           renderer.Contains("software", StringComparison.OrdinalIgnoreCase);
            if (software && msaa && NativeLibrary.TryGetExport(gl, "glDisable", out var disable))
            {
                const uint GlMultisample = 0x809D;
                ((delegate* unmanaged<uint, void>)disable)(GlMultisample);
                msaa = false;
            }
        }
        WindowLog.LogInformation("OpenGL renderer: {Renderer}; edge smoothing: {Smoothing}", renderer, msaa ? "4x MSAA" : "none (software rasterizer)");
    }

    internal override string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }

    internal override bool HasGpu => true;

    /// <summary>The share of the window's scene pixels the last drawn frame drew anew (1 where the whole scene is drawn every frame).</summary>
    public double SceneRedrawn => layer?.Redrawn ?? 1;

    /// <summary>The share of the window's pixels the last drawn frame put on the screen anew (1 where it swaps the whole window in).</summary>
    public double WindowShown { get; private set; } = 1;

    /// <summary>Meshes and textures sent to the GPU so far, whole or in part; a frame where nothing changed sends none.</summary>
    public long GpuUploads => renderer.Uploads;

    /// <summary>Meshes drawn so far, once for each rectangle of the window each is drawn in.</summary>
    public long MeshesDrawn => renderer.MeshesDrawn;

    // raylib forgets a close request at its next poll, and input reading may poll in mid-frame
    internal override bool CloseRequested => closeSeen |= Raylib.WindowShouldClose();

    internal override void KeepOpen() => closeSeen = false;

    /// <summary>The requested size, scaled down (never up) to fit the current monitor, aspect kept.</summary>
    private static (int, int) Fit(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        return FitInto(width, height, mw, mh);
    }

    internal static (int, int) FitInto(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        var scale = Math.Min(1.0, Math.Min(monitorWidth / (double)width, monitorHeight / (double)height));
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    internal override double BeginFrame(int targetFrameRate)
    {
        if (targetFrameRate != appliedFrameRate)
        {
            Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
            appliedFrameRate = targetFrameRate;
        }
        // the user may have resized the window since the last frame; a minimised one reports no size
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) (Width, Height) = (w, h);
        // the first frame did not follow a frame: count it as one nominal frame, not the set-up time
        var dt = firstFrame ? 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60) : clock.Elapsed.TotalSeconds;
        firstFrame = false;
        clock.Restart();
        scene = null;
        interfaceBatches.Clear();
        drawing = false;
        // begins the frame's state only: nothing reaches the GPU before the frame is drawn
        Raylib.BeginDrawing();
        return dt;
    }

    internal override void ReadInput(InputState state)
    {
        input.Read(state, Height);
        closeSeen |= Raylib.WindowShouldClose();
    }

    /// <summary>Resizes the window; one that would then reach past the monitor is centred on it, so all of it can be seen and clicked.</summary>
    private static void SetSize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var at = Raylib.GetWindowPosition();
        var origin = Raylib.GetMonitorPosition(monitor);
        if (mw <= 0 || mh <= 0) return;
        if (at.X < origin.X || at.Y < origin.Y || at.X + width > origin.X + mw || at.Y + height > origin.Y + mh)
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
    }

    /// <summary>Full screen is a borderless window over the whole monitor; the requested size then only gives the aspect.</summary>
    internal override (int width, int height) Resize(int width, int height, bool fullscreen)
    {
        var monitor = Raylib.GetCurrentMonitor();
        if (fullscreen)
        {
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            (Width, Height) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.SetWindowPosition(0, 0);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            (Width, Height) = Fit(width, height);
        }
        SetSize(Width, Height);
        return (Width, Height);
    }

    internal override void DrawScene(DrawList list)
    {
        snapshot.Scene(list);
        if (drawing) Draw(list);
        else scene = list;
    }

    // drawn straight onto the window: the kept pictures no longer are what it shows
    private void Draw(DrawList list)
    {
        layer?.Forget();
        renderer.Draw(list, Width, Height);
    }

    internal override void Upload(Texture2D texture) => renderer.Texture(texture);

    internal override void PrepareUpload(Texture2D texture) => RaylibRenderer.PrepareMipChain(texture);

    internal override Gui.IUiRenderer CreateUiRenderer() => new DeferredUi(this);

    // The interface's commands, kept with the scene until the frame is known to differ.
    private sealed class DeferredUi(WindowPlatform platform) : Gui.IUiRenderer
    {
        public void Draw(IReadOnlyList<Gui.DrawCommand> commands) => platform.DrawInterface(commands);
    }

    private void DrawInterface(IReadOnlyList<Gui.DrawCommand> commands)
    {
        var batch = commands.ToArray();
        snapshot.Interface(batch);
        if (drawing)
        {
            layer?.Forget();
            Interface.Draw(batch);
        }
        else
        {
            interfaceBatches.Add(batch);
        }
    }

    private Gui.RaylibUiRenderer Interface => uiRenderer ??= new Gui.RaylibUiRenderer(renderer.Texture);

    /// <summary>Draws what the frame has kept so far; from then on the frame draws as it goes.</summary>
    private void DrawKept()
    {
        if (drawing) return;
        drawing = true;
        // the first frame (the loading mark) is drawn straight away; the kept pictures' first use
        // costs a software GPU its compiles, which the frames behind the mark can pay
        if (layer is not null && shown && scene is not null)
        {
            layer.Draw(renderer, scene, Interface, interfaceBatches, Width, Height);
        }
        else
        {
            layer?.Forget();
            if (scene is not null) renderer.Draw(scene, Width, Height);
            else Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            foreach (var batch in interfaceBatches) Interface.Draw(batch);
        }
        scene = null;
        interfaceBatches.Clear();
    }

    internal override Color32[] ReadScreen()
    {
        DrawKept();
        Rlgl.DrawRenderBatchActive();
        return renderer.ReadBack(Width, Height);
    }

    // the draws paid ahead since the rehearsal in progress began, and where they are drawn
    private readonly HashSet<(Mesh, Material)> rehearsed = [];
    private RenderTexture2D rehearsal;
    private bool rehearsing, interfaceRehearsed, lastRehearsalIdle;
    private int rehearsalFrames;
    // a scene that makes new meshes every frame is shown all the same after these
    private const int MostRehearsalFrames = 10;

    internal override bool Rehearse(TimeSpan budget)
    {
        // a frame read back is drawn already: it is shown
        if (drawing) return true;
        var begun = Stopwatch.GetTimestamp();
        if (!rehearsing) (rehearsing, interfaceRehearsed, rehearsalFrames) = (true, false, 0);
        // a frame that paid nothing for want of time is followed by one that pays at least one draw
        var free = lastRehearsalIdle;
        bool Due() => free || Stopwatch.GetElapsedTime(begun) < budget;
        var paid = 0;
        var left = false;
        if (rehearsal.Id == 0) rehearsal = SceneLayer.LoadPicture(8, 8, depth: true);
        Raylib.BeginTextureMode(rehearsal);
        // item by item: each new mesh is sent and each new kind of surface compiled on its first draw
        if (scene is { } list)
        {
            var only = new bool[list.Items.Count];
            for (var i = 0; i < only.Length && !left; i++)
            {
                var key = (list.Items[i].Mesh, list.Items[i].Material);
                if (rehearsed.Contains(key)) continue;
                if (!Due())
                {
                    left = true;
                    break;
                }
                rehearsed.Add(key);
                only[i] = true;
                renderer.Draw(list, Width, Height, only, clear: false);
                Rlgl.DrawRenderBatchActive();
                only[i] = false;
                paid++;
                free = false;
            }
        }
        // then the interface, whole: its pictures and the glyph atlas
        if (!left && !interfaceRehearsed && interfaceBatches.Count > 0)
        {
            if (Due())
            {
                foreach (var batch in interfaceBatches) Interface.Draw(batch);
                Rlgl.DrawRenderBatchActive();
                interfaceRehearsed = true;
                paid++;
            }
            else
            {
                left = true;
            }
        }
        Raylib.EndTextureMode();
        if ((paid == 0 && !left) || ++rehearsalFrames > MostRehearsalFrames)
        {
            // nothing was left to pay: this frame is shown, and drawn whole
            (rehearsing, lastRehearsalIdle) = (false, false);
            rehearsed.Clear();
            mustDraw = true;
            return true;
        }
        lastRehearsalIdle = paid == 0;
        // the frame is not shown: the next one is drawn whatever it holds
        snapshot.EndFrame(Width, Height);
        mustDraw = true;
        EndWithoutSwap();
        return false;
    }

    private bool mustDraw;

    internal override bool Present()
    {
        var changed = snapshot.EndFrame(Width, Height) || mustDraw;
        mustDraw = false;
        var renew = !changed && sinceDrawn.Elapsed >= RedrawAtLeastEvery;
        if (changed || !shown || renew) DrawKept();
        if (!drawing)
        {
            // the picture on screen stays; keep the pace and the events a drawn frame would have, and
            // use the time for a piece of the kept pictures' first use
            if (shown) layer?.Prepare(Width, Height);
            EndWithoutSwap();
            return false;
        }
        // Only the part that changed goes to the screen (all of it when renewed), the back buffer stays.
        // The GL driver learns a new window size at a swap only: the frame of a new size swaps.
        var whole = new PixelRect(0, 0, Width, Height);
        var sameSize = presentedSize == (Width, Height);
        presentedSize = (Width, Height);
        Rlgl.DrawRenderBatchActive();
        if (present is not null && sameSize && layer?.Shown is { } part && present.Show(renew ? whole : part, Width, Height))
        {
            WindowShown = (renew ? whole : part).Area / (double)whole.Area;
            EndWithoutSwap();
        }
        else
        {
            Raylib.EndDrawing();
            layer?.WindowSwapped();
            WindowShown = 1;
        }
        sinceDrawn.Restart();
        if (!shown)
        {
            shown = true;
            WindowLog.LogInformation("first frame shown {Milliseconds} ms after the window opened", sinceOpen.ElapsedMilliseconds);
        }
        return true;
    }

    /// <summary>Ends a frame without a swap as the swap would: at the frame rate's pace, with the events read.</summary>
    private void EndWithoutSwap()
    {
        var rest = appliedFrameRate > 0 ? 1.0 / appliedFrameRate - clock.Elapsed.TotalSeconds : 0;
        if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        Raylib.PollInputEvents();
    }

    // The GPU copies go; the window stays for the next platform, and goes with the process.
    protected override void Dispose(bool disposing)
    {
        if (!open) return;
        input.Dispose();
        layer?.Dispose();
        if (rehearsal.Id != 0) Raylib.UnloadRenderTexture(rehearsal);
        renderer.Dispose();
        open = false;
    }
}
