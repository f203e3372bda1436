/*
 * Takes the static Advertisement service through its states: initialised, ready, showing, closed
 * and loading again. Delays are measured as frames times the host's step, so a test reaches an
 * exact moment by running a set number of frames. The click test uses UiTestHost to set the card
 * against a button that lies beneath it, while the timing tests need only a plain TestHost. The
 * members are static but their state follows the current host, so each test creates its host
 * before touching them.
 */
using Planetsmith.Engine.Tests.UI;

namespace Planetsmith.Engine.Tests;

public class AdvertisementTests
{
    private static void Click(UiTestHost ui, float x, float y)
    {
        // Press and release sit in separate scripted frames, and the two frames run next play
        // both, so the whole click is handled on return.
        ui.Platform.Script.MoveMouse(x, y).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        ui.Host.RunFrames(2);
    }

    [Fact]
    public void TheVideoPlacementIsReadyAMomentAfterInitialisingAndOnlyThen()
    {
        using var host = TestHost.Create(step: 0.25f);
        Assert.True(Advertisement.isSupported);
        Assert.False(Advertisement.IsReady());
        Advertisement.Initialize("1234567", testMode: true);
        Assert.True(Advertisement.isInitialized);
        Assert.Equal(("1234567", true), (Advertisement.gameId, Advertisement.testMode));
        Assert.False(Advertisement.IsReady(Advertisement.VideoPlacement));
        host.RunFrames(4); // one second
        Assert.True(Advertisement.IsReady(Advertisement.VideoPlacement));
        Assert.False(Advertisement.IsReady("rewardedVideo"));

        // a second initialisation changes nothing; each host has its own service
        Advertisement.Initialize("999", testMode: false);
        Assert.Equal("1234567", Advertisement.gameId);
        // The first host is still alive here, yet the static members now answer for the newer one.
        using var other = TestHost.Create();
        Assert.False(Advertisement.isInitialized);
    }

    [Fact]
    public void TheCardCoversTheScreenAndTheWidgetsBelowUntilAClickOnIt()
    {
        using var ui = new UiTestHost();
        var clicks = 0;
        ui.Button("Below", 0, 0, 768, 1280).onClick.AddListener(() => clicks++);
        Advertisement.Initialize("1");
        ui.Host.RunUntil("the placement is ready", () => Advertisement.IsReady(), 600);

        // shown on the release of a click, as a menu button does: that release does not close it
        ui.Platform.Script.MoveMouse(300, 300).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        // Only the press frame runs before Show, so the release arrives with the card already up.
        ui.Host.RunFrame();
        Advertisement.Show(Advertisement.VideoPlacement);
        ui.Host.RunFrames(2);
        Assert.True(Advertisement.isShowing);
        Assert.False(Advertisement.IsReady());
        Assert.Contains(UiFrame.LastGui, c => c.Text == Advertisement.CardText);
        Assert.Contains(UiFrame.LastGui, c => c.Texture is not null && c.Rect.width >= 768 && c.Rect.height >= 1280);

        Click(ui, 100, 100);
        Assert.False(Advertisement.isShowing);
        Assert.Equal(1, clicks); // the first click only: the one on the card went to the card
        ui.Host.RunFrames(2);
        Assert.DoesNotContain(UiFrame.LastGui, c => c.Text == Advertisement.CardText);
        Click(ui, 100, 100);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheCardClosesByItselfAfterFiveSecondsAndTheNextOneLoads()
    {
        using var host = TestHost.Create(step: 0.25f);
        Advertisement.Initialize("1");
        host.RunFrames(4);
        Advertisement.Show();
        // 19 frames of 0.25 s make 4.75 s, just short of closing; the twentieth reaches 5 s.
        host.RunFrames(19);
        Assert.True(Advertisement.isShowing);
        host.RunFrames(1);
        Assert.False(Advertisement.isShowing);
        Assert.False(Advertisement.IsReady());
        host.RunFrames(4);
        Assert.True(Advertisement.IsReady());
    }
}
