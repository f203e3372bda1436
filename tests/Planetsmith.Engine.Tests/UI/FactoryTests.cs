/*
 * Builds a slider, a toggle and an input field through UIFactory and drives them with scripted
 * clicks and typing, to show that the parts of each widget are connected. Positions passed to the
 * factory are offsets from the canvas centre, so the test converts them to screen pixels before it
 * clicks.
 */
using System.Numerics;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;

namespace Planetsmith.Engine.Tests.UI;

public class FactoryTests
{
    [Fact]
    public void FactoryWidgetsAreWiredAndReactToThePointer()
    {
        using var t = new UiTestHost();
        var parent = t.CanvasObject.transform;
        var slider = UIFactory.CreateSlider(parent, "Slider", new Vector2(0, 300), new Vector2(400, 40), 0, 4, true,
            Color.white, Color.white, Color.white);
        var toggle = UIFactory.CreateToggle(parent, "Toggle", new Vector2(0, 100), new Vector2(300, 60), "바다", 28,
            Color.white, Color.white, Color.white);
        var field = UIFactory.CreateInputField(parent, "Field", new Vector2(0, -100), new Vector2(400, 80), "아이디", 28,
            Color.white, Color.black, Color.white);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // slider: canvas centre (384, 640) + (0, 300); its left end at x 184
        t.Click(184 + 400 * 0.8f, 940);
        // The click lands at 0.8 of the width, and 0.8 * 4 = 3.2 is rounded to 3 because the
        // slider takes whole numbers.
        Assert.Equal([3f], values);
        // The fill reaches 3 / 4 of the width.
        Assert.Equal(new Vector2(0.75f, 1), slider.fillRect!.anchorMax);

        Assert.True(toggle.isOn);
        t.Click(384 - 150 + 30, 740); // on the box at the toggle's left end
        Assert.False(toggle.isOn);

        t.Host.RunFrames(1);
        // The placeholder is drawn while the field is empty and must vanish once text is typed.
        Assert.Contains(UiFrame.LastRetained, c => c.Text == "아이디");
        t.Host.Press("Field");
        t.Platform.Script.Type("한글 id");
        t.Host.RunFrames(1);
        Assert.Equal("한글 id", field.text);
        Assert.DoesNotContain(UiFrame.LastRetained, c => c.Text == "아이디");
        // The caret is the last thing drawn and is a plain rectangle with no texture.
        var caret = UiFrame.LastRetained.Last();
        Assert.Null(caret.Texture);
        var textRect = UiFrame.LastRetained.Single(c => c.Text == "한글 id").Rect;
        Assert.InRange(caret.Rect.x, textRect.x + Fonts.Main.Measure("한글 id", 28) - 1, textRect.x + Fonts.Main.Measure("한글 id", 28) + 1);
    }
}
