/*
 * Checks that the editor's tool panel keeps its state, its icons and the camera in step. Each test
 * opens a new editor, changes a tool by click, slider, wheel or direct call, and compares ToolUI's
 * fields with the textures shown, the active panels or the camera position. Button pictures are
 * compared by reference with the ToolIcons arrays, where index 1 is the selected look and index 0
 * the idle one. Scripted pointer and wheel input needs a host frame before its effect can be read.
 */
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Editor;

public sealed class ToolPanelTests : IDisposable
{
    private readonly EditorHost editor = new();

    public void Dispose() => editor.Dispose();

    /// <summary>
    /// A button without a sprite gives null, which fails the comparison, while a missing button
    /// throws at the lookup.
    /// </summary>
    private static Texture2D? Picture(string button) => GameObject.Find(button)!.GetComponent<Button>()!.image!.sprite?.texture;

    [Fact]
    public void StartsInHillModeAtZoomPointSevenWithTheBrushIcon()
    {
        var e = editor.OpenEditor();
        Assert.Equal((0, 0), (e.Tool.rotateState, e.Tool.modiState));
        Assert.Equal(0.7f, e.Tool.zoomSlider!.value);
        // A zoom of 0.5 leaves the camera at its start, and each unit above it takes 4 off Z. At
        // 0.7 that is 4 * 0.2 = 0.8 below the start.
        Assert.Equal(e.Tool.cameraWalk!.startCameraPos.Z - 4f * (0.7f - 0.5f), Camera.main!.transform.position.Z, 1e-5f);
        Assert.Same(ToolIcons.Hill[1], Picture("HillButton"));
        Assert.Same(ToolIcons.Lake[0], Picture("LakeButton"));
        Assert.Same(ToolIcons.Dots[(int)e.Tool.dotSlider!.value], e.Tool.dotImg!.sprite!.texture);
        Assert.Equal(40_200, e.Planet.vertex.Count);
    }

