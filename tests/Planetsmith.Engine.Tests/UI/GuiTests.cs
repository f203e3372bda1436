/*
 * Tests the immediate-mode GUI: drawing order, coordinate mapping, buttons, modal windows and the
 * claiming of presses. GuiProbe runs a test's lambda as OnGUI, the host runs frames, and the tests
 * then read the recorded commands from UiFrame.LastGui or a log filled by button clicks. GUI
 * rectangles count y down from the top, while the scripted mouse counts y up from the bottom, so a
 * GUI y is subtracted from the screen height before it is used for input.
 */
using System.Numerics;
using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine.Tests.UI;

public class GuiTests
{
    /// <summary>Runs an OnGUI body every frame.</summary>
    private sealed class GuiProbe : Component
    {
        /// <summary>
        /// Replaced by each test after AddComponent; the empty default keeps the probe harmless
        /// until then.
        /// </summary>
        public Action body = () => { };

        protected internal override void OnGUI() => body();
    }

    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do through a using local.
    /// </summary>
    private static (EngineHost Host, HeadlessPlatform Platform) Host(int w = 800, int h = 1200)
    {
        var p = new HeadlessPlatform(w, h);
        return (new EngineHost(p), p);
    }

    /// <summary>
    /// Each call makes a separate texture, so a draw command can be recognised by the texture it
    /// carries.
    /// </summary>
    private static Texture2D Tex() => new(1, 1);

    [Fact]
    public void LowerDepthIsDrawnOnTopAcrossComponents()
    {
        var (host, _) = Host();
        using var _h = host;
        Texture2D a = Tex(), b = Tex(), c = Tex();
        new GameObject("A").AddComponent<GuiProbe>().body = () => { GUI.depth = -1010; GUI.DrawTexture(new Rect(0, 0, 1, 1), a); };
        // B leaves GUI.depth alone and is still expected at depth 0, so the -1010 set by A must
        // not carry over to the next component.
        new GameObject("B").AddComponent<GuiProbe>().body = () => { GUI.DrawTexture(new Rect(0, 0, 1, 1), b); };
        new GameObject("C").AddComponent<GuiProbe>().body = () => { GUI.depth = -1000; GUI.DrawTexture(new Rect(0, 0, 1, 1), c); };
        host.RunFrames(1);
        // back to front: depth 0, then -1000, then -1010 on top
        Assert.Equal([b, c, a], UiFrame.LastGui.Select(x => x.Texture));
    }

    [Fact]
    public void MatrixAndGroupsMapRectanglesToScreenPixels()
    {
        var (host, _) = Host(1600, 2400);
        using var _h = host;
        var t = Tex();
        new GameObject("G").AddComponent<GuiProbe>().body = () =>
        {
            // The screen is twice 800 x 1200 both ways, so the matrix doubles positions and sizes.
            GUI.matrix = Matrix4x4.CreateScale(Screen.width / 800f, Screen.height / 1200f, 1f);
            GUI.DrawTexture(new Rect(350, 650, 100, 100), t);
            GUI.BeginGroup(new Rect(100, 50, 200, 200));
            GUI.DrawTexture(new Rect(10, 10, 300, 20), t);
            GUI.EndGroup();
        };
        host.RunFrames(1);
        var cmds = UiFrame.LastGui;
        Assert.Equal(new Rect(700, 1300, 200, 200), cmds[0].Rect);
        // The group's origin is added before scaling: (100 + 10) * 2 = 220 and (50 + 10) * 2 =
        // 120. The width stays 300 * 2 = 600 although it overruns the group, because the clip does
        // the cutting.
        Assert.Equal(new Rect(220, 120, 600, 40), cmds[1].Rect);
        Assert.Equal(new Rect(200, 100, 400, 400), cmds[1].Clip);
    }

