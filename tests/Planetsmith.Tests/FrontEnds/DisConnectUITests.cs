/*
 * Tests the window that tells the player the game connection is lost, and that its button, Enter
 * or Escape asks the host to quit. Some tests put the component alone in a small scene and raise
 * the error on the client session by hand. The others load the TCP viewer scene and let a real
 * server stop, or never be there, to show that the same window comes up without help.
 */
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Scenes;

namespace Planetsmith.Tests.FrontEnds;

public class DisConnectUITests
{
    /// <summary>
    /// The component is made inside the scene's builder, so it exists only once the scene has been
    /// loaded. The frame run here comes before ui is handed out, and a test that sets an error
    /// afterwards needs another frame to see the window.
    /// </summary>
    private static EngineHost Host(out DisConnectUI ui)
    {
        var host = AppTestHost.Create();
        DisConnectUI? made = null;
        host.RegisterScene("Watch", () =>
        {
            made = new GameObject("Watch").AddComponent<DisConnectUI>();
            made.Init(host.Services.Require<NetSessions>());
        });
        host.LoadScene("Watch");
        host.RunFrame();
        ui = made!;
        return host;
    }

    [Fact]
    public void BeforeAnyConnectionNothingIsDrawn()
    {
        using var host = Host(out var ui);
        host.RunFrames(3);
        Assert.False(ui.windowOpen2);
        Assert.Empty(UiFrame.LastGui);
    }

    [Fact]
    public void AfterSetErrorTheWindowOpensOnTheNextGUIPassAndStaysOpen()
    {
        using var host = Host(out var ui);
        host.Services.Require<NetSessions>().Client.SetError(5);
        host.RunFrame();
        Assert.True(ui.windowOpen2);
        Assert.Contains(DisConnectUI.Message, FrontEndSteps.GuiTexts());
        Assert.Contains(DisConnectUI.ButtonText, FrontEndSteps.GuiTexts());
        // The window is centred on a screen of 768 by 1280: x is 384 - 150 = 234 and y is 640 -
        // 100 = 540.
        Assert.Equal(new Rect(768 / 2 - 150, 1280 / 2 - 100, 300, 200), ui.windowRect2);
        // The contents are drawn on top of everything else.
        Assert.All(UiFrame.LastGui.Where(c => c.Text is DisConnectUI.Message or DisConnectUI.ButtonText), c => Assert.Equal(-100, c.Depth));

        // Showing the window must not quit by itself; only the click does.
        host.RunFrames(5);
        Assert.Contains(DisConnectUI.Message, FrontEndSteps.GuiTexts());
        Assert.False(host.QuitRequested);
        host.ClickGuiButton(DisConnectUI.ButtonText);
        Assert.True(host.QuitRequested);
    }

    public static TheoryData<KeyCode> AnswerKeys => new() { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape };

    // The window's one button answers to Enter and Escape too.
    [Theory]
    [MemberData(nameof(AnswerKeys))]
    public void EnterOrEscapeAnswerTheWindowAsItsButtonDoes(KeyCode key)
    {
        using var host = Host(out var ui);
        host.Services.Require<NetSessions>().Client.SetError(5);
        host.RunFrames(2);
        Assert.True(ui.windowOpen2);
        Assert.False(host.QuitRequested);
        ((HeadlessPlatform)host.Platform).Script.PressKey(key).NextFrame().ReleaseKey(key).NextFrame();
        // One frame covers the key press but not its release, so the answer has to come on the
        // press.
        host.RunFrame();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void InTheTcpViewerStoppingTheGameServerBringsUpTheWindow()
    {
        using var game = new GameService();
        using var host = AppTestHost.Create(viewer: new ViewerOptions(StreamPort: Ports.Free(), GamePort: game.Port));
        AppScenes.Register(host);
        host.LoadScene(TcpViewerScene.Name);
        host.RunFrames(3);
        Assert.True(host.Services.Require<NetSessions>().Client.IsConnected);
        Assert.DoesNotContain(DisConnectUI.Message, FrontEndSteps.GuiTexts());
        // No stream service: the stream front-end says so, the packet connection is fine.
        Assert.Contains(ConnectErrorBox.Message, FrontEndSteps.GuiTexts());

        // Stops the server while the viewer is connected. Dispose calls Stop again at the end,
        // which does no harm because the token is already cancelled and the task has finished.
        game.Stop();
        host.RunUntil("the disconnection window", () => FrontEndSteps.GuiTexts().Contains(DisConnectUI.Message), TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void InTheTcpViewerAGameServerThatCannotBeReachedCountsAsLost()
    {
        // Both ports are free, so neither connection can be made. Unlike a scene where no
        // connection was tried, a failed attempt must open the window.
        using var host = AppTestHost.Create(viewer: new ViewerOptions(StreamPort: Ports.Free(), GamePort: Ports.Free()));
        AppScenes.Register(host);
        host.LoadScene(TcpViewerScene.Name);
        host.RunFrames(2);
        Assert.Contains(DisConnectUI.Message, FrontEndSteps.GuiTexts());
    }
}
