/*
 * Plays the main menu as a user would, against a local gallery server: the decorative planet, the
 * four buttons and the advertisement in between. MenuHost brings up the screen, and button presses
 * are scripted by object name. Most tests wait on a condition with a frame limit, while those
 * about timing use a fixed step and count frames. A press sets the session record at once, but the
 * next screen appears only after the fade-out, so the tests check first the record and then the
 * scene.
 */
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Menu;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Tests.Web;
using Planetsmith.Web;

namespace Planetsmith.Tests.Shell;

public sealed class MainMenuTests(GalleryFixture gallery) : IClassFixture<GalleryFixture>
{
    /// <summary>
    /// Looked up anew on each use, because a scene change replaces the menu object; it throws while
    /// no menu is loaded.
    /// </summary>
    private static MenuPlanetCtrl Menu => MenuHost.Menu()!;

    private static int TextureIndex()
    {
        // The surface is identified by finding the material's texture in the menu's own list, so
        // what is really drawn is compared and not just the counter. A texture from elsewhere
        // would give -1.
        var surface = Menu.planetCreate!.GetPlanetObj()!.GetComponent<MeshRenderer>()!.material!.mainTexture;
        return Menu.matPack!.planetTex.IndexOf(surface!);
    }

    [Fact]
    public void StartSceneSetsTheScreenAndOpensTheMainMenuWithoutAFade()
    {
        using var host = MenuHost.Create(gallery.Root);
        host.LoadScene(StartScene.Name);
        host.RunFrames(3);
        Assert.Equal((768, 1280), (Screen.width, Screen.height));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        host.RunUntil("the main menu is loaded", () => MenuHost.Menu() is not null, 5);
        host.RunFrames(1);
        // The start scene goes to the menu without the switcher's fade, so the fade must be idle
        // as soon as the menu is up.
        Assert.Equal(FadeState.Idle, CameraFade.Instance.fadeState);
        Assert.NotNull(CameraFade.Instance.loadingMark);
        Assert.True(CameraFade.Instance.useInit);
        Assert.Equal(GameObject.Find("Canvas"), UUIRootWindow.Instance.rootUICanvas);
        Assert.Contains(UiFrame.LastRetained, c => c.Text == MainMenuScene.Title);
        Assert.All(["CreateButton", "MyGallaryButton", "GlobalGallaryButton", "ExitButton"],
            b => Assert.True(GameObject.Find(b)!.GetComponent<Button>()!.enabled));
        // the decorative planet: the light sphere, no sea, two satellites, a halo
        var planet = Menu.planetCreate!;
        Assert.Equal(10_100, planet.GetVertex().Count);
        Assert.Null(planet.waterObj);
        Assert.NotNull(planet.airObj);
        Assert.Equal(2, planet.GetSatelliteCount());
    }

    [Fact]
    public void TheSurfaceChangesALittleAfterEveryFourSecondsThroughEveryTexture()
    {
        // quarter-second frames: the timer is exactly 4 after 16 frames, so it passes 4 on the 17th
        using var host = MenuHost.OnMainMenu(gallery.Root, 0.25f);
        var count = Menu.matPack!.planetTex.Count;
        Assert.True(count >= 3);
        // the wait for the notice ran frames too: start the count from where the cycle stands
        Menu.timer = 0;
        // Taken after the timer was set to zero, since the expected sequence is counted from this
        // texture.
        var start = TextureIndex();
        Assert.Equal(start, Menu.texState);
        var seen = new List<int>();
        // One change more than there are textures, so that the wrap from the last one to the first
        // is covered too.
        for (var change = 0; change < count + 1; change++)
        {
            host.RunFrames(16);
            // During the first 16 frames of each round the surface must stay what it was after the
            // previous change.
            Assert.Equal(seen.Count == 0 ? start : seen[^1], TextureIndex());
            host.RunFrames(1);
            seen.Add(TextureIndex());
            // The timer restarts from zero and does not carry the surplus 0.25 s over, so every
            // round takes 17 frames.
            Assert.Equal(0f, Menu.timer);
        }
        // With three textures and a start at 0 this expects 1, 2, 0, 1.
        Assert.Equal(Enumerable.Range(1, count + 1).Select(k => (start + k) % count), seen);
    }

