/*
 * Exercises the scene switcher together with the screen fade: fading out, loading under a dark
 * screen and fading back in, along with interrupted and instant fades. Three bare scenes hold
 * nothing but a switcher, whose start asks for the fade-in. The fade moves once per GUI pass, so
 * with 0.1 s frames the tests can predict the overlay's alpha after each one. The end of a
 * fade-out runs the callback that loads the scene named in the session record.
 */
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Scenes;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Shell;

public sealed class SceneFlowTests : IDisposable
{
    private readonly HeadlessPlatform platform = new(768, 1280, 0.1f);
    private readonly EngineHost host;
    /// <summary>
    /// Collects the names that finished fades pass to their callbacks, in order; a fade that was
    /// replaced leaves no entry.
    /// </summary>
    private readonly List<string> fades = new();
    /// <summary>
    /// Counts how often each scene was built, which shows whether a scene was loaded at all or more
    /// than once.
    /// </summary>
    private readonly Dictionary<string, int> builds = new();

    public SceneFlowTests()
    {
        host = AppServices.Register(new EngineHost(platform));
        foreach (var name in new[] { "First", "A", "B" })
        {
            builds[name] = 0;
            host.RegisterScene(name, () =>
            {
                builds[name]++;
                ShellWidgets.AddSwitcher(new GameObject("Switcher"), ShellServices.Of(host.Services));
            });
        }
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private static CameraFade Fade => CameraFade.Instance;

    /// <summary>
    /// Every scene builds its own switcher, so it is looked up anew instead of being kept across a
    /// load.
    /// </summary>
    private NextStageMgr Switcher => GameObject.Find("Switcher")!.GetComponent<NextStageMgr>()!;

    private LoadingMark Mark()
    {
        var go = new GameObject("LoadingMark");
        // The mark has to survive the scene change, since it is still needed when the next scene
        // fades in.
        EngineObject.DontDestroyOnLoad(go);
        var mark = go.AddComponent<LoadingMark>();
        mark.textures = [new Texture2D(1, 1)];
        return mark;
    }

    /// <summary>Loads the first scene (no fade), readies the overlay and the mark as the main menu does.</summary>
    private LoadingMark Start()
    {
        host.LoadScene("First");
        host.RunFrames(2);
        Fade.Init();
        var mark = Mark();
        Fade.loadingMark = mark;
        return mark;
    }

    [Fact]
    public void FirstLoadWithoutAMarkFadesInFromTransparentWithoutCallback()
    {
        host.LoadScene("First");
        // loaded: the switcher asks for the fade-in, and the same frame's GUI pass ends it
        host.RunFrames(1);
        Assert.Null(Fade.loadingMark);
        Assert.Equal(FadeState.Idle, Fade.fadeState);
        Assert.Null(Fade.callBack);
        // The overlay is drawn at depth -1000, so no command there means that nothing covers the
        // screen.
        Assert.DoesNotContain(UiFrame.LastGui, c => c.Depth == -1000);
    }

    [Fact]
    public void ChangingSceneFadesOutLoadsAndFadesBackInWithTheMark()
    {
        var mark = Start();
        Switcher.GoNextStage("A");
        Assert.Equal("A", Global.Instance.levelName);
        Assert.True(mark.action);
        // Added to the switcher's callback and not assigned, because that callback loads the
        // scene. It must come after GoNextStage, which sets it.
        Fade.callBack += f => fades.Add(f);

        var alphas = new List<float>();
        // The condition is also checked before the first frame, which gives the leading 0 in the
        // list.
        host.RunUntil("the screen is dark", () => { alphas.Add(Fade.m_CurrentScreenOverlayColor.a); return Fade.fadeState == FadeState.Dark; }, 20);
        // 0.5 s at 0.1 s per pass: 0.2 per pass
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f], alphas.Select(a => MathF.Round(a, 3)));
        Assert.Equal(["GameStartFadeOut"], fades);
        // the style's background stretched over the screen (the label's own 1 × 1 image sits in its corner)
        var overlay = UiFrame.LastGui.First(c => c.Depth == -1000 && c.Texture == Fade.m_FadeTexture);
        // The rectangle starts 10 pixels outside the window and ends exactly at its right and
        // bottom edges: -10 + 778 = 768 and -10 + 1290 = 1280.
        Assert.Equal(new Rect(-10, -10, 778, 1290), overlay.Rect);
        Assert.Equal(1f, Fade.m_FadeTexture!.GetPixel(0, 0).a, 3);

