/*
 * Drives the start, main menu and second scenes through a headless host and checks the screen,
 * message box, fades and loading mark. The constructor registers the three scene builders, and
 * each test then loads the start scene and waits for the menu's controller object before it
 * presses anything. State is read through the CameraFade, UUIRootWindow and Global instances, so
 * the host must have loaded a scene first. Dispose ends the host after each test.
 */
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Scenes;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Shell;

public sealed class ShellScenesTests : IDisposable
{
    /// <summary>
    /// Static, so the planet pictures are made once and shared, while xUnit builds a new host for
    /// each test.
    /// </summary>
    private static readonly PlanetArt Art = PlanetArt.Create(64, 32, 16, 16, 16);
    /// <summary>
    /// The platform starts at 1024 by 768, so the 768 by 1280 checked later can only have been set
    /// by the scene.
    /// </summary>
    private readonly HeadlessPlatform platform = new(1024, 768, 1f / 30f);
    private readonly EngineHost host;

    public ShellScenesTests()
    {
        host = new EngineHost(platform);
        host.RegisterScene(StartScene.Name, StartScene.Build);
        // The menu's builder needs the art, so a lambda passes it in; the other two builders are
        // registered as they are.
        host.RegisterScene(MainMenuScene.Name, () => MainMenuScene.Build(Art));
        host.RegisterScene(SecondScene.Name, SecondScene.Build);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void StartSceneSetsTheScreenAndOpensTheMainMenuWithoutAFade()
    {
        host.LoadScene(StartScene.Name);
        host.RunFrames(3);
        Assert.Equal((768, 1280), (Screen.width, Screen.height));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        host.RunUntil("the main menu is loaded", () => GameObject.Find(ObjectNames.MenuCtrl) is not null, 5);
        host.RunFrames(1);
        // An idle fade so soon after the menu appears shows that the menu was opened without one;
        // a fade-in would still be running.
        Assert.Equal(FadeState.Idle, CameraFade.Instance.fadeState);
        Assert.NotNull(CameraFade.Instance.loadingMark);
        Assert.Equal(GameObject.Find(ObjectNames.Canvas), UUIRootWindow.Instance.rootUICanvas);
    }

    [Fact]
    public void MessageButtonShowsTheKoreanGreetingAndOkClosesIt()
    {
        host.LoadScene(StartScene.Name);
        host.RunUntil("the main menu is loaded", () => GameObject.Find(ObjectNames.MenuCtrl) is not null, 10);
        host.RunFrames(2);
        host.Press("MessageButton");
        var box = GameObject.Find(ObjectNames.MessageBox);
        Assert.NotNull(box);
        Assert.Equal(MenuPlaceholderCtrl.Greeting, box!.GetComponent<MessageBoxDialog>()!.msgText!.text);
        Assert.True(UUIRootWindow.Instance.windowOpen);
        // TravelButton lies under the box, so it must not take input until the box closes.
        Assert.False(GameObject.Find("TravelButton")!.GetComponent<Button>()!.enabled);
        // A frame has to run before the drawn text can be checked, because LastRetained holds what
        // a frame has drawn, not what the press has changed.
        host.RunFrames(1);
        Assert.Contains(UiFrame.LastRetained, c => c.Text == MenuPlaceholderCtrl.Greeting);

        host.Press("CloseButton");
        Assert.Null(GameObject.Find(ObjectNames.MessageBox));
        Assert.False(UUIRootWindow.Instance.windowOpen);
        Assert.True(GameObject.Find("TravelButton")!.GetComponent<Button>()!.enabled);
    }

    [Fact]
    public void TravelGoesToTheSecondSceneAndBackThroughTheFades()
    {
        host.LoadScene(StartScene.Name);
        host.RunUntil("the main menu is loaded", () => GameObject.Find(ObjectNames.MenuCtrl) is not null, 10);
        host.RunFrames(2);
        // Kept from before the journey, so that the end of the test can tell the same object from
        // a new one that merely looks alike.
        var mark = CameraFade.Instance.loadingMark!;
        host.Press("TravelButton");
        Assert.True(mark.action);
        // The second scene's controller exists before the fade-in is over, so loading and the end
        // of the fade are waited for separately. The mark is checked only after both.
        host.RunUntil("the second screen is loaded", () => GameObject.Find(ObjectNames.SecondCtrl) is not null, 60);
        host.RunUntil("the fade-in has ended", () => CameraFade.Instance.fadeState == FadeState.Idle, 60);
        Assert.False(mark.action);

        host.Press("BackButton");
        host.RunUntil("the main menu is loaded again", () => GameObject.Find(ObjectNames.MenuCtrl) is not null, 60);
        host.RunUntil("the fade-in has ended", () => CameraFade.Instance.fadeState == FadeState.Idle, 60);
        // the lasting mark is found again, not made twice
        host.RunFrames(1);
        Assert.Same(mark, CameraFade.Instance.loadingMark);
        Assert.Equal("main_menu", Global.Instance.menuName);
    }
}
