/*
 * Checks pictures that UiTextures makes in code by reading their pixels back, with no scene or
 * host. One test follows the bright dot of the loading mark from frame to frame, the other samples
 * a rounded panel at its corner, edge and middle. Colours are compared to two decimals, since a
 * texture may round them.
 */
using Planetsmith.Assets;
using Planetsmith.Engine;

namespace Planetsmith.Tests.Shell;

public class ShellPicturesTests
{
    [Fact]
    public void SpinnerFramesTurnTheirBrightestDotOnePlaceEachFrame()
    {
        var frames = UiTextures.LoadingMarkFrames();
        Assert.True(frames.Length >= 8);
        var size = frames[0].width;
        var heads = new List<double>();
        foreach (var f in frames)
        {
            var px = f.GetPixels32();
            Assert.Equal(0, px[(size / 2) * size + size / 2].a); // clear in the middle
            // The head is the one fully opaque dot: the angle of its centre around the picture's.
            var head = px.Select((p, i) => (p.a, i)).Where(t => t.a == 255).Select(t => t.i).ToList();
            Assert.NotEmpty(head);
            // Passing x before y to Atan2 measures the angle from the y axis. That does no harm
            // here, because only the size of the turn between frames is checked.
            double x = head.Average(i => i % size) - size / 2.0, y = head.Average(i => i / size) - size / 2.0;
            heads.Add(Math.Atan2(x, y));
        }
        var step = 2 * Math.PI / frames.Length;
        for (var i = 1; i < heads.Count; i++)
        {
            // IEEERemainder brings the difference into -π..π, so a head that passes from 170° to
            // -170° counts as a turn of 20°, not 340°. With 12 frames the step would be 30° and
            // turns from 21° to 39° would pass, in either direction.
            var d = Math.IEEERemainder(heads[i] - heads[i - 1], 2 * Math.PI);
            Assert.InRange(Math.Abs(d), step * 0.7, step * 1.3);
        }
    }

    [Fact]
    public void PanelIsRoundedWithAnOpaqueBorderAndAFilledInside()
    {
        var fill = new Color(0.1f, 0.2f, 0.4f, 0.9f);
        var border = new Color(1f, 1f, 1f, 1f);
        var t = UiTextures.RoundedPanel(200, 100, 20, fill, border, 4, "panel");
        Assert.Equal(0, t.GetPixel(0, 0).a);          // corner cut away
        Assert.Equal(1f, t.GetPixel(100, 1).a, 2);     // border at the edge
        Assert.Equal(1f, t.GetPixel(100, 1).r, 2);
        var inside = t.GetPixel(100, 50);
        Assert.Equal(0.9f, inside.a, 2);
        // The white border has equal blue and red, so more blue than red can only come from the
        // fill (0.4 against 0.1).
        Assert.True(inside.b > inside.r);
    }
}