        host.RunUntil("scene A is built", () => builds["A"] == 1, 5);
        host.RunFrames(1);
        Assert.Equal(FadeState.FadingIn, Fade.fadeState);
        Assert.False(mark.action);
        host.RunUntil("the fade-in has ended", () => Fade.fadeState == FadeState.Idle, 10);
        Assert.True(Fade.m_CurrentScreenOverlayColor.a < 0.02f);
    }

    /// <summary>
    /// The scene to load is read from the record when the screen is dark. The second request
    /// therefore changes the name but neither restarts the fade nor moves its alpha.
    /// </summary>
    [Fact]
    public void SecondRequestDuringAFadeOutOnlyRenamesTheScene()
    {
        Start();
        Switcher.GoNextStage("A");
        host.RunFrames(2);
        var alpha = Fade.m_CurrentScreenOverlayColor.a;
        Switcher.GoNextStage("B");
        Assert.Equal(alpha, Fade.m_CurrentScreenOverlayColor.a);
        host.RunUntil("scene B is built", () => builds["B"] == 1, 20);
        // The extra frames would reveal a late load of A or a second build of B.
        host.RunFrames(10);
        Assert.Equal(0, builds["A"]);
        Assert.Equal(1, builds["B"]);
    }

    [Fact]
    public void ContinueDuringAFadeInIsIgnoredButStartTurnsItIntoAFadeOut()
    {
        Start();
        Fade.SetScreenOverlayColor(new Color(0, 0, 0, 1));
        // From alpha 1 over 0.5 s each pass takes off 0.2, so the two passes below leave 0.6.
        Fade.ContinueFade(0.5f, f => fades.Add("first:" + f));
        host.RunFrames(1);
        var delta = Fade.m_DeltaColor;
        Fade.ContinueFade(5f, f => fades.Add("second:" + f));
        // A fade-in over 5 s would be ten times slower, so an unchanged rate shows that the call
        // was ignored.
        Assert.Equal(delta, Fade.m_DeltaColor);
        host.RunFrames(1);
        var alpha = Fade.m_CurrentScreenOverlayColor.a;
        Assert.Equal(0.6f, alpha, 3);

        Fade.StartFade(0.5f, f => fades.Add("out:" + f));
        Assert.Equal(FadeState.FadingOut, Fade.fadeState);
        // The fade-out starts from the present alpha and spreads what is left over its duration:
        // 0.4 in 0.5 s is a rate of 0.8 per second.
        Assert.Equal((1f - alpha) / 0.5f, Fade.m_DeltaColor.a, 3);
        host.RunUntil("the screen is dark", () => Fade.fadeState == FadeState.Dark, 10);
        // Neither fade-in callback runs: the first was replaced by StartFade and the second was
        // never taken on.
        Assert.Equal(["out:GameStartFadeOut"], fades);
    }

    [Fact]
    public void ZeroDurationSetsTheColourAtOnceAndMovesOnAtTheNextPass()
    {
        Start();
        Fade.StartFade(0f, fades.Add);
        Assert.Equal(1f, Fade.m_CurrentScreenOverlayColor.a);
        // Only the colour jumps. The state change and the callback wait for the next GUI pass, so
        // the caller never gets its callback from inside StartFade.
        Assert.Equal(FadeState.FadingOut, Fade.fadeState);
        host.RunFrames(1);
        Assert.Equal(FadeState.Dark, Fade.fadeState);
        // A negative duration is treated like zero.
        Fade.ContinueFade(-1f, fades.Add);
        Assert.Equal(0f, Fade.m_CurrentScreenOverlayColor.a);
        host.RunFrames(1);
        Assert.Equal(FadeState.Idle, Fade.fadeState);
        Assert.Equal(["GameStartFadeOut", "GameStartFadeIn"], fades);
    }

    [Fact]
    public void DarkStateKeepsTheOverlayAndTheMarkOn()
    {
        var mark = Start();
        // Without a callback nothing loads a scene, so the fade stays dark until it is told
        // otherwise.
        Fade.StartFade(0f, null);
        host.RunFrames(1);
        mark.action = false;
        host.RunFrames(1);
        // The dark state switches the mark on in every pass, so clearing the flag from outside
        // does not last.
        Assert.True(mark.action);
        Assert.Contains(UiFrame.LastGui, c => c.Depth == -1000);
        Assert.Contains(UiFrame.LastGui, c => c.Depth == LoadingMark.MarkDepth);
    }

    /// <summary>
    /// The loading mark is optional: with none assigned, the whole change must run through without
    /// it.
    /// </summary>
    [Fact]
    public void ChangingSceneWithoutAMarkStillFadesOutLoadsAndFadesIn()
    {
        host.LoadScene("First");
        host.RunFrames(2);
        Fade.Init();
        Switcher.GoNextStage("A");
        host.RunUntil("scene A is built", () => builds["A"] == 1, 20);
        host.RunUntil("the fade-in has ended", () => Fade.fadeState == FadeState.Idle, 20);
        Assert.DoesNotContain(UiFrame.LastGui, c => c.Depth == LoadingMark.MarkDepth);
    }

    [Fact]
    public void AZeroDurationFadeEndsTheFadeItInterruptsEvenOnASlowFrame()
    {
        Start();
        // Over 2 s a pass adds only 0.05, so two passes reach about 0.1.
        Fade.StartFade(2f, fades.Add);
        host.RunFrames(2); // 0.1 s a pass: halfway to nowhere near dark
        Fade.ContinueFade(0f, fades.Add);
        host.RunFrames(1);
        Assert.Equal(FadeState.Idle, Fade.fadeState);
        Assert.Equal(0f, Fade.m_CurrentScreenOverlayColor.a);
        // Further passes must not move the alpha, as they would if the old fade's rate were still
        // in force.
        host.RunFrames(3);
        Assert.Equal(0f, Fade.m_CurrentScreenOverlayColor.a);

        Fade.StartFade(0.5f, null);
        host.RunFrames(1);
        Fade.ContinueFade(0.1f, null); // a fast fade-in, cut short at once by a jump to black
        Fade.StartFade(0f, fades.Add);
        // A fade-in rate left over here would pull the overlay back from black and keep it from
        // turning dark.
        host.RunFrames(1);
        Assert.Equal(FadeState.Dark, Fade.fadeState);
        Assert.Equal(["GameStartFadeIn", "GameStartFadeOut"], fades);
    }
}
