/*
 * Checks that the start scene's loading mark keeps turning while the main menu is still being
 * prepared, and goes away once the menu has loaded. The menu is replaced by a bare object whose
 * registration also carries a task, and the test decides when that task completes. Until then the
 * start scene must stay active.
 */
using Planetsmith.Engine;
using Planetsmith.Scenes;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Shell;

public class StartSceneTests
{
    [Fact]
    public void TheStartSceneTurnsItsLoadingMarkUntilTheMainMenuIsReady()
    {
        using var host = AppTestHost.Create(step: 0.1f);
        var ready = new TaskCompletionSource();
        host.RegisterScene(StartScene.Name, StartScene.Build);
        host.RegisterScene(MainMenuScene.Name, () => new GameObject("menu stand-in"), () => ready.Task);
        host.LoadScene(StartScene.Name);

        host.RunFrames(2);
        var mark = GameObject.Find(StartScene.MarkName)!.GetComponent<LoadingMark>()!;
        Assert.True(mark.action);
        var seen = new HashSet<int>();
        // Thirty frames of 0.1 s give the mark three seconds, in which it must show every one of
        // its textures. The set drops repeats, so its count equals the number of textures only if
        // none was skipped.
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
            seen.Add(mark.state);
        }
        Assert.Equal(StartScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(seen.Count == mark.textures!.Length, $"the mark turned through {seen.Count} of its {mark.textures.Length} frames");

        // Completing the task is what lets the load finish; without it the wait below would fail.
        ready.SetResult();
        host.RunUntil("the main menu is loaded", () => SceneManager.GetActiveScene().name == MainMenuScene.Name, 5);
        host.RunFrame();
        Assert.Null(GameObject.Find(StartScene.MarkName));
        Assert.NotNull(GameObject.Find("menu stand-in"));
    }
}
