/*
 * Feeds scripted mouse, touch and key input to the headless editor and checks what it does to the
 * planet's vertices. The formula tests take the hit point and normal before the stroke, replay
 * BruteForceStep once per simulated frame on a copy of the vertices, and demand an exact match.
 * Elsewhere the origin list is the baseline: vertex equal to origin means nothing was sculpted.
 * Script only queues input, one NextFrame per frame, so the host must then run at least that many
 * frames for it to take effect.
 */
using System.Numerics;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Shell;
using Planetsmith.Testing;
using Planetsmith.Web;

namespace Planetsmith.Tests.Editor;

public sealed class SculptingTests : IDisposable
{
    private readonly EditorHost editor = new();

    public void Dispose() => editor.Dispose();

    public static TheoryData<bool> Tools => new() { false, true };

    [Theory]
    [MemberData(nameof(Tools))]
    public void OneSecondAtTheLargestBrushMovesEveryVertexByTheFormula(bool lake)
    {
        var e = editor.OpenEditor();
        e.Tool.dotSlider!.value = 5;
        if (lake) e.Tool.PressLakeButton();
        Assert.Equal(0.15f, e.Tool.GetDotSize());
        // Taken before the stroke, because the formula keeps using the first hit point and
        // distances to the origin positions, even while the surface moves.
        var (p, normal) = e.LocalHit(Editor.ScreenCentre);
        var origin = e.Planet.origin.ToArray();
        // Vertices builds a new array, so stepping it below leaves the planet's own list alone.
        var expected = e.Vertices;
        // BruteForceStep moves against the normal it is given. A lake passes the outward normal
        // and sinks; a hill passes it flipped and rises.
        float s = lake ? 1f : -1f;

        editor.Hold(Editor.ScreenCentre, 60);

        // Replayed frame by frame instead of multiplied out, since rounding builds up with each
        // addition and the next comparison is exact.
        for (var f = 0; f < 60; f++) Editor.BruteForceStep(expected, origin, p, normal * s, 0.15f, 1f / 60f);
        Assert.Equal(expected, e.Vertices);
        var moved = 0;
        for (var i = 0; i < origin.Length; i++)
        {
            var d = Vector3.Distance(p, origin[i]);
            if (d >= 0.15f)
            {
                Assert.Equal(origin[i], e.Planet.vertex[i]);
                continue;
            }
            moved++;
            var rise = Vector3.Dot(e.Planet.vertex[i] - origin[i], normal);
            // At the centre, where d is near 0, one second gives 5 * 0.15 = 0.75: outward for a
            // hill, inward for a lake. At d = 0.1 it is 0.25.
            Assert.Equal(-s * 5f * (0.15f - d), rise, 1e-4f);
        }
        // Guards against a pass in which the brush reached no vertices, or far too many.
        Assert.InRange(moved, 120, 170);
        Assert.Equal(e.Planet.vertex, e.Planet.meshPtr!.vertices);
        Assert.True(e.Planet.EnableSave());
    }

    [Fact]
    public void TwoTouchesSculptAtBothPointsAtTheFullRate()
    {
        var e = editor.OpenEditor();
        e.Tool.dotSlider!.value = 5;
        Vector2 a = new(300, 600), b = new(470, 700);
        var (pa, na) = e.LocalHit(a);
        var (pb, nb) = e.LocalHit(b);
        var expected = e.Vertices;
        var origin = e.Planet.origin.ToArray();
        editor.Script.BeginTouch(0, a.X, a.Y).BeginTouch(1, b.X, b.Y).NextFrame().NextFrame().NextFrame()
            .EndTouch(0).EndTouch(1).NextFrame().NextFrame();
        editor.Host.RunFrames(5);

        // began, stationary, stationary, ended: four frames of both touches
        for (var f = 0; f < 4; f++)
        {
            Editor.BruteForceStep(expected, origin, pa, -na, 0.15f, 1f / 60f);
            // Both touches are applied within each frame, in touch order. Where brushes overlap,
            // another order could round differently and break the exact comparison.
            Editor.BruteForceStep(expected, origin, pb, -nb, 0.15f, 1f / 60f);
        }
        Assert.Equal(expected, e.Vertices);
        Assert.NotEqual(origin, e.Vertices);
    }