    [Fact]
    public void TheMenuStartsWithTheFirstSurface()
    {
        // The menu is loaded by hand here because OnMainMenu runs further frames while it waits
        // for the notice, and the surface could have moved on by then.
        using var host = MenuHost.Create(gallery.Root);
        host.LoadScene(MainMenuScene.Name);
        host.RunUntil("the main menu has started", () => MenuHost.Menu() is { noticeRoutine: not null }, 10);
        Assert.Equal((0, 0), (Menu.texState, TextureIndex()));
    }

    public static TheoryData<float> Steps => new() { 0.05f, 0.1f, 0.2f };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ThePlanetTurnsBy120TimesTheFrameTimeSquaredEachFrame(float step)
    {
        using var host = MenuHost.OnMainMenu(gallery.Root, step);
        var before = Menu.planetCreate!.angleX;
        host.RunFrames(10);
        // The frame time enters twice, so at 0.1 s a frame turns the planet by 1.2 and ten frames
        // by 12, while at 0.2 s ten frames give 48.
        Assert.Equal(10 * 120f * step * step, Menu.planetCreate.angleX - before, 3);
    }

    [Fact]
    public void GlobalGalleryWithNoAdvertisementReadySwitchesAtOnceAndTheMarkIsReusedOnReturn()
    {
        // pressed as soon as the menu is up: the placement is still loading
        using var host = MenuHost.Create(gallery.Root);
        host.LoadScene(MainMenuScene.Name);
        host.RunUntil("the main menu has started", () => MenuHost.Menu() is { noticeRoutine: not null }, 10);
        host.RunFrame();
        // The mark and the controller are kept before leaving, to be compared by reference with
        // what is found after coming back.
        var mark = CameraFade.Instance.loadingMark!;
        var ads = AdController.instance;
        Assert.True(Advertisement.isInitialized);
        Assert.False(Advertisement.IsReady(Advertisement.VideoPlacement));
        host.Press("GlobalGallaryButton");
        Assert.Equal("global_gallary", Global.Instance.menuName);
        Assert.False(Advertisement.isShowing);
        // The mark comes on with the fade-out and must be off again once the new screen has faded
        // in.
        Assert.True(mark.action);
        host.RunUntil("the gallery screen is loaded", () => GameObject.FindObjectOfType<GallaryCtrl>() is not null, 120);
        host.RunUntil("the fade-in has ended", () => CameraFade.Instance.fadeState == FadeState.Idle, 120);
        Assert.False(mark.action);

        host.Press("MainMenuButton");
        host.RunUntil("the main menu is loaded again", () => MenuHost.Menu() is not null, 120);
        host.RunUntil("the fade-in has ended", () => CameraFade.Instance.fadeState == FadeState.Idle, 120);
        host.RunFrames(1);
        // the lasting mark and advertising controller of the first visit; the second visit's copy removed itself
        Assert.Same(mark, CameraFade.Instance.loadingMark);
        Assert.Same(mark.gameObject, GameObject.Find("LoadingMark"));
        Assert.Equal("main_menu", Global.Instance.menuName);
        host.RunFrames(1);
        Assert.Same(ads, AdController.instance);
        Assert.Same(ads!.gameObject, GameObject.Find("AdController"));
    }

