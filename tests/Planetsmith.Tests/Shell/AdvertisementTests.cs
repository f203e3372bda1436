/*
 * Drives the advertisement service through its cycle of initialise, load, show and close, and
 * checks which font the hosts draw with. Time is counted in frames of a fixed step, so a test
 * reaches a moment by running an exact number of them. The service belongs to the current host, so
 * each test creates a host before it calls the static members. Clicks are scripted on the headless
 * platform and take effect only as frames run.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Shell;

public class AdvertisementTests
{
    /// <summary>
    /// Press and release are scripted in separate frames, so two frames must run before the click
    /// is complete.
    /// </summary>
    private static void Click(EngineHost host, float x, float y)
    {
        host.Headless().Script.MoveMouse(x, y).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        host.RunFrames(2);
    }

    /// <summary>A button over the whole screen, below anything drawn in front.</summary>
    private static Button ScreenButton()
    {
        // The canvas has the size that the card test later expects the card to cover, so a click
        // anywhere on the screen would reach this button if nothing lay in front.
        var canvas = UIFactory.CreateCanvas(new Vector2(768, 1280), "Canvas");
        var rect = UIFactory.CreateStretched(canvas.transform, "Below");
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = UIFactory.AddImage(rect, null, Color.white);
        return button;
    }

    /// <summary>
    /// Loading takes one second of frame time: at 0.25 s a frame, the placement is ready after four
    /// frames. Only the video placement becomes ready; another name stays unready.
    /// </summary>
    [Fact]
    public void TheVideoPlacementIsReadyAMomentAfterInitialisingAndOnlyThen()
    {
        using var host = AppTestHost.Create(step: 0.25f);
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
        // Creating a host makes it the current one, so the static members now answer for a service
        // that nobody has initialised.
        using var other = AppTestHost.Create();
        Assert.False(Advertisement.isInitialized);
    }

    [Fact]
    public void TheCardCoversTheScreenAndTheWidgetsBelowUntilAClickOnIt()
    {
        using var host = AppTestHost.Create();
        var clicks = 0;
        ScreenButton().onClick.AddListener(() => clicks++);
        host.RunFrame();
        Advertisement.Initialize("1");
        host.RunUntil("the placement is ready", () => Advertisement.IsReady(), 600);

        // shown on the release of a click, as a menu button does: that release does not close it
        host.Headless().Script.MoveMouse(300, 300).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        // This runs the press frame only. The release is still queued and arrives in the first
        // frame after Show, with the card already up.
        host.RunFrame();
        Advertisement.Show(Advertisement.VideoPlacement);
        host.RunFrames(2);
        Assert.True(Advertisement.isShowing);
        // A placement being shown does not count as ready, so callers cannot show it twice at
        // once.
        Assert.False(Advertisement.IsReady());
        Assert.Contains(UiFrame.LastGui, c => c.Text == Advertisement.CardText);
        Assert.Contains(UiFrame.LastGui, c => c.Texture is not null && c.Rect.width >= 768 && c.Rect.height >= 1280);

        Click(host, 100, 100);
        Assert.False(Advertisement.isShowing);
        Assert.Equal(1, clicks); // the first click only: the one on the card went to the card
        host.RunFrames(2);
        Assert.DoesNotContain(UiFrame.LastGui, c => c.Text == Advertisement.CardText);
        // With the card gone the same click reaches the button again, which raises the count from
        // 1 to 2.
        Click(host, 100, 100);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// At 0.25 s a frame the card lasts 20 frames: after 19 (4.75 s) it is still up, and the next
    /// one closes it. Loading then starts afresh and takes another four frames.
    /// </summary>
    [Fact]
    public void TheCardClosesByItselfAfterFiveSecondsAndTheNextOneLoads()
    {
        using var host = AppTestHost.Create(step: 0.25f);
        Advertisement.Initialize("1");
        host.RunFrames(4);
        Advertisement.Show();
        host.RunFrames(19);
        Assert.True(Advertisement.isShowing);
        host.RunFrames(1);
        Assert.False(Advertisement.isShowing);
        Assert.False(Advertisement.IsReady());
        host.RunFrames(4);
        Assert.True(Advertisement.IsReady());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/nowhere/NoSuchFont.ttf")]
    public void WithoutAHangulFontTheDefaultFontIsUsedAndTheLogSaysSo(string? path)
    {
        // The path comes from a delegate, so both failures can be played: no path found, and a
        // path where no font can be loaded. Both must end in the default font instead of an
        // exception.
        var face = AppFonts.Locate(() => path);
        Assert.True(face.IsDefault);
        Assert.Contains(Log.Memory.Lines, l => l.Category == "UI" && l.Message.Contains("No font with Hangul glyphs"));
    }

    [Fact]
    public void TheProgramsHostsDrawWithTheHangulFont()
    {
        using var host = AppTestHost.Create();
        Assert.Same(AppFonts.Hangul, Fonts.Main);
        Assert.True(Fonts.Main.HasGlyph('한'), "fontconfig knows no font with Hangul: install fonts-nanum (scripts/test.sh does)");
    }
}
