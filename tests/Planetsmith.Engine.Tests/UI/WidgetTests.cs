/*
 * Drives sliders, buttons, toggles and input fields through a headless UiTestHost and checks their
 * state, their events and what gets drawn. Tests build widgets with lower-left canvas coordinates,
 * queue scripted input, then run as many frames as the script has steps before asserting. The
 * canvas has the same size as the screen, so canvas units equal pixels here. Small probe
 * components play the part of the scene, to show which presses and touches the widgets keep to
 * themselves.
 */
using System.Numerics;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.UI;

namespace Planetsmith.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void SliderRunsItsHandlerWhenCodeChangesTheValueAndKeepsItInRange()
    {
        using var t = new UiTestHost();
        var slider = t.Widget("Slider", null, 100, 100, 400, 40).AddComponent<Slider>();
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.minValue = 0;
        // Setting the range raises no event here, since the current value of 0 stays inside it.
        slider.maxValue = 5;
        slider.value = 0.7f;
        slider.value = 0.7f; // unchanged: no call
        slider.value = 9f;   // clamped to the maximum
        // The value is already 5, so switching to whole numbers changes nothing and calls no
        // handler.
        slider.wholeNumbers = true;
        slider.value = 2.4f; // rounded
        // Changes the value but skips the handlers, which is why 3 is missing from the list below.
        slider.SetValueWithoutNotify(3f);
        Assert.Equal([0.7f, 5f, 2f], seen);
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void DraggingASliderFollowsThePointer()
    {
        using var t = new UiTestHost();
        var slider = t.Widget("Slider", null, 100, 100, 400, 40).AddComponent<Slider>();
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        t.Platform.Script.MoveMouse(200, 120).PressMouse().NextFrame().MoveMouse(400, 120).NextFrame().ReleaseMouse().NextFrame();
        t.Host.RunFrames(3);
        // The track runs from x 100 to 500: 200 is a quarter of it, 2.5 of 10, and 400 is three
        // quarters, 7.5. The release adds no third event.
        Assert.Equal([2.5f, 7.5f], seen);
    }

    [Fact]
    public void VerticalSliderGrowsUpwards()
    {
        using var t = new UiTestHost();
        var slider = t.Widget("Zoom", null, 700, 200, 40, 400).AddComponent<Slider>();
        slider.direction = SliderDirection.BottomToTop;
        t.Platform.Script.MoveMouse(720, 500).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        t.Host.RunFrames(2);
        // The track runs from y 200 to 600, so 500 is 300 / 400 = 0.75 of the default range.
        Assert.Equal(0.75f, slider.value, 4);
    }

    [Fact]
    public void DisabledButtonShowsDimmedAndIgnoresClicksUntilEnabledAgain()
    {
        using var t = new UiTestHost();
        var b = t.Button("Ok", 100, 100, 200, 80);
        var clicks = 0;
        b.onClick.AddListener(() => clicks++);
        b.enabled = false;
        // Press finds the control by the name of its object.
        t.Host.Press("Ok");
        Assert.Equal(0, clicks);
        var label = t.Widget("Label", b.transform, 0, 0, 200, 80).AddComponent<Text>();
        label.text = "확인";
        t.Host.RunFrames(1);
        // The label is a child of the button, and it has to dim together with the button's own
        // image.
        Assert.All(UiFrame.LastRetained, c => Assert.Equal(b.disabledColor, c.Color));
        b.enabled = true;
        t.Host.Press("Ok");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickListenersCanBeRemovedAndReplaced()
    {
        using var t = new UiTestHost();
        var b = t.Button("Ok", 100, 100, 200, 80);
        var log = new List<string>();
        // A named function is used because RemoveListener needs a delegate equal to the one added;
        // a second lambda with the same body would not match.
        void First() => log.Add("first");
        b.onClick.AddListener(First);
        b.onClick.AddListener(() => log.Add("second"));
        t.Host.Press("Ok");
        b.onClick.RemoveListener(First);
        t.Host.Press("Ok");
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() => log.Add("third"));
        t.Host.Press("Ok");
        // The first press logs both listeners, the second just the one left, and the third the
        // replacement.
        Assert.Equal(["first", "second", "second", "third"], log);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var e = new UIEvent<int>();
        var seen = new List<int>();
        e.AddListener(_ => throw new InvalidOperationException("broken handler"));
        // Added after the throwing listener, so it is reached only if the exception does not stop
        // the round.
        e.AddListener(seen.Add);
        e.Invoke(7);
        Assert.Equal([7], seen);
        // Looks for the one line by category and message, because the in-memory log may hold
        // others.
        Assert.Contains(Log.Memory.Lines, l => l.Category == "UI" && l.Exception?.Message == "broken handler");
    }

    [Fact]
    public void ClickGoesToTheTopmostControlOnly()
    {
        using var t = new UiTestHost();
        var below = t.Button("Below", 100, 100, 300, 300);
        var above = t.Button("Above", 200, 200, 300, 300); // later sibling: drawn on top
        var log = new List<string>();
        below.onClick.AddListener(() => log.Add("below"));
        above.onClick.AddListener(() => log.Add("above"));
        // The buttons span 100 to 400 and 200 to 500 on both axes, so this point is in both and
        // (150, 150) is just in the lower one.
        t.Click(250, 250);   // overlap
        t.Click(150, 150);   // below only
        Assert.Equal(["above", "below"], log);
    }

    [Fact]
    public void InactiveObjectsAreNeitherDrawnNorHit()
    {
        using var t = new UiTestHost();
        var panel = t.Widget("Panel", null, 0, 0, 768, 1280);
        var b = t.Button("Ok", 100, 100, 200, 80, panel.transform);
        var clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // Deactivating the panel must hide the button beneath it too, for drawing as well as for
        // hits.
        panel.SetActive(false);
        t.Click(150, 140);
        Assert.Equal(0, clicks);
        Assert.Empty(UiFrame.LastRetained);
        // IsOverControl takes y down from the top, unlike the scripted mouse, hence the
        // subtraction.
        Assert.False(EventSystem.IsOverControl(new Vector2(150, 1280 - 140)));
    }

    [Fact]
    public void APressOnAControlIsNotAlsoAPressForTheScene()
    {
        using var t = new UiTestHost();
        t.Button("Ok", 100, 100, 200, 80);
        var scene = new GameObject("Scene").AddComponent<PressRecorder>();

        t.Platform.Script.MoveMouse(150, 140).PressMouse();
        t.Host.RunFrames(1);
        Assert.True(EventSystem.IsPointerOverControl);
        Assert.False(scene.sawDown);
        // The button has to come up first, or the next PressMouse would not be a new press.
        t.Platform.Script.ReleaseMouse();
        t.Host.RunFrames(1);

        t.Platform.Script.MoveMouse(600, 900).PressMouse();
        t.Host.RunFrames(1);
        Assert.False(EventSystem.IsPointerOverControl);
        // The same kind of press away from any control does reach the scene, which shows that the
        // recorder works.
        Assert.True(scene.sawDown);
    }

    [Fact]
    public void ATouchOnAButtonClicksItAndIsHiddenFromTheScene()
    {
        using var t = new UiTestHost();
        var b = t.Button("Ok", 100, 100, 200, 80);
        var clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var touchesSeen = 0;
        new GameObject("Scene").AddComponent<TouchCounter>().onTouch = () => touchesSeen++;
        t.Platform.Script.BeginTouch(0, 150, 140).NextFrame().EndTouch(0).NextFrame();
        t.Host.RunFrames(3);
        Assert.Equal(1, clicks);
        // The scene must not see the touch in any of its frames, not just the first one.
        Assert.Equal(0, touchesSeen);
        t.Platform.Script.BeginTouch(1, 600, 900).NextFrame().EndTouch(1).NextFrame();
        t.Host.RunFrames(3);
        Assert.True(touchesSeen > 0);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Calls back in every frame in which the scene can see at least one touch.
    /// </summary>
    private sealed class TouchCounter : Component
    {
        public Action onTouch = () => { };

        protected internal override void Update()
        {
            if (Input.touchCount > 0) onTouch();
        }
    }

    private sealed class PressRecorder : Component
    {
        /// <summary>
        /// Stays true once set, so a test can look at it after the frame has passed.
        /// </summary>
        public bool sawDown;

        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) sawDown = true;
        }
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckMarkOnlyWhenOn()
    {
        using var t = new UiTestHost();
        var go = t.Widget("Toggle", null, 100, 100, 80, 80);
        var bg = go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        var check = t.Widget("Check", go.transform, 10, 10, 60, 60).AddComponent<Image>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        t.Host.RunFrames(1);
        // The toggle starts off, so the background is the only thing drawn.
        Assert.Single(UiFrame.LastRetained);
        t.Host.Press("Toggle");
        Assert.True(toggle.isOn);
        Assert.Equal(2, UiFrame.LastRetained.Count);
        // A change made by code raises the event just as a click does.
        toggle.isOn = false;
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void InputFieldTakesHangulAndAsciiWithCaretBackspaceAndLimit()
    {
        using var t = new UiTestHost();
        var (field, text) = MakeField(t);
        field.characterLimit = 6;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);

        t.Host.Press("Input");
        Assert.True(field.isFocused);
        t.Platform.Script.Type("안녕ab");
        t.Host.RunFrames(1);
        Assert.Equal("안녕ab", field.text);
        Assert.Equal(4, field.caretPosition);

        // Each arrow press needs a release before the next one. The caret goes from 4 to 2, then
        // backspace leaves "안ab" with the caret at 1.
        t.Platform.Script.PressKey(KeyCode.LeftArrow).NextFrame().ReleaseKey(KeyCode.LeftArrow).PressKey(KeyCode.LeftArrow).NextFrame()
            .ReleaseKey(KeyCode.LeftArrow).Type("\b").NextFrame().Type("하세요!").NextFrame();
        // The script above has four steps. Three characters are left and the limit is six, so
        // "하세요" goes in, "!" is dropped and the caret ends at 1 + 3 = 4.
        t.Host.RunFrames(4);
        // caret moved before "ab", backspace removed "녕", then typing stopped at six characters
        Assert.Equal("안하세요ab", field.text);
        Assert.Equal("안하세요ab", text.text);
        Assert.Equal(4, field.caretPosition);
        Assert.Equal("안하세요ab", changes[^1]);

        t.Click(600, 900); // elsewhere: the edit ends
        Assert.False(field.isFocused);
    }

    [Fact]
    public void PasswordFieldShowsOnlyMaskCharacters()
    {
        using var t = new UiTestHost();
        var (field, text) = MakeField(t);
        field.contentType = InputContentType.Password;
        t.Host.Press("Input");
        t.Platform.Script.Type("pw비밀");
        t.Host.RunFrames(1);
        Assert.Equal("pw비밀", field.text);
        // The field keeps the real text and hands its text component one mask character for each
        // of the four typed.
        Assert.Equal("****", text.text);
        Assert.DoesNotContain(UiFrame.LastRetained, c => c.Text is { } s && s.Contains('p'));
    }

    [Fact]
    public void PressingEnterEndsTheEditWithTheText()
    {
        using var t = new UiTestHost();
        var (field, _) = MakeField(t);
        string? ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        t.Host.Press("Input");
        t.Platform.Script.Type("id").NextFrame().Type("\n").NextFrame();
        t.Host.RunFrames(2);
        // Enter closes the edit and is not added to the text.
        Assert.Equal("id", ended);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void FocusGivenByCodeTakesTheKeyboardFromTheOtherField()
    {
        using var t = new UiTestHost();
        var (first, _) = MakeField(t);
        var second = UIFactory.CreateInputField(t.CanvasObject.transform, "Second", new System.Numerics.Vector2(0, 300),
            new System.Numerics.Vector2(400, 80), "", 28, Color.white, Color.black, Color.white);
        t.Host.Press("Input");
        Assert.True(first.isFocused);
        second.ActivateInputField();
        // Focus moves within the call itself; no frame has run since.
        Assert.False(first.isFocused);
        t.Platform.Script.Type("pw");
        t.Host.RunFrames(1);
        Assert.Equal("", first.text);
        Assert.Equal("pw", second.text);
        // Tab leaves the second field, and the letters typed in the following frame must arrive in
        // the newly focused one.
        t.Platform.Script.PressKey(KeyCode.Tab).NextFrame().ReleaseKey(KeyCode.Tab).Type("id").NextFrame();
        t.Host.RunFrames(2);
        Assert.True(first.isFocused); // Tab goes round to the first field
        Assert.Equal("id", first.text);
    }

    /// <summary>
    /// Builds a field by hand on an object named "Input", the name the tests press. The text
    /// component is a child inset by 10 on every side and shows whatever the field gives it, so it
    /// is returned for checking the visible text apart from field.text.
    /// </summary>
    private static (InputField Field, Text Text) MakeField(UiTestHost t)
    {
        var go = t.Widget("Input", null, 100, 100, 400, 80);
        var bg = go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.targetGraphic = bg;
        var textGo = t.Widget("Text", go.transform, 10, 10, 380, 60);
        var text = textGo.AddComponent<Text>();
        field.textComponent = text;
        return (field, text);
    }
}
