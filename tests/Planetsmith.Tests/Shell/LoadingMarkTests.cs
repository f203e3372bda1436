/*
 * Runs a loading mark on headless hosts and reads back the one GUI command it draws, checking
 * where it is placed and which texture it shows. The mark draws and advances only while its action
 * flag is set.
 */
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Shell;

public class LoadingMarkTests
{
    /// <summary>
    /// The mark is placed on a canvas of 1600 × 2400 and stretched to the window, each axis by its
    /// own factor. For 768 × 1280 these are 0.48 and 0.5333, so x 700 becomes 336 and y 1300
    /// becomes 693.33. BOTTOMLEFT yields an empty rectangle.
    /// </summary>
    public static TheoryData<int, int, MarkPos, Rect> Rects => new()
    {
        { 1600, 2400, MarkPos.CENTER, new Rect(700, 1300, 200, 200) },
        { 768, 1280, MarkPos.CENTER, new Rect(336, 693.3333f, 96, 106.66667f) },
        { 768, 1280, MarkPos.BOTTOMRIGHT, new Rect(624, 1120, 96, 106.66667f) },
        { 768, 1280, MarkPos.BOTTOMLEFT, new Rect(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void MarkIsLaidOutOnTheVirtualCanvas(int w, int h, MarkPos pos, Rect expected)
    {
        using var host = AppServices.Register(new EngineHost(new HeadlessPlatform(w, h)));
        var mark = new GameObject("LoadingMark").AddComponent<LoadingMark>();
        mark.textures = [new Texture2D(1, 1)];
        mark.pos = pos;
        mark.action = true;
        host.RunFrames(1);
        var cmd = UiFrame.LastGui.Single();
        Assert.Equal(LoadingMark.MarkDepth, cmd.Depth);
        Assert.Equal(expected.x, cmd.Rect.x, 3);
        Assert.Equal(expected.y, cmd.Rect.y, 3);
        Assert.Equal(expected.width, cmd.Rect.width, 3);
        Assert.Equal(expected.height, cmd.Rect.height, 3);
    }

    [Fact]
    public void FramesCycleEveryFifthOfASecondOfFrameTimeOnlyWhileActive()
    {
        var platform = new HeadlessPlatform(768, 1280, 0.07f);
        using var host = AppServices.Register(new EngineHost(platform));
        var mark = new GameObject("LoadingMark").AddComponent<LoadingMark>();
        Texture2D[] frames = [new(1, 1), new(1, 1), new(1, 1)];
        mark.textures = frames;
        // These 0.35 s pass while the mark is inactive. Had they counted, the first active pass
        // would already show the second texture.
        host.RunFrames(5);
        Assert.Equal(0, mark.state);
        Assert.Empty(UiFrame.LastGui);

        mark.SetAction(true);
        var shown = new List<int>();
        for (var i = 0; i < 13; i++)
        {
            host.RunFrames(1);
            shown.Add(Array.IndexOf(frames, UiFrame.LastGui.Single().Texture));
        }
        // 0.07 s per pass: the timer reaches 0.2 on every third pass
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 0, 0, 0, 1, 1], shown);
    }
}
