using Planetsmith.Engine;
using Planetsmith.Menu;
using Planetsmith.Options;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;
using Planetsmith.Tests.Web;

namespace Planetsmith.Tests.Shell;

public sealed class StrayWindowTests(CannedServer server) : IClassFixture<CannedServer>
{
    // The notice answers only once the fade-out after "Create Planet" has begun: the leaving menu opens no
    // box, and the options screen (then the editor) is not left modal by a window nobody can see.
    [Fact]
    public void ANoticeThatArrivesDuringTheFadeOutOpensNothingAndTheNextScreensTakeInput()
    {
        server.Answer(MenuPlanetCtrl.NoticePath, "<noticemsg><msg><str>late notice</str></msg></noticemsg>");
        var late = server.Hold(MenuPlanetCtrl.NoticePath);
        using var host = MenuHost.Create(server.Root);
        host.LoadScene(MainMenuScene.Name);
        host.RunUntil("the main menu has started", () => MenuHost.Menu() is { noticeRoutine: not null }, 10);
        host.RunFrame();
        host.Press("CreateButton");
        Assert.Equal(FadeState.FadingOut, CameraFade.Instance.fadeState);
        late.SetResult();
        host.RunUntil("the late notice was handled", () => MenuHost.Menu() is not { noticeRoutine.isDone: false }, MenuHost.NetworkWait);
        Assert.False(UUIRootWindow.Instance.windowOpen);
        host.RunUntil("the options screen is shown", () => GameObject.FindObjectOfType<CreateOptionCtrl>() is not null, 300);
        Assert.False(UUIRootWindow.Instance.windowOpen);
        Assert.Empty(UUIRootWindow.Instance.openID);
    }

    // A window that was open when its scene went (a box opened in the last frame before the load) is forgotten.
    [Fact]
    public void AChangeOfSceneForgetsTheWindowsThatWentWithTheOldScene()
    {
        using var host = MenuHost.Create(server.Root);
        host.LoadScene(MainMenuScene.Name);
        host.RunUntil("the main menu has started", () => MenuHost.Menu() is { noticeRoutine: not null }, 10);
        host.RunFrame();
        var box = MenuHost.Menu()!.msgBoxDialog!;
        box.SetText("open as the scene goes");
        box.WindowOpen();
        Assert.True(UUIRootWindow.Instance.windowOpen);
        MenuHost.Menu()!.nextStage!.GoNextStage(CreateOptionScene.Name);
        host.RunUntil("the options screen is shown", () => GameObject.FindObjectOfType<CreateOptionCtrl>() is not null, 300);
        host.RunFrame();
        Assert.False(UUIRootWindow.Instance.windowOpen);
        Assert.Empty(UUIRootWindow.Instance.openID);
    }
}