    [Fact]
    public void RotateTogglesBackAndLakeThenHillEndsOnHill()
    {
        var e = editor.OpenEditor();
        editor.Click("RotateButton");
        Assert.Equal(1, e.Tool.rotateState);
        Assert.Same(ToolIcons.Rotate[1], Picture("RotateButton"));
        editor.Click("RotateButton");
        Assert.Equal(0, e.Tool.rotateState);
        Assert.Same(ToolIcons.Rotate[0], Picture("RotateButton"));

        editor.Click("LakeButton");
        Assert.Equal(1, e.Tool.modiState);
        Assert.Same(ToolIcons.Lake[1], Picture("LakeButton"));
        editor.Click("HillButton");
        Assert.Equal(0, e.Tool.modiState);
        Assert.Same(ToolIcons.Hill[1], Picture("HillButton"));
        Assert.Same(ToolIcons.Lake[0], Picture("LakeButton"));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 3.99 still picks entry 3 and 4.9 entry 4. Only the full
    /// 5 reaches the largest brush.
    /// </summary>
    public static TheoryData<float, float, int> BrushValues => new()
    {
        { 0f, 0.02f, 0 }, { 1.5f, 0.04f, 1 }, { 2f, 0.06f, 2 }, { 3.99f, 0.08f, 3 }, { 4.9f, 0.12f, 4 }, { 5f, 0.15f, 5 },
    };

    [Theory]
    [MemberData(nameof(BrushValues))]
    public void TheBrushSliderPicksSizeAndIconByItsWholeValue(float value, float size, int icon)
    {
        var e = editor.OpenEditor();
        e.Tool.dotSlider!.value = value;
        Assert.Equal(size, e.Tool.GetDotSize());
        Assert.Same(ToolIcons.Dots[icon], e.Tool.dotImg!.sprite!.texture);
    }

    [Fact]
    public void ViewModeSwapsThePanelsUntilTheOrbitEndsAndSetUIActiveFalseKeepsBothAway()
    {
        var e = editor.OpenEditor();
        editor.Click("ViewButton");
        editor.Host.RunFrame();
        Assert.False(e.Tool.rootUI!.activeSelf);
        Assert.True(e.Tool.eventUI!.activeSelf);

        // Ends the orbit directly, so the test need not wait until a press is allowed to stop it.
        e.Tool.cameraWalk!.StopRotateAround();
        editor.Host.RunFrame();
        Assert.True(e.Tool.rootUI.activeSelf);
        Assert.False(e.Tool.eventUI.activeSelf);

        // Hiding the UI must outlast a whole orbit: neither entering view mode nor leaving it may
        // bring a panel back.
        e.Tool.SetUIActive(false);
        e.Tool.PressViewMode();
        editor.Host.RunFrames(3);
        e.Tool.cameraWalk.StopRotateAround();
        editor.Host.RunFrames(3);
        Assert.False(e.Tool.rootUI.activeSelf);
        Assert.False(e.Tool.eventUI.activeSelf);
    }

    [Fact]
    public void TheWheelMovesTheZoomSliderThroughItsHandler()
    {
        var e = editor.OpenEditor();
        var start = e.Tool.cameraWalk!.startCameraPos;
        // Cleared first, so that the flag read below can only have been set by the wheel.
        e.Tool.ClearCheckZoomSlider();
        editor.Script.Scroll(2).NextFrame();
        editor.Host.RunFrame();
        // Two wheel steps raise the zoom from 0.7 to 0.8, so one step is worth 0.05.
        Assert.Equal(0.8f, e.Tool.zoomSlider!.value, 1e-5f);
        Assert.True(e.Tool.GetCheckZoomSlider());
        Assert.Equal(start.Z - 4f * (e.Tool.zoomSlider.value - 0.5f), Camera.main!.transform.position.Z, 1e-5f);

        // Forty steps back would be a change of -2, far past the end, so the slider has to stop at
        // 0.
        editor.Script.Scroll(-40).NextFrame();
        editor.Host.RunFrame();
        Assert.Equal(0f, e.Tool.zoomSlider.value);
    }

    [Fact]
    public void HelpOpensAndClosesAndMainMenuLeavesForTheMenu()
    {
        var e = editor.OpenEditor();
        Assert.False(e.Tool.helpUI!.activeSelf);
        editor.Click("HelpButton");
        Assert.True(e.Tool.helpUI.activeSelf);
        editor.Click("CloseHelpButton");
        Assert.False(e.Tool.helpUI.activeSelf);

        editor.Click("MainMenuButton");
        Assert.Equal("main_menu", Planetsmith.Shell.Global.Instance.menuName);
        editor.Until("the main menu is loaded", () => GameObject.FindObjectOfType<Planetsmith.Menu.MenuPlanetCtrl>() is not null);
    }

    [Fact]
    public void TheBrushRingFollowsThePointerWithTheBrushRadiusOnlyForTheSculptTool()
    {
        var e = editor.OpenEditor();
        e.Tool.dotSlider!.value = 5;
        editor.Script.MoveMouse(384, 640).NextFrame();
        editor.Host.RunFrame();
        Assert.True(e.Ring.Visible);
        var (p, _) = e.LocalHit(Editor.ScreenCentre);
        // LocalHit answers in the body's local space, so the ring's centre must be kept in that
        // space too, not in world space.
        Assert.True(System.Numerics.Vector3.Distance(p, e.Ring.Centre) < 1e-5f);
        var mesh = GameObject.Find("BrushRing")!.GetComponent<MeshFilter>()!.mesh!;
        // Both points are scaled to length 1 first, so the ring's height above the surface does
        // not count. What remains must be the brush size of 0.15, give or take 0.01.
        foreach (var q in mesh.vertices)
            Assert.InRange(System.Numerics.Vector3.Distance(System.Numerics.Vector3.Normalize(q), System.Numerics.Vector3.Normalize(p)), 0.14f, 0.16f);

        editor.Script.MoveMouse(HostSteps.CentreOf("HillButton").X, HostSteps.CentreOf("HillButton").Y).NextFrame();
        editor.Host.RunFrame();
        Assert.False(e.Ring.Visible);

        e.Tool.PressRotateButton();
        // The pointer goes back over the planet, so only the rotate tool can explain why the ring
        // stays hidden.
        editor.Script.MoveMouse(384, 640).NextFrame();
        editor.Host.RunFrame();
        Assert.False(e.Ring.Visible);
    }
}
