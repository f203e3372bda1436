/*
 * Sculpts a planet in a headless editor, partly by calling brush steps directly and partly through
 * scripted mouse input and button clicks. Direct steps take world points, so directions in the
 * planet's own space are first turned by its rotation. Results are read back from the vertex list,
 * whose indices match those of the untouched origin list; that is how a direction is turned into a
 * height. Scripted input takes effect only as frames run, so the frames queued must be run before
 * anything is asserted. The undo count shows what the editor regards as one stroke.
 */
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Editor;

public sealed class BrushTests : IDisposable
{
    private readonly EditorHost editor = new();

    public void Dispose() => editor.Dispose();

    /// <summary>
    /// Applies the rotation alone, which is enough for directions and points around the planet's
    /// centre. Without it a stroke would land elsewhere as soon as the planet is turned.
    /// </summary>
    private static Vector3 World(Editor e, Vector3 local) => Vector3.Transform(local, e.Planet.PlanetObj!.transform.rotation);

    private static Texture2D? Picture(string button) => GameObject.Find(button)!.GetComponent<Button>()!.image!.sprite?.texture;

    public static TheoryData<SculptTool> SoftTools => new() { SculptTool.Raise, SculptTool.Dig, SculptTool.Smooth, SculptTool.Flatten };

    // Strokes all over the sphere (the poles and the seam too), mirrored both ways: the incremental
    // normals are the full recompute's floats, and vertices that share a position stay together.
    [Theory]
    [MemberData(nameof(SoftTools))]
    public void SoftBrushesKeepTheIncrementalNormalsExactAndTheMeshClosed(SculptTool tool)
    {
        var e = editor.OpenEditor();
        // Seeding with the tool's number gives each tool its own strokes and repeats them on every
        // run, so a failure can be reproduced.
        var random = new System.Random((int)tool);
        // rough ground first, so smooth and flatten have something to work on
        for (var s = 0; s < 12; s++)
        {
            var p = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            e.Modify.FindShortestVertex(World(e, p), World(e, -p), 0.12f);
        }
        e.Tool.PressTool(tool);
        e.Tool.mirrorEquator = e.Tool.mirrorPoles = true;
        for (var s = 0; s < 30; s++)
        {
            var p = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            // Three of the thirty strokes are placed by hand: s = 0 and s = 20 go to the pole at
            // +Y, and s = 10 goes to a fixed point near the front. Random points would seldom hit
            // such places.
            if (s % 10 == 0) p = s % 20 == 0 ? Vector3.UnitY : new Vector3(0, 0.2f, 1f);
            e.Modify.BrushStep(tool, World(e, p), SculptBrush.Radii[random.Next(SculptBrush.Radii.Length)], random.NextSingle(), 0.2f);
        }
        editor.Hold(Editor.ScreenCentre, 10);

        // A second mesh with the same vertices and triangles gets its normals from scratch.
        // Comparing bits leaves no tolerance, so an incremental update that misses one
        // neighbouring vertex, or adds in another order, shows up.
        var full = new Mesh { vertices = e.Vertices, triangles = e.Planet.meshPtr!.triangles };
        full.RecalculateNormals();
        Assert.Equal(Editor.Bits(full.normals), Editor.Bits(e.Planet.meshPtr.normals));
        Assert.Equal(Editor.Bits(e.Vertices), Editor.Bits(e.Planet.meshPtr.vertices));
        var v = e.Vertices;
        // The grid has 200 rings of 201 vertices, and the last vertex of a ring repeats the first:
        // ring 3 runs from 603 to 803. If a brush moved only one of the pair, the surface would
        // tear open along the seam.
        for (var ring = 0; ring < 200; ring++) Assert.Equal(v[ring * 201], v[ring * 201 + 200]);
        // The whole first ring lies on one pole, so its 201 vertices must stay at a single
        // position.
        for (var j = 1; j <= 200; j++) Assert.Equal(v[0], v[j]);
        Assert.True(e.Planet.EnableSave());
    }

    [Fact]
    public void ALongRaiseMakesAMountainNoHigherThanTheLimitAndDigAHollowNoDeeper()
    {
        var e = editor.OpenEditor();
        var front = Vector3.UnitZ;
        // Far more steps than the climb needs, so the peak is held by the height limit and not by
        // running out of strokes.
        for (var k = 0; k < 600; k++) e.Modify.BrushStep(SculptTool.Raise, World(e, front), 0.28f, 1f, 0.15f);
        float Height(Vector3 dir) => e.Planet.vertex[Nearest(e, dir)].Length();
        Assert.InRange(e.Planet.vertex.Max(p => p.Length()), 1.14f, 1.15f + 1e-5f);
        // a mountain: high in the middle, falling smoothly to the ground at the rim
        var along = Vector3.Normalize(new Vector3(1, 0, 0));
        // Starting at the largest float lets the first height pass; after that each height must be
        // strictly below the one nearer the middle.
        float previous = float.MaxValue;
        foreach (var angle in new[] { 0f, 0.07f, 0.14f, 0.21f, 0.3f })
        {
            var h = Height(MathF.Cos(angle) * front + MathF.Sin(angle) * along);
            Assert.True(h < previous, $"height {h} at {angle} rad is not below {previous}");
            previous = h;
        }
        // The last angle, 0.3 rad, lies beyond the reach of a 0.28 brush, so the ground there must
        // still have its starting height of 1.
        Assert.Equal(1f, previous, 1e-6f);

        var back = -Vector3.UnitZ;
        for (var k = 0; k < 600; k++) e.Modify.BrushStep(SculptTool.Dig, World(e, back), 0.16f, 1f, 0.1f);
        Assert.InRange(e.Planet.vertex.Min(p => p.Length()), 0.9f - 1e-5f, 0.91f);
    }

