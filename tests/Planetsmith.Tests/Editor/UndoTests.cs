/*
 * Checks the planet editor's stroke history and its mesh normals. The first two tests drive a live
 * editor through EditorHost with held mouse strokes, buttons and keys, and compare snapshots taken
 * between strokes. The batch test, and part of the one before it, use StrokeHistory alone on plain
 * vertex lists, where a stroke runs Begin, Touch before a vertex moves, then End. The last test
 * compares the editor with a brute-force reference. Seeded random numbers make failures
 * repeatable.
 */
using System.Numerics;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Editor;

public sealed class UndoTests : IDisposable
{
    private readonly EditorHost editor = new();

    public void Dispose() => editor.Dispose();

    /// <summary>
    /// Takes the editor's own vertices together with the mesh's vertices and normals, so an undo
    /// that restores one but leaves another stale is caught. Comparing with an older snapshot only
    /// means something while later strokes leave the earlier arrays alone.
    /// </summary>
    private static (Vector3[] Vertex, Vector3[] Mesh, Vector3[] Normals) Snapshot(Editor e) =>
        (e.Vertices, e.Planet.meshPtr!.vertices, e.Planet.meshPtr.normals);

    private static void AssertBitEqual((Vector3[] Vertex, Vector3[] Mesh, Vector3[] Normals) expected, Editor e)
    {
        var now = Snapshot(e);
        Assert.Equal(Editor.Bits(expected.Vertex), Editor.Bits(now.Vertex));
        Assert.Equal(Editor.Bits(expected.Mesh), Editor.Bits(now.Mesh));
        Assert.Equal(Editor.Bits(expected.Normals), Editor.Bits(now.Normals));
    }

    [Fact]
    public void UndoAndRedoRestoreWholeStrokesBitForBit()
    {
        var e = editor.OpenEditor();
        var untouched = Snapshot(e);
        editor.Hold(Editor.ScreenCentre, 8);
        var afterA = Snapshot(e);
        e.Tool.PressLakeButton();
        editor.Hold(new Vector2(400, 660), 6);
        var afterB = Snapshot(e);

        // Two strokes are on the history. The button takes back the lake stroke and Ctrl+Z the
        // first one, which leads back to the untouched planet, where there is nothing to save.
        editor.Click("UndoButton");
        AssertBitEqual(afterA, e);
        editor.Script.PressKey(KeyCode.LeftControl).PressKey(KeyCode.Z).NextFrame().ReleaseKey(KeyCode.Z).NextFrame();
        editor.Host.RunFrames(2);
        AssertBitEqual(untouched, e);
        Assert.False(e.Planet.EnableSave());

        editor.Click("RedoButton");
        AssertBitEqual(afterA, e);
        Assert.True(e.Planet.EnableSave());
        editor.Script.PressKey(KeyCode.LeftShift).PressKey(KeyCode.Z).NextFrame().ReleaseKey(KeyCode.Z).NextFrame();
        editor.Host.RunFrames(2);
        AssertBitEqual(afterB, e);
        // nothing left to redo
        Assert.False(e.Modify.Redo());
        AssertBitEqual(afterB, e);
    }

    [Fact]
    public void ANewStrokeDropsTheRedoListAndHistoryKeepsOnlyChangedVerticesOfTheLatestStrokes()
    {
        var e = editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 3);
        // Undo moves the only stroke to the redo list. The stroke that follows must clear that
        // list, which leaves one stroke to undo and none to redo.
        e.Modify.Undo();
        editor.Hold(new Vector2(400, 650), 3);
        Assert.Equal((1, 0), (e.Modify.History.UndoCount, e.Modify.History.RedoCount));

        var history = new StrokeHistory();
        var vertex = Enumerable.Repeat(Vector3.One, 10).ToList();
        // Six strokes more than the history holds, so the count can only equal Capacity if older
        // strokes were let go. Stroke 9, for example, touches vertices 9 and 0 but moves only 9.
        // Touch gets the value from before the move, and End gets the list after it.
        for (var s = 0; s < StrokeHistory.Capacity + 6; s++)
        {
            history.Begin();
            history.Touch(s % 10, vertex[s % 10]);
            history.Touch((s + 1) % 10, vertex[(s + 1) % 10]);
            vertex[s % 10] += Vector3.UnitX;
            history.End(vertex);
        }
        Assert.Equal(StrokeHistory.Capacity, history.UndoCount);
        // the untouched second vertex of each stroke is not kept: one undo writes one vertex
        Assert.Equal(1, history.Undo(vertex).Length);

