using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Gallery;
using Planetsmith.Net;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith;

/// <summary>Opens the window, registers the scenes and runs the frame loop.</summary>
public static class AppLauncher
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = WindowPlatform.NoWindowExitCode;

    /// <summary>The loading mark shown until the first scene other than the start scene is built.</summary>
    public const string FirstSceneMarkName = "FirstSceneLoadingMark";

    /// <summary>How often <c>--stats</c> writes its line.</summary>
    public static readonly TimeSpan StatsInterval = TimeSpan.FromSeconds(2);

    /// <summary>Longest wait, before the first scene, for the embedded gallery to be up.</summary>
    private static readonly TimeSpan GalleryStartWait = TimeSpan.FromSeconds(15);

    public static int Run(AppOptions options)
    {
        // A viewer's transport settings are checked before any window opens: a broken file is one line, not a
        // black viewer with an error on every frame.
        NetSettings? net = null;
        if (options.Scene is SceneNames.StreamViewer or SceneNames.TcpViewer)
        {
            try
            {
                net = NetSettings.Load();
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"planetsmith: {e.Message}");
                return 1;
            }
        }
        // the loading mark's pictures are made while the window opens, so its first frame can show them
        _ = Task.Run(() => Scenes.ShellWidgets.LoadingFrames);
        WindowPlatform platform;
        try
        {
            platform = new WindowPlatform(UUIGameStart.ScreenWidth, UUIGameStart.ScreenHeight, "Planetsmith");
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"planetsmith: cannot open the window: {e.Message}");
            return NoDisplayExitCode;
        }

        // The probe and the start wait for the first frame (they would take the processor from it), then run
        // while the start scene shows its loading mark; the main menu waits for them, so its first request
        // finds the service up.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var gallery = Task.Run(async () =>
        {
            await firstFrame.Task.ConfigureAwait(false);
            return await EmbeddedGallery.StartAsync(options.RootUrl.TrimEnd('/'), options.EmbeddedGallery,
                GalleryOptions.DefaultSqlitePath, CancellationToken.None).ConfigureAwait(false);
        });
        try
        {
            return RunWindow(options, platform, gallery, firstFrame, net);
        }
        finally
        {
            firstFrame.TrySetResult();
            StopGallery(gallery);
        }
    }

    private static void StopGallery(Task<EmbeddedGallery> gallery)
    {
        try
        {
            if (gallery.Wait(GalleryStartWait)) gallery.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            Log.For("Planetsmith").LogError("the embedded gallery did not stop cleanly: {Error}", e.GetBaseException().Message);
        }
    }

    private static int RunWindow(AppOptions options, WindowPlatform platform, Task<EmbeddedGallery> gallery, TaskCompletionSource firstFrame,
        NetSettings? net)
    {
        using var host = new EngineHost(platform);
        if (options.Stats) host.Stats = new FrameStats(StatsInterval);
        AppServices.Register(host, options.RootUrl, new ViewerOptions(options.GameHost, options.StreamPort, options.GamePort), KeepDrafts(), net);
        // a polite stop (SIGTERM, Ctrl+C) ends the frame loop, so the editor's stroke in progress is kept; a second one is not held up
        var stopping = 0;
        void Stop(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref stopping, 1) != 0) return;
            context.Cancel = true;
            host.RequestStop();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        Input.mouseAsTouch = options.Touch;
        AppScenes.Register(host, GalleryStarted(gallery), () =>
        {
            if (!gallery.IsCompleted)
                StatusLine.Show("The gallery did not start in time.");
            else if (gallery.IsFaulted)
                StatusLine.Show("The gallery could not start: " + gallery.Exception!.GetBaseException().Message);
            else if (gallery.Result.ShowOnScreen)
                StatusLine.Show(gallery.Result.Sentence);
        });
        // the window shows the loading mark from its first frame while the first scene gets ready; building it takes the mark away
        if (options.Scene != AppScenes.StartScene) Scenes.ShellWidgets.ShowLoadingMark(FirstSceneMarkName);
        host.LoadScene(options.Scene);
        if (options.LayoutDumpPath is { } dump) LayoutDump.Start(dump);

        try
        {
            host.RunFrame();
            firstFrame.TrySetResult();
            if (options.ExitAfterSeconds is not { } seconds)
            {
                host.Run();
                return 0;
            }

            host.Run(seconds);
            return options.ScreenshotPath is { } path ? Capture(host, path) : 0;
        }
        finally
        {
            // the frames since the last line, so a short run has its figures too
            host.Stats?.Flush();
        }
    }

    /// <summary>The editor's draft in the user's data folder; one left by an earlier run is offered by the main menu.</summary>
    private static DraftStore? KeepDrafts()
    {
        try
        {
            var store = new DraftStore(Path.Combine(AppPaths.DataDirectory, DraftStore.FileName));
            store.Offered = store.Load();
            return store;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.For("Planetsmith").LogError("no planet draft will be kept: the data folder is not usable: {Message}", e.Message);
            return null;
        }
    }

    /// <summary>Ends when the gallery is up, failed, or took longer than <see cref="GalleryStartWait"/>; never fails.</summary>
    private static async Task GalleryStarted(Task gallery)
    {
        try
        {
            await gallery.WaitAsync(GalleryStartWait).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // the status line says what happened
        }
    }

    /// <summary>Draws one more frame and writes it to <paramref name="path"/> as PNG.</summary>
    private static int Capture(EngineHost host, string path)
    {
        var log = Log.For("Planetsmith");
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"planetsmith: cannot replace {path}: {e.Message}");
            return 1;
        }
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrame();
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"planetsmith: the screenshot could not be written to {path}");
            return 1;
        }
        log.LogInformation("screenshot of {Width} x {Height} written to {Path}", host.Platform.Width, host.Platform.Height, path);
        return 0;
    }
}