    [Fact]
    public void FlattenLevelsToTheHeightUnderThePressAndSmoothCalmsAHorn()
    {
        var e = editor.OpenEditor();
        // a horn with the hill at the centre of the screen
        editor.Hold(Editor.ScreenCentre, 40);
        // Only the direction of this hit matters later, because the nearest-vertex search
        // normalizes it; the horn's height does not disturb it.
        var (centre, _) = e.LocalHit(Editor.ScreenCentre);
        float Peak() => e.Planet.vertex.Max(p => p.Length());
        var horn = Peak();
        Assert.True(horn > 1.15f, $"the horn is {horn}");

        editor.Click("SmoothButton");
        editor.Hold(Editor.ScreenCentre, 60);
        var smoothed = Peak();
        Assert.True(smoothed < horn - 0.05f, $"smooth left the peak at {smoothed} from {horn}");

        // flatten pressed beside the mound, on untouched ground, then dragged over it
        editor.Click("FlattenButton");
        e.Tool.dotSlider!.value = 4;
        var script = editor.Script;
        script.MoveMouse(Editor.ScreenCentre.X - 150, Editor.ScreenCentre.Y).PressMouse().NextFrame();
        // Moves 2.5 pixels a frame for 60 frames, which covers the 150 pixels to the centre: i =
        // 30 is at -75 and i = 60 at 0. The remaining frames hold the brush still over the mound.
        for (var i = 0; i < 120; i++) script.MoveMouse(Editor.ScreenCentre.X - 150 + Math.Min(i, 60) * 2.5f, Editor.ScreenCentre.Y).NextFrame();
        script.ReleaseMouse().NextFrame();
        // One frame for the press, 120 for the drag and one for the release.
        editor.Host.RunFrames(122);
        Assert.InRange(Peak(), 1f, smoothed - 0.05f);
        // Hill, smooth and flatten count one step each, although the last two lasted for many
        // frames.
        Assert.Equal(3, e.Modify.History.UndoCount);
        Assert.True(e.Planet.vertex[Nearest(e, centre)].Length() < 1.03f);
    }

    // Two slider drags, tool switches, a mirror toggle and the wheel between strokes: each stroke is still one Ctrl+Z.
    [Fact]
    public void SlidersToolsAndZoomTakeNoUndoStep()
    {
        var e = editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 10);
        var afterStroke = e.Vertices;
        foreach (var slider in new[] { "DotSlider", "StrengthSlider" })
        {
            var at = HostSteps.CentreOf(slider);
            // Press, drag and release take one frame each, which the three frames run below use
            // up.
            editor.Script.MoveMouse(at.X - 60, at.Y).PressMouse().NextFrame().MoveMouse(at.X + 40, at.Y).NextFrame().ReleaseMouse().NextFrame();
            editor.Host.RunFrames(3);
        }
        editor.Click("RaiseButton");
        editor.Click("HillButton");
        editor.Click("MirrorEquatorButton");
        // The second click switches the mirror off again, so the next stroke is an ordinary one.
        editor.Click("MirrorEquatorButton");
        editor.Script.Scroll(2).NextFrame();
        editor.Host.RunFrames(2);
        Assert.Equal(Editor.Bits(afterStroke), Editor.Bits(e.Vertices));
        Assert.Equal(1, e.Modify.History.UndoCount);

