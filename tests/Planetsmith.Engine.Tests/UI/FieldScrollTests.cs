using System.Numerics;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;

namespace Planetsmith.Engine.Tests.UI;

public class FieldScrollTests
{
    // Text wider than its field is drawn inside the field: clipped to it, moved so the caret stays in view,
    // and shown from its start again once the field lets go of the keyboard.
    [Fact]
    public void LongTextScrollsInsideTheFieldWithTheCaretInView()
    {
        using var t = new UiTestHost();
        var field = UIFactory.CreateInputField(t.CanvasObject.transform, "Field", new Vector2(0, 0), new Vector2(300, 80), "", 28,
            Color.white, Color.black, Color.white);
        const string text = "A title that is much longer than the field that holds it";
        t.Host.Press("Field");
        t.Platform.Script.Type(text);
        t.Host.RunFrames(1);
        Assert.Equal(text, field.text);

        var drawn = UiFrame.LastRetained.Single(c => c.Text == text);
        var inside = drawn.Clip!.Value;
        Assert.True(inside.width <= 300 * 1.01f && inside.width > 200, $"clip {inside}");
        var caret = UiFrame.LastRetained.Last();
        Assert.Null(caret.Text);
        Assert.InRange(caret.Rect.x, inside.x, inside.x + inside.width);
        // the end of the text is in view, so its start has moved off the left edge
        Assert.True(drawn.Rect.x < inside.x);
        Assert.Equal(inside.x + inside.width, drawn.Rect.x + Fonts.Main.Measure(text, drawn.FontSize), 3f);

        // Home: the start is back in view, the caret at the left edge
        t.Platform.Script.PressKey(KeyCode.Home).NextFrame().ReleaseKey(KeyCode.Home).NextFrame();
        t.Host.RunFrames(2);
        drawn = UiFrame.LastRetained.Single(c => c.Text == text);
        Assert.Equal(inside.x, drawn.Rect.x, 1f);

        field.DeactivateInputField();
        t.Host.RunFrames(1);
        drawn = UiFrame.LastRetained.Single(c => c.Text == text);
        Assert.Equal(inside.x, drawn.Rect.x, 1f);
        Assert.Equal(inside, drawn.Clip);
    }

    [Fact]
    public void ShortTextIsDrawnAsBeforeWithoutAClip()
    {
        using var t = new UiTestHost();
        UIFactory.CreateInputField(t.CanvasObject.transform, "Field", new Vector2(0, 0), new Vector2(300, 80), "", 28,
            Color.white, Color.black, Color.white);
        t.Host.Press("Field");
        t.Platform.Script.Type("short");
        t.Host.RunFrames(1);
        Assert.Null(UiFrame.LastRetained.Single(c => c.Text == "short").Clip);
    }
}
