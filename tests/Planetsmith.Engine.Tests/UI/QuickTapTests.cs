using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine.Tests.UI;

/// <summary>A press and its release that reach the engine in the same frame (a quick tap or scripted click).</summary>
public class QuickTapTests
{
    private sealed class GuiButton : Component
    {
        public int clicks;

        protected internal override void OnGUI()
        {
            // GUI rectangles are from the top-left: this one covers the lower part of the 768 × 1280 screen
            if (GUI.Button(new Rect(100, 900, 300, 200), "gui")) clicks++;
        }
    }

    public static TheoryData<string> Pointers => new() { "mouse", "mouse as touch", "touch" };

    private static void Tap(ScriptedInput script, string pointer, float x, float y)
    {
        if (pointer == "touch") script.BeginTouch(3, x, y).EndTouch(3).NextFrame();
        else script.MoveMouse(x, y).PressMouse().ReleaseMouse().NextFrame();
    }

    [Theory]
    [MemberData(nameof(Pointers))]
    public void ATapWithinOneFrameClicksWidgetsAndGuiButtonsOnce(string pointer)
    {
        using var t = new UiTestHost();
        Input.mouseAsTouch = pointer == "mouse as touch";
        var widget = t.Button("Ok", 100, 600, 300, 200);
        var widgetClicks = 0;
        widget.onClick.AddListener(() => widgetClicks++);
        var gui = new GameObject("Gui").AddComponent<GuiButton>();
        t.Host.RunFrames(1);

        Tap(t.Platform.Script, pointer, 250, 700);
        t.Host.RunFrames(3);
        Tap(t.Platform.Script, pointer, 250, 1280 - 1000);
        t.Host.RunFrames(3);

        Assert.Equal((1, 1), (widgetClicks, gui.clicks));
    }
}