        editor.Click("RaiseButton");
        editor.Hold(Editor.ScreenCentre + new Vector2(40, 0), 10);
        Assert.Equal(2, e.Modify.History.UndoCount);
        Assert.True(e.Modify.Undo());
        // The first undo must land exactly on the state after the first stroke, which proves that
        // nothing done in between was recorded as a step.
        Assert.Equal(Editor.Bits(afterStroke), Editor.Bits(e.Vertices));
        Assert.True(e.Modify.Undo());
        Assert.Equal(e.Planet.origin, e.Planet.vertex);
    }

    [Fact]
    public void OnlyOneToolButtonIsLitAtATime()
    {
        var e = editor.OpenEditor();
        string[] tools = ["RotateButton", "HillButton", "LakeButton", "RaiseButton", "DigButton", "SmoothButton", "FlattenButton"];
        // Must stay in the same order as the button names above, since both are read with one
        // index. In each pair, picture 0 is the unlit one and picture 1 the lit one.
        Texture2D[][] pictures = [ToolIcons.Rotate, ToolIcons.Hill, ToolIcons.Lake, ToolIcons.Raise, ToolIcons.Dig, ToolIcons.Smooth, ToolIcons.Flatten];
        void OnlyLit(string lit)
        {
            // Checks the unlit buttons as well as the lit one, and by texture identity, so a
            // second lit button fails too.
            for (var k = 0; k < tools.Length; k++) Assert.Same(pictures[k][tools[k] == lit ? 1 : 0], Picture(tools[k]));
        }
        OnlyLit("HillButton");
        editor.Click("RotateButton");
        OnlyLit("RotateButton");
        Assert.Equal((1, 0), (e.Tool.rotateState, e.Tool.modiState));
        // turning rotate off again gives the tool in use back its light
        editor.Click("RotateButton");
        OnlyLit("HillButton");
        foreach (var name in tools[1..])
        {
            editor.Click(name);
            OnlyLit(name);
        }
        editor.Click("RotateButton");
        // Choosing a tool while rotate is on must also switch rotate off, which the state below
        // confirms.
        editor.Click("DigButton");
        OnlyLit("DigButton");
        Assert.Equal(0, e.Tool.rotateState);
    }

    // The largest soft brush (radius 0.5 on the unit planet: a quarter of the disc's area) has its ring where its reach ends.
    [Fact]
    public void TheRingShowsTheReachOfTheBrushInUseAndTheLargestShapesAContinent()
    {
        var e = editor.OpenEditor();
        editor.Click("RaiseButton");
        e.Tool.dotSlider!.value = 5;
        Assert.Equal(0.5f, e.Tool.GetBrushRadius());
        editor.Script.MoveMouse(Editor.ScreenCentre.X, Editor.ScreenCentre.Y).NextFrame();
        editor.Host.RunFrame();
        Assert.True(e.Ring.Visible);
        var (p, _) = e.LocalHit(Editor.ScreenCentre);
        var c = Vector3.Normalize(p);
        var mesh = GameObject.Find("BrushRing")!.GetComponent<MeshFilter>()!.mesh!;
        var reach = BrushRing.Reach(0.5f);
        // Measures the angle at the planet's centre between each ring vertex and the brush centre,
        // so the height at which the ring is drawn does not matter.
        foreach (var q in mesh.vertices) Assert.InRange(MathF.Acos(Vector3.Dot(Vector3.Normalize(q), c)), reach - 0.004f, reach + 0.004f);
        // the vertices a full step moves lie exactly inside the ring
        e.Modify.BrushStep(SculptTool.Raise, World(e, p), 0.5f, 1f, 0.2f);
        for (var i = 0; i < e.Planet.vertex.Count; i++)
        {
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN. A NaN angle would fail the comparison below and silently skip the vertex, hence
            // the clamp.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(e.Planet.origin[i]), c), -1f, 1f));
            if (angle > reach + 1e-3f) Assert.Equal(e.Planet.origin[i], e.Planet.vertex[i]);
        }
    }

    [Fact]
    public void AMirroredStrokeRaisesTheSameGroundAcrossTheEquator()
    {
        var e = editor.OpenEditor();
        editor.Click("MirrorEquatorButton");
        Assert.True(e.Tool.mirrorEquator);
        Assert.Same(ToolIcons.MirrorEquator[1], Picture("MirrorEquatorButton"));
        editor.Host.RunFrame();
        Assert.True(GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<SymmetryGuide>()!.EquatorVisible);
        editor.Click("RaiseButton");
        var at = Editor.ScreenCentre + new Vector2(0, 120);
        var (p, _) = e.LocalHit(at);
        Assert.True(p.Y > 0.1f, "the stroke is north of the equator");
        editor.Hold(at, 30);
        var mirror = Symmetry.AcrossEquator(p);
        var north = e.Planet.vertex[Nearest(e, p)].Length();
        // The nearest vertex to the mirrored point need not be an exact mirror of the northern
        // one, so the heights are compared with a tolerance of 0.01.
        var south = e.Planet.vertex[Nearest(e, mirror)].Length();
        Assert.True(north > 1.03f, $"the stroke raised {north}");
        Assert.Equal(north, south, 0.01f);
        Assert.Equal(1, e.Modify.History.UndoCount);
    }

    /// <summary>
    /// Searches the untouched positions, so sculpting cannot change which vertex a direction picks;
    /// the index is then valid for the sculpted list. On a tie the lowest index wins, as for the
    /// doubled vertices of the seam.
    /// </summary>
    private static int Nearest(Editor e, Vector3 dir)
    {
        var best = 0;
        var bestD = float.MaxValue;
        var d = Vector3.Normalize(dir);
        for (var i = 0; i < e.Planet.origin.Count; i++)
        {
            var dd = Vector3.DistanceSquared(e.Planet.origin[i], d);
            if (dd < bestD) (best, bestD) = (i, dd);
        }
        return best;
    }
}
