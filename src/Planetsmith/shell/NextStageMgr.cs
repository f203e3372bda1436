using System.Collections;
using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>
/// The scene switcher every screen scene carries: fades out, loads the named scene, and — as
/// the new scene's switcher — fades back in once that scene has loaded. It also steps and
/// draws the shared fade overlay on every GUI pass.
/// </summary>
public sealed class NextStageMgr : Component
{
    public const float FadeTime = 0.5f;

    private Global global = null!;
    private CameraFade fade = null!;
    private UUIRootWindow windows = null!;

    /// <summary>Wires the session record (the scene to load), the fade and the window stack; the builder calls it.</summary>
    public void Init(Global global, CameraFade fade, UUIRootWindow windows) =>
        (this.global, this.fade, this.windows) = (global, fade, windows);

    /// <summary>The one way to change screen: remembers the scene, darkens the screen and turns the loading mark on.</summary>
    public void GoNextStage(string levelName)
    {
        global.levelName = levelName;
        fade.StartFade(FadeTime, FadeCallBack);
        // The main menu registers the mark before any screen can ask for a change.
        if (fade.loadingMark is { } mark) mark.action = true;
    }

    /// <summary>Starts the load when the fade-out has ended; other fade names do nothing.</summary>
    public void FadeCallBack(string fadename)
    {
        if (fadename == FadeNames.FadeOut) StartCoroutine(NextLoading(global.levelName));
    }

    /// <summary>Loads a scene (replacing this one) and waits for the load to finish.</summary>
    public IEnumerator NextLoading(string nextLevelName)
    {
        yield return SceneManager.LoadSceneAsync(nextLevelName);
    }

    protected override void OnGUI() => fade.DrawOverlay();

    protected override void OnLevelWasLoaded(string sceneName)
    {
        windows.DropGoneWindows();
        fade.ContinueFade(FadeTime, null);
    }
}
