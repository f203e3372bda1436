/*
 * Checks how rectangles are placed on the canvas, how the canvas scales to the window, and what an
 * Image finally draws. Layout works in canvas units with y up, whereas the recorded draw commands
 * are in screen pixels with y down, so the expected values switch between the two. The placement
 * cases call RectTransform.Place directly; the others build a Canvas in a headless host and, where
 * drawing matters, run one frame and read UiFrame.LastRetained.
 */
using System.Numerics;
using Planetsmith.Engine.UI;

namespace Planetsmith.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The columns are anchor minimum, anchor maximum, pivot, position, size and expected
    /// rectangle, in a parent of 800 x 1200. Size is added to the span between the anchors: fully
    /// stretched, -20 gives 800 - 20 = 780. In the top-left case the pivot sits at (130, 1200 - 168
    /// = 1032), and going down 280 puts the bottom at 752.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // centred fixed size
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(350, 575, 100, 50) },
        // stretched over the parent, inset 10 on every side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 780, 1180) },
        // top-left anchor, pivot top-left, position going down (y up)
        { new(0, 1), new(0, 1), new(0, 1), new(130, -168), new(200, 280), new Rect(130, 752, 200, 280) },
        // bottom-right corner
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 40), new Rect(755, 5, 40, 40) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlaceFollowsAnchorsPivotAndSize(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected) =>
        Assert.Equal(expected, RectTransform.Place(new Rect(0, 0, 800, 1200), aMin, aMax, pivot, pos, size));

    [Theory]
    [InlineData(768, 1280, 1f)]
    [InlineData(1536, 2560, 2f)]
    [InlineData(720, 1200, 0.9375f)]
    public void CanvasScalesFromTheReferenceResolution(int w, int h, float scale)
    {
        using var host = new EngineHost(new HeadlessPlatform(w, h));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(768, 1280);
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // These windows share the reference's shape, so the scale changes and the size in canvas
        // units does not.
        Assert.Equal(new Vector2(768, 1280), canvas.canvasSize);
    }

    // The portrait layout in windows of other shapes: matched, part of it falls off; expanded, all of it fits.
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0.9682f)]
    [InlineData(1280, 720, ScreenMatchMode.Expand, 0.5625f)]
    [InlineData(768, 2560, ScreenMatchMode.Expand, 1f)]
    [InlineData(1536, 2560, ScreenMatchMode.Expand, 2f)]
    public void AnExpandedCanvasKeepsTheWholeReferenceAreaOnScreen(int w, int h, ScreenMatchMode mode, float scale)
    {
        using var host = new EngineHost(new HeadlessPlatform(w, h));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(768, 1280);
        canvas.screenMatchMode = mode;
        // For 1280 x 720 the ratios are 1280 / 768 = 1.667 and 720 / 1280 = 0.5625. Expand takes
        // the smaller one; matching gives the square root of their product, 0.9682.
        Assert.Equal(scale, canvas.scaleFactor, 3);
        // At 0.9682 the canvas is only about 744 units high, less than 1280, so the matched case
        // must not fit. The 0.01 absorbs float rounding.
        var fits = canvas.canvasSize.X >= 768 - 0.01f && canvas.canvasSize.Y >= 1280 - 0.01f;
        Assert.Equal(mode == ScreenMatchMode.Expand, fits);
    }

    [Fact]
    public void ChildScaleShrinksAboutThePivotAndWidgetsDrawInScreenPixels()
    {
        using var host = new EngineHost(new HeadlessPlatform(1536, 2560));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(768, 1280);
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        var rt = panel.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 200);
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        panel.AddComponent<Image>();
        // The scale halves 400 x 200 to 200 x 100 about the centre (384, 640), which puts the
        // lower-left corner at (284, 590).
        Assert.Equal(new Rect(284, 590, 200, 100), rt.canvasRect);
        host.RunFrames(1);
        // doubled to pixels, y flipped: top = 2560 - (590 + 100) * 2
        Assert.Equal(new Rect(568, 1180, 400, 200), UiFrame.LastRetained.Single().Rect);
    }
}

/// <summary>
/// Checks the nine pieces of a sliced sprite, both where they land on screen and which part of the
/// picture they take.
/// </summary>
public class SlicedImageTests
{
    [Fact]
    public void SlicedImageKeepsCornersAtTheirSizeAndStretchesTheMiddle()
    {
        using var host = new EngineHost(new HeadlessPlatform(768, 1280));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(768, 1280);
        var go = new GameObject("Panel");
        go.transform.SetParent(canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 200);
        var img = go.AddComponent<Image>();
        // The border is given as left 10, bottom 6, right 12, top 8.
        img.sprite = new Sprite(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), new Vector4(10, 6, 12, 8));
        img.type = ImageType.Sliced;
        host.RunFrames(1);
        var pieces = UiFrame.LastRetained;
        // The pieces run row by row from the top left, so index 0 is a corner, 4 the middle and 8
        // the opposite corner.
        Assert.Equal(9, pieces.Count);
        // the top-left corner: 10 wide, 8 high on screen; the top edge of the picture (rows 24..32)
        Assert.Equal(new Rect(184, 540, 10, 8), pieces[0].Rect);
        Assert.Equal(new Rect(0, 24, 10, 8), pieces[0].Source);
        // the middle stretches over what the borders leave
        Assert.Equal(new Rect(194, 548, 378, 186), pieces[4].Rect);
        // The source middle is 64 - 10 - 12 = 42 by 32 - 6 - 8 = 18, while on screen it fills 400
        // - 22 = 378 by 200 - 14 = 186.
        Assert.Equal(new Rect(10, 6, 42, 18), pieces[4].Source);
        // the bottom-right corner: rows 0..6 of the picture
        Assert.Equal(new Rect(572, 734, 12, 6), pieces[8].Rect);
        Assert.Equal(new Rect(52, 0, 12, 6), pieces[8].Source);
    }
}