        // a press and release that moves nothing is not a stroke
        var before = e.Modify.History.UndoCount;
        e.Tool.PressRotateButton();
        editor.Hold(Editor.ScreenCentre, 3);
        Assert.Equal(before, e.Modify.History.UndoCount);
    }

    [Fact]
    public void RememberingABatchKeepsWhatRememberingEachVertexKeeps()
    {
        var random = new System.Random(5);
        var (batch, single) = (new StrokeHistory(), new StrokeHistory());
        var vertex = Enumerable.Range(0, 300).Select(i => new Vector3(i, 0, 0)).ToList();
        for (var stroke = 0; stroke < 20; stroke++)
        {
            batch.Begin();
            single.Begin();
            for (var step = 0; step < 5; step++)
            {
                // batches of any length with repeats, over vertices further out each stroke, so the marks grow
                var indices = Enumerable.Range(0, random.Next(40)).Select(_ => random.Next(Math.Min(vertex.Count, 20 + 15 * stroke))).ToArray();
                // The last step of a stroke uses a gapless run from 0 without repeats, 16 indices
                // in stroke 0 and 35 in stroke 19, besides the scattered batches of the other
                // steps.
                if (step == 4) indices = [.. Enumerable.Range(0, 16 + stroke)];
                batch.Touch(indices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertex));
                foreach (var i in indices) single.Touch(i, vertex[i]);
                // Both histories are told before anything moves, and Distinct moves a repeated
                // vertex once. A vertex picked again in a later step has already moved within the
                // stroke, so the two histories must also agree on which of its values to keep.
                foreach (var i in indices.Distinct()) vertex[i] += new Vector3(0, 1, step);
            }
            Assert.Equal(single.End(vertex), batch.End(vertex));
        }
        var (a, b) = (vertex.ToList(), vertex.ToList());
        while (single.UndoCount > 0)
        {
            // Each history writes into its own copy of the list, so a wrong value from one cannot
            // be hidden by the other.
            Assert.Equal(single.Undo(a).ToArray(), batch.Undo(b).ToArray());
            Assert.Equal(a, b);
        }
        Assert.Equal(0, batch.UndoCount);
    }

    [Fact]
    public void IncrementalNormalsEqualAFullRecomputeAfterFiftyRandomStrokes()
    {
        var e = editor.OpenEditor();
        var random = new System.Random(12);
        var origin = e.Planet.origin.ToArray();
        var expected = e.Vertices;
        float[] radii = [0.02f, 0.04f, 0.06f, 0.08f, 0.12f, 0.15f];
        for (var s = 0; s < 50; s++)
        {
            // points all over the sphere, the poles included
            var p = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            // Strokes 0, 20 and 40 hit the north pole exactly; strokes 10 and 30 land just inside
            // the south pole.
            if (s % 10 == 0) p = s % 20 == 0 ? Vector3.UnitY : -Vector3.UnitY * 0.9999f;
            var n = random.Next(2) == 0 ? p : -p;
            var r = radii[random.Next(radii.Length)];
            var world = Vector3.Transform(p, e.Planet.PlanetObj!.transform.rotation);
            var worldN = Vector3.Transform(n, e.Planet.PlanetObj.transform.rotation);
            e.Modify.FindShortestVertex(world, worldN, r);
            // Rotating there and back can change the last bits of p and n. The vertices are
            // compared exactly below, so the reference gets the round-tripped values. No frame
            // runs inside the loop, so both sides also use the same deltaTime.
            var (lp, ln) = (Vector3.Transform(world, Quaternion.Inverse(e.Planet.PlanetObj.transform.rotation)),
                Vector3.Transform(worldN, Quaternion.Inverse(e.Planet.PlanetObj.transform.rotation)));
            Editor.BruteForceStep(expected, origin, lp, ln, r, Time.deltaTime);
        }
        Assert.Equal(expected, e.Vertices);
        var full = new Mesh { vertices = e.Vertices, triangles = e.Planet.meshPtr!.triangles };
        full.RecalculateNormals();
        Assert.Equal(Editor.Bits(full.normals), Editor.Bits(e.Planet.meshPtr.normals));
        // Matching bits alone would also accept the same NaN on both sides.
        Assert.True(e.Planet.meshPtr.normals.All(n => float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z)));
    }
}