    [Fact]
    public void RotatingWithATouchStartsWithoutAJump()
    {
        var e = editor.OpenEditor();
        e.Tool.PressRotateButton();
        var (x0, y0) = (e.Planet.angleX, e.Planet.angleY);
        editor.Script.BeginTouch(0, 300, 600).NextFrame();
        editor.Host.RunFrame();
        // The first frame of a touch has no movement to apply, so the angles must be exactly what
        // they were.
        Assert.Equal((x0, y0), (e.Planet.angleX, e.Planet.angleY));

        editor.Script.MoveTouch(0, 310, 603).NextFrame();
        editor.Host.RunFrame();
        // The 40 and 12 are four times the 10 and 3 pixels moved. AngleX falls by 40 / 60, about
        // 0.667, and angleY, at half the rate, rises by 6 / 60 = 0.1.
        Assert.Equal(x0 - 40f / 60f, e.Planet.angleX, 1e-4f);
        Assert.Equal(y0 + 12f * 0.5f / 60f, e.Planet.angleY, 1e-4f);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);
    }

    [Fact]
    public void TheOrbitIgnoresItsFirstSecondThenAPressOnlyStopsIt()
    {
        var e = editor.OpenEditor();
        var camera = Camera.main!.transform;
        var before = (camera.position, camera.rotation);
        e.Tool.PressViewMode();
        // Ten frames are a sixth of a second, so this press falls inside the time in which the
        // orbit cannot be stopped.
        editor.Hold(Editor.ScreenCentre, 10);
        Assert.True(e.Tool.cameraWalk!.eventCamera);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);

        editor.Until("the orbit can be stopped", () => e.Tool.cameraWalk.eventStopEnable);
        editor.Script.MoveMouse(384, 640).PressMouse().NextFrame();
        // The button stays down after the orbit ends, to show that the press that stopped it does
        // not turn into a stroke.
        for (var i = 0; i < 10; i++) editor.Script.NextFrame();
        editor.Host.RunFrames(11);
        Assert.False(e.Tool.cameraWalk.eventCamera);
        Assert.Equal(before, (camera.position, camera.rotation));
        Assert.Equal(0, e.Modify.mouseFind);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);

        editor.Script.ReleaseMouse().NextFrame();
        editor.Host.RunFrame();
        // A fresh press must sculpt again, so the block lasted only until the release.
        editor.Hold(Editor.ScreenCentre, 3);
        Assert.NotEqual(e.Planet.origin, e.Planet.vertex);
    }

    [Fact]
    public void AnOpenWindowAndAPressReleasedInTheSameFrameSculptNothing()
    {
        var e = editor.OpenEditor();
        editor.Script.MoveMouse(384, 640).PressMouse().ReleaseMouse().NextFrame();
        editor.Host.RunFrames(2);
        Assert.Equal(0, e.Modify.mouseFind);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);

        // a window with nothing on screen, so only the window stack can hold the press back
        UUIRootWindow.Instance.WindowOpen(7, 2);
        editor.Hold(Editor.ScreenCentre, 5);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);
        Assert.False(e.Planet.EnableSave());
    }

    [Fact]
    public void APressOnAToolButtonOverThePlanetMovesNoVertex()
    {
        var e = editor.OpenEditor();
        e.Tool.PressLakeButton();
        // close enough that the planet fills the screen behind the buttons
        Camera.main!.transform.position = new Vector3(0, 0, 1.3f);
        var hill = HostSteps.CentreOf("HillButton");
        // Called for its assertion alone: it fails if the planet is not behind the button, in
        // which case the test would prove nothing.
        e.LocalHit(hill);
        editor.Hold(hill, 20);
        // Lake mode was 1, so 0 shows that the button did receive the press.
        Assert.Equal(0, e.Tool.modiState);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);

        editor.Hold(HostSteps.CentreOf("ZoomSlider"), 5);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);

        // a touch that begins on the button does not sculpt either, however long it stays
        editor.Script.BeginTouch(0, hill.X, hill.Y).NextFrame().NextFrame().NextFrame().EndTouch(0).NextFrame().NextFrame();
        editor.Host.RunFrames(5);
        Assert.Equal(e.Planet.origin, e.Planet.vertex);

        // A touch beside the buttons does sculpt, so the unchanged vertices above are not due to
        // touches being ignored altogether.
        editor.Script.BeginTouch(1, Editor.ScreenCentre.X, Editor.ScreenCentre.Y).NextFrame().EndTouch(1).NextFrame().NextFrame();
        editor.Host.RunFrames(3);
        Assert.NotEqual(e.Planet.origin, e.Planet.vertex);
    }

    [Fact]
    public void TheFirstStrokeThatMovesAVertexEnablesSave()
    {
        var e = editor.OpenEditor();
        Assert.False(e.Planet.EnableSave());
        editor.Click("SaveButton");
        Assert.True(UUIRootWindow.Instance.windowOpen);
        Assert.Equal(ToolUI.NothingToSave, e.Tool.msgBoxDialog!.msgText!.text);
        editor.Click("CloseButton");
        Assert.False(UUIRootWindow.Instance.windowOpen);

        editor.Hold(Editor.ScreenCentre, 2);
        Assert.True(e.Planet.EnableSave());
        // nobody is logged in: save opens the login dialog
        editor.Click("SaveButton");
        Assert.NotNull(GameObject.Find("LoginDialog"));
        Assert.Same(e.Tool.loginDialog, GameObject.Find("LoginDialog")!.GetComponent<Planetsmith.Web.LoginDialog>());
        editor.Click("CloseButton");
        Assert.False(UUIRootWindow.Instance.windowOpen);

        // logged in: save opens the save-to-gallery dialog
        Global.Instance.userID = "sculptor";
        editor.Click("SaveButton");
        Assert.NotNull(GameObject.Find("ToGallaryDialog"));
    }

    [Fact]
    public void F1HandsBothVertexListsToTheCodeExport()
    {
        var e = editor.OpenEditor();
        (List<Vector3>, List<Vector3>)? handed = null;
        e.Modify.codeExport = (o, v) => handed = (o, v);
        editor.Script.PressKey(KeyCode.F1).NextFrame().ReleaseKey(KeyCode.F1).NextFrame();
        editor.Host.RunFrames(2);
        // Same checks references: the export gets the planet's live lists, not copies. If the key
        // never reached the handler, handed is still null and reading Value throws.
        Assert.Same(e.Planet.origin, handed!.Value.Item1);
        Assert.Same(e.Planet.vertex, handed.Value.Item2);
    }
}