    [Fact]
    public void LabelWithStyleStretchesTheStyleBackgroundOverTheRectangle()
    {
        var (host, _) = Host(768, 1280);
        using var _h = host;
        var fade = Tex();
        var style = new GUIStyle { normal = { background = fade } };
        new GameObject("L").AddComponent<GuiProbe>().body = () => GUI.Label(new Rect(-10, -10, 778, 1290), fade, style);
        host.RunFrames(1);
        Assert.Contains(UiFrame.LastGui, c => c.Texture == fade && c.Rect == new Rect(-10, -10, 778, 1290));
    }

    [Fact]
    public void ButtonIsTrueOnceOnReleaseAndOnlyForTheTopmostOfOverlappingButtons()
    {
        var (host, p) = Host();
        using var _h = host;
        var log = new List<string>();
        new GameObject("Low").AddComponent<GuiProbe>().body = () =>
        {
            if (GUI.Button(new Rect(100, 100, 200, 100), "low")) log.Add("low");
        };
        new GameObject("High").AddComponent<GuiProbe>().body = () =>
        {
            GUI.depth = -5;
            if (GUI.Button(new Rect(150, 120, 200, 100), "high")) log.Add("high");
        };
        host.RunFrames(1);
        // screen y up for input: GUI y 150 is 1050 from the bottom
        p.Script.MoveMouse(200, 1200 - 150).PressMouse().NextFrame().NextFrame().ReleaseMouse().NextFrame();
        // The three frames cover press, hold and release. The point (200, 150) lies in both
        // rectangles, so a single "high" shows that the upper button wins and does not repeat
        // while held.
        host.RunFrames(3);
        // The point (110, 110) lies left of and above the upper button, so the lower one gets this
        // click.
        p.Script.MoveMouse(110, 1200 - 110).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        host.RunFrames(2);
        Assert.Equal(["high", "low"], log);
    }

    [Fact]
    public void ModalWindowBlocksControlsOutsideIt()
    {
        var (host, p) = Host();
        using var _h = host;
        var log = new List<string>();
        var modal = true;
        new GameObject("W").AddComponent<GuiProbe>().body = () =>
        {
            if (GUI.Button(new Rect(0, 0, 100, 100), "outside")) log.Add("outside");
            if (modal)
                GUI.ModalWindow(7, new Rect(300, 300, 300, 300), id =>
                {
                    Assert.Equal(7, id);
                    // This rectangle is relative to the window: the click at (350, 350) is (50,
                    // 50) inside it, within x 10 to 110 and y 30 to 80.
                    if (GUI.Button(new Rect(10, 30, 100, 50), "inside")) log.Add("inside");
                }, "Window");
        };
        host.RunFrames(1);
        p.Script.MoveMouse(50, 1150).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        p.Script.MoveMouse(350, 1200 - 350).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        // Two clicks of two frames each; the first falls on the outside button and must leave
        // nothing in the log.
        host.RunFrames(4);
        modal = false;
        // One frame without the window passes before the same outside point is pressed again.
        host.RunFrames(1);
        p.Script.MoveMouse(50, 1150).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        host.RunFrames(2);
        Assert.Equal(["inside", "outside"], log);
        // the window's contents are drawn relative to it
        Assert.DoesNotContain(UiFrame.LastGui, c => c.Text == "inside");
    }

    [Fact]
    public void APressOnAGuiButtonIsClaimedFromTheScene()
    {
        var (host, p) = Host();
        using var _h = host;
        var sceneSaw = false;
        new GameObject("B").AddComponent<GuiProbe>().body = () => GUI.Button(new Rect(0, 0, 200, 200), "b");
        new GameObject("S").AddComponent<SceneProbe>().onDown = () => sceneSaw = true;
        // OnGUI runs once before the press arrives.
        host.RunFrames(1);
        p.Script.MoveMouse(100, 1100).PressMouse();
        host.RunFrames(1);
        Assert.False(sceneSaw);
        Assert.True(Planetsmith.Engine.UI.EventSystem.IsPointerOverControl);
    }

    /// <summary>
    /// Stands in for game code that polls the mouse in Update; a press claimed by a control must
    /// not show up here.
    /// </summary>
    private sealed class SceneProbe : Component
    {
        public Action onDown = () => { };

        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) onDown();
        }
    }
}