    /// <summary>
    /// The advertisement and the fade start on the same press. The gallery must load while the card
    /// is still up, so the switch cannot be waiting for the card to close.
    /// </summary>
    [Fact]
    public void GlobalGalleryWithAnAdvertisementReadyShowsItAndSwitchesWithoutWaiting()
    {
        using var host = MenuHost.OnMainMenu(gallery.Root);
        host.RunUntil("the advertisement is ready", () => Advertisement.IsReady(Advertisement.VideoPlacement), 600);
        host.Press("GlobalGallaryButton");
        Assert.True(Advertisement.isShowing);
        Assert.Equal(FadeState.FadingOut, CameraFade.Instance.fadeState);
        host.RunUntil("the gallery screen is loaded under the card", () => GameObject.FindObjectOfType<GallaryCtrl>() is not null, 120);
        Assert.Contains(UiFrame.LastGui, c => c.Text == Advertisement.CardText);
        host.RunUntil("the card closed by itself", () => !Advertisement.isShowing, 60 * 6);
    }

    [Fact]
    public void MyGalleryWithoutALoginOpensTheLoginDialogAndStays()
    {
        using var host = MenuHost.OnMainMenu(gallery.Root);
        // A marker value: if it is still there at the end, the press has not touched the record.
        Global.Instance.menuName = "before";
        host.Press("MyGallaryButton");
        Assert.NotNull(GameObject.Find("LoginDialog"));
        Assert.True(UUIRootWindow.Instance.FindOpen(LoginDialogs.LoginWindowId, LoginDialogs.DialogDepth));
        // The buttons behind the dialog are disabled while it is open.
        Assert.False(GameObject.Find("ExitButton")!.GetComponent<Button>()!.enabled);
        // Enough frames for a fade that started late to show itself.
        host.RunFrames(60);
        Assert.Equal(FadeState.Idle, CameraFade.Instance.fadeState);
        Assert.Equal("before", Global.Instance.menuName);

        host.Press("CloseButton");
        Assert.Null(GameObject.Find("LoginDialog"));
        // Any user name counts as logged in for this button, so the same press now leads to the
        // gallery.
        Global.Instance.userID = "someone";
        host.Press("MyGallaryButton");
        Assert.Equal("my_gallary", Global.Instance.menuName);
        host.RunUntil("the gallery screen is loaded", () => GameObject.FindObjectOfType<GallaryCtrl>() is not null, 120);
    }

    [Fact]
    public void CreatePlanetGoesToTheOptionsScreen()
    {
        using var host = MenuHost.OnMainMenu(gallery.Root);
        host.Press("CreateButton");
        // Both values are set by the press itself, while the menu is still on screen; the scene
        // named here is loaded later.
        Assert.Equal("create", Global.Instance.menuName);
        Assert.Equal("CreateOption", Global.Instance.levelName);
        host.RunUntil("the options screen is loaded", () => Application.loadedLevelName == "CreateOption", 120);
    }

    [Fact]
    public void ExitQuitsOneSecondAfterThePressEvenWithTheAdvertisementShowing()
    {
        using var host = MenuHost.OnMainMenu(gallery.Root, 0.25f);
        // Waiting for the placement first makes the press show the card, the case in which
        // quitting could be held up.
        host.RunUntil("the advertisement is ready", () => Advertisement.IsReady(Advertisement.VideoPlacement), 20);
        host.Press("ExitButton"); // press frame and release frame: the routine starts on the release
        Assert.True(Advertisement.isShowing);
        Assert.False(host.QuitRequested);
        // At 0.25 s a frame, three frames make 0.75 s, just short of the second; the fourth
        // completes it.
        host.RunFrames(3);
        Assert.False(host.QuitRequested);
        host.RunFrames(1);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void TheAdvertisingControllerStartsTheServiceOnce()
    {
        using var host = MenuHost.OnMainMenu(gallery.Root);
        Assert.True(Advertisement.isInitialized);
        // The controller hands its own store_id to the service, so the two must match.
        Assert.Equal(AdController.instance!.store_id, Advertisement.gameId);
        Assert.All(AdController.instance.store_id, c => Assert.True(char.IsAsciiDigit(c)));
        Assert.Contains("monetization Init", Log.Memory.Messages);
    }
}
