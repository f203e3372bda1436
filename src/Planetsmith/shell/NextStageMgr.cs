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

    /// <summary>The one way to change screen: remembers the scene, darkens the screen and turns the loading mark on.</summary>
    public void GoNextStage(string levelName)
    {
        Global.Instance.levelName = levelName;
        CameraFade.Instance.StartFade(FadeTime, FadeCallBack);
        // The main menu registers the mark before any screen can ask for a change.
        if (CameraFade.Instance.loadingMark is { } mark) mark.action = true;
    }

    /// <summary>Starts the load when the fade-out has ended; other fade names do nothing.</summary>
    public void FadeCallBack(string fadename)
    {
        if (fadename == FadeNames.FadeOut) StartCoroutine(NextLoading(Global.Instance.levelName));
    }

    /// <summary>Loads a scene (replacing this one) and waits for the load to finish.</summary>
    public IEnumerator NextLoading(string nextLevelName)
    {
        yield return SceneManager.LoadSceneAsync(nextLevelName);
    }

    protected override void OnGUI() => CameraFade.Instance.DrawOverlay();

    protected override void OnLevelWasLoaded(string sceneName)
    {
        UUIRootWindow.Instance.DropGoneWindows();
        CameraFade.Instance.ContinueFade(FadeTime, null);
    }
}
