/*
 * Drives the sculpting sphere of BoxCreate with scripted mouse, touch and panel input in a
 * headless host, and checks the resulting vertices, mesh, cursor and undo history. BoxScene builds
 * the scene; the input tests then queue steps that end with NextFrame and run frames to play them.
 * box.vertex holds the current shape and box.normal the undisturbed positions, so their difference
 * tells which vertices moved and how far. Stroke depth depends on the fixed frame time Step, so
 * the frame counts in these tests stand for lengths of time.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Geometry;

public class BoxCreateTests
{
    private const float Step = 1f / 60f;
    // The screen centre looks straight at the sphere's front, (0, 0, 1.5).
    private const float CentreX = 384, CentreY = 640;

    private static (EngineHost Host, BoxCreate Box) BoxScene()
    {
        var host = AppTestHost.Create(Step);
        host.RegisterScene(BoxSculptScene.Name, () => BoxSculptScene.Build(host.Services));
        host.LoadScene(BoxSculptScene.Name);
        host.RunFrames(2);
        return (host, GameObject.FindObjectOfType<BoxCreate>()!);
    }

    /// <summary>
    /// Compares exactly, without a tolerance: a vertex that was not brushed must still hold the
    /// very same floats as its undisturbed position.
    /// </summary>
    private static int[] MovedIndices(BoxCreate box) =>
        Enumerable.Range(0, box.vertex.Count).Where(i => box.vertex[i] != box.normal[i]).ToArray();

    // The slim panel: a stroke is one undo step, the zoom slider and wheel move the camera in, help opens and
    // Escape closes it, and the menu button goes back to the main menu.
    [Fact]
    public void ThePanelUndoesWholeStrokesZoomsHelpsAndLeadsBack()
    {
        var (host, box) = BoxScene();
        using var _ = host;
        host.RegisterScene(MainMenuScene.Name, () => { });
        var script = host.Headless().Script;
        script.MoveMouse(CentreX, CentreY).NextFrame();
        host.RunFrames(2);
        Assert.True(box.cursorObj!.activeSelf);
        var panel = GameObject.FindObjectOfType<Planetsmith.Editor.BoxSculptUI>()!;
        Assert.True(panel.RingVisible);
        script.PressMouse().NextFrame();
        for (var i = 0; i < 20; i++) script.MoveMouse(CentreX + i, CentreY).NextFrame();
        script.ReleaseMouse().NextFrame();
        // The press, the 20 moves and the release are 22 steps that end with NextFrame, so 22
        // frames play the whole stroke.
        host.RunFrames(22);
        var stroke = box.vertex.ToArray();
        Assert.NotEqual(box.normal, stroke);
        Assert.Equal(1, box.History.UndoCount);

        host.Press("UndoButton");
        Assert.Equal(box.normal, box.vertex);
        Assert.Equal(box.normal, box.meshPtr!.vertices);
        host.Press("RedoButton");
        Assert.Equal(stroke, box.vertex);
        // Redo must leave the same normals as a full recalculation over the restored vertices.
        // Comparing vertices alone would miss stale shading.
        var full = new Mesh { vertices = box.vertex.ToArray(), triangles = box.meshPtr.triangles };
        full.RecalculateNormals();
        Assert.Equal(full.normals, box.meshPtr.normals);
        // over the panel the cursor gives way
        var undo = HostSteps.CentreOf("UndoButton");
        script.MoveMouse(undo.X, undo.Y).NextFrame();
        host.RunFrames(2);
        Assert.False(box.cursorObj.activeSelf);
        Assert.False(panel.RingVisible);

        var camera = Camera.main!;
        Assert.Equal(5f, camera.transform.position.Length(), 1e-4f);
        GameObject.Find("ZoomSlider")!.GetComponent<Planetsmith.Engine.UI.Slider>()!.value = 1;
        Assert.Equal(Planetsmith.Editor.BoxSculptUI.NearDistance, camera.transform.position.Length(), 1e-4f);
        // A negative scroll moves the camera away again, starting from the near distance the
        // slider has just set.
        script.MoveMouse(CentreX, CentreY).Scroll(-4).NextFrame();
        host.RunFrame();
        Assert.True(camera.transform.position.Length() > Planetsmith.Editor.BoxSculptUI.NearDistance + 0.5f);

        host.Press("HelpButton");
        Assert.NotNull(GameObject.Find("HelpPanel"));
        script.PressKey(KeyCode.Escape).NextFrame().ReleaseKey(KeyCode.Escape).NextFrame();
        host.RunFrames(2);
        Assert.Null(GameObject.Find("HelpPanel"));
        // Zooming, scrolling and the help panel must not have touched the sculpted shape.
        Assert.Equal(stroke, box.vertex);

        host.Press("MainMenuButton");
        Assert.Equal(Planetsmith.Shell.MenuNames.MainMenu, Planetsmith.Shell.Global.Instance.menuName);
    }

    [Fact]
    public void SphereHasNoSeamColumnAndClosesEachRingWithAWrapAroundCell()
    {
        var (host, box) = BoxScene();
        using var _ = host;
        Assert.Equal(40_000, box.vertex.Count);
        Assert.Equal(box.vertex, box.normal);
        // There are 199 bands between the 200 rings, each with 200 cells of two triangles: 199 *
        // 200 * 2 = 79,600 triangles of three indices.
        Assert.Equal(79_600 * 3, box.face.Count);
        Assert.Equal(40_000, box.meshPtr!.vertexCount);
        Assert.Equal(box.face, box.meshPtr.triangles);
        // Ring 0 ends with the cell from column 199 back to column 0, its u running back to 0.
        Assert.Equal([199, 399, 0, 399, 200, 0], box.face.GetRange(199 * 6, 6));
        Assert.Equal([0, 200, 1, 200, 201, 1], box.face.GetRange(0, 6));
        // u is the column divided by 200, so the last column stands at 0.995 and not at 1; the
        // wrap-around cell covers the rest.
        Assert.Equal(new Vector2(199f / 200f, 0), box.uv[199], new Vector2Comparer(1e-5f));
        Assert.Equal(new Vector3(0, 1.5f, 0), box.vertex[0]);
        Assert.Same(box.meshPtr, GameObject.Find("Box")!.GetComponent<MeshFilter>()!.mesh);
        Assert.Equal("BoxMesh", box.meshPtr.name);
        Assert.True(box.vertex.All(p => p.Length() is > 1.4999f and < 1.5001f));
    }

    /// <summary>
    /// The left button (0) pulls the surface out along the hit normal and the right button (1)
    /// pushes it in.
    /// </summary>
    public static TheoryData<int, float> Buttons => new() { { 0, +1f }, { 1, -1f } };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void OneSecondOfAButtonMovesTheBrushedVertices3TenthsAlongTheHitNormal(int button, float sign)
    {
        var (host, box) = BoxScene();
        using var _ = host;
        var script = host.Headless().Script;
        script.MoveMouse(CentreX, CentreY).PressMouse(button).NextFrame();
        // 60 frames of 1/60 second make the one second in which the brush moves a vertex by 0.3.
        host.RunFrames(60);

        var moved = MovedIndices(box);
        Assert.NotEmpty(moved);
        var hitPoint = box.cursorObj!.transform.position;
        // The cursor still sits at radius 1.5 although the surface under it has moved by 0.3, so
        // the hit point does not follow the sculpted shape.
        Assert.True(Vector3.Distance(hitPoint, new Vector3(0, 0, 1.5f)) < 0.01f);
        for (int i = 0; i < box.vertex.Count; i++)
        {
            // The distance is taken from the undisturbed position, and the test is strict: a
            // vertex exactly on the radius stays put. Checking every vertex proves both that the
            // inside ones moved and that the outside ones did not.
            bool inside = Vector3.Distance(hitPoint, box.normal[i]) < BoxCreate.MouseRadius;
            Assert.Equal(inside, moved.Contains(i));
        }
        foreach (int i in moved)
        {
            var d = box.vertex[i] - box.normal[i];
            Assert.Equal(0.3f, d.Length(), 1e-4f);
            // The hit normal of the front face points at the camera, +Z.
            Assert.Equal(sign, MathF.Sign(d.Z));
            // At least 0.29 of the 0.3 along Z puts the move within about 15 degrees of the hit
            // normal, so the vertices follow that shared normal.
            Assert.True(MathF.Abs(d.Z) > 0.29f);
        }
        Assert.Equal(box.vertex, box.meshPtr!.vertices);
    }

    [Fact]
    public void ReleasingTheRightButtonEndsSculptingThatFrameEvenWithTheLeftHeld()
    {
        var (host, box) = BoxScene();
        using var _ = host;
        var script = host.Headless().Script;
        script.MoveMouse(CentreX, CentreY).PressMouse(0).NextFrame().PressMouse(1).NextFrame();
        host.RunFrames(2);
        // With both buttons held, the one pressed last decides the state: mouseFind is 2 for the
        // right button.
        Assert.Equal(2, box.mouseFind);
        var before = box.vertex.ToArray();

        script.ReleaseMouse(1).NextFrame();
        host.RunFrame();
        Assert.Equal(0, box.mouseFind);
        Assert.Equal(before, box.vertex);
        // The left button is still down for these ten frames, yet sculpting must not resume by
        // itself.
        host.RunFrames(10);
        Assert.Equal(before, box.vertex);
    }

    [Fact]
    public void OnlyTheFirstTouchThatHitsDigsWithinTheSmallerRadius()
    {
        var (host, box) = BoxScene();
        using var _ = host;
        var script = host.Headless().Script;
        // Touch 0 is off the sphere; touch 1 hits the front; touch 2 hits too but is never tried.
        script.BeginTouch(0, 5, 5).BeginTouch(1, CentreX, CentreY).BeginTouch(2, CentreX + 60, CentreY).NextFrame();
        host.RunFrame();

        var moved = MovedIndices(box);
        Assert.NotEmpty(moved);
        var front = new Vector3(0, 0, 1.5f);
        foreach (int i in moved)
        {
            // The allowance of 0.01 covers a hit point on a flat triangle that lies slightly off
            // the exact front point.
            Assert.True(Vector3.Distance(box.normal[i], front) < BoxCreate.TouchRadius + 0.01f);
            var d = box.vertex[i] - box.normal[i];
            // One frame is 1/60 second, so the depth is 0.3 / 60 = 0.005.
            Assert.Equal(0.3f * Step, d.Length(), 1e-6f);
            Assert.True(d.Z < 0, "a touch digs");
        }
        Assert.True(moved.Length < 20);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance is not transitive, so no finer hash could promise equal
        /// values equal codes. A constant keeps that promise.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
