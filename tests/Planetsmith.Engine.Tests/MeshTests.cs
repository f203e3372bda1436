/*
 * Checks meshes from their raw arrays up to the list of things drawn. The first class covers
 * normals, bounds, the refusal of bad indices, the ranges marked for upload, renderer materials
 * and the order of the draw list. The second checks that copies sharing arrays stay independent,
 * and that recomputed normals and bounds follow changes. The last compares normals redone around
 * moved vertices with a full recompute. Many tests build a second mesh by the same steps and use
 * it as the reference.
 */
using System.Numerics;

namespace Planetsmith.Engine.Tests;

public class MeshTests
{
    [Fact]
    public void NormalsAreAreaWeightedAndNeverNaNOnDegenerateTriangles()
    {
        var mesh = new Mesh();
        // a big triangle and a small one share vertex 0 at right angles; two degenerate triangles touch 0 and 5
        mesh.vertices =
        [
            Vector3.Zero, new(0, 4, 0), new(4, 0, 0), // big, normal −Z (clockwise seen from −Z)
            new(0, 0, 1), new(0, 1, 0), // with 0: small, normal −X
            new(9, 9, 9), // only in degenerate triangles
        ];
        // The last two triangles repeat an index, so their cross product is zero: they must add
        // nothing to vertices 0 and 5.
        mesh.triangles = [0, 1, 2, 0, 3, 4, 5, 5, 5, 0, 0, 5];
        mesh.RecalculateNormals();
        var n = mesh.normals;
        Assert.All(n, v => Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z)));
        // big area 8, small area 0.5: the sum leans 16:1 towards −Z
        var expected = Vector3.Normalize(new Vector3(-0.5f * 2, 0, -8 * 2));
        // The edge cross products are (0, 0, −16) and (−1, 0, 0), each twice its triangle's area,
        // so the sum at vertex 0 is (−1, 0, −16) before it is normalized. Equal weights would give
        // a normal halfway between the two and fail here.
        Assert.True(Vector3.Distance(expected, n[0]) < 1e-5f, n[0].ToString());
        // Vertex 2 belongs to the big triangle alone, so its normal is that face's and can be
        // compared exactly.
        Assert.Equal(new Vector3(0, 0, -1), n[2]);
        Assert.Equal(Vector3.Zero, n[5]); // nothing to sum: zero, not NaN
    }

    [Fact]
    public void SphereNormalsPointOutwardsIncludingThePoleBand()
    {
        var mesh = Shapes.Sphere(40, 40, 2f);
        var v = mesh.vertices;
        var n = mesh.normals;
        for (var i = 1; i < v.Length; i++) // vertex 0 sits only in zero-area pole triangles
        {
            Assert.False(float.IsNaN(n[i].X));
            // A dot product of 0.95 allows about 18° between the normal and the direction from the
            // centre: room for the coarse facets, while an inward normal, from a wrong winding,
            // would give a negative value.
            Assert.True(Vector3.Dot(Vector3.Normalize(v[i]), n[i]) > 0.95f, $"vertex {i}: {n[i]} at {v[i]}");
        }
        Assert.Equal(Vector3.Zero, n[0]);
    }

    [Fact]
    public void BoundsCoverTheVerticesAndRendererBoundsFollowTheTransform()
    {
        using var host = TestHost.Create();
        var mesh = Shapes.Sphere(16, 16, 1f);
        // The vertices need not hit the sphere's widest point exactly, so the box may fall
        // slightly short of the radius but never exceed it.
        Assert.True(mesh.bounds.max.X is > 0.99f and <= 1f);
        var body = Shapes.Body("b", mesh);
        body.transform.position = new Vector3(3, 0, 0);
        body.transform.localScale = new Vector3(2, 1, 1);
        var b = body.GetComponent<MeshRenderer>()!.bounds;
        Assert.Equal(3f, b.center.X, 3);
        // Half the width is about 1 in the mesh, doubled by the x scale; 1.98 is twice the 0.99
        // allowed above.
        Assert.InRange(b.extents.X, 1.98f, 2.001f);
        // rotated by 45°, the world box grows to the rotated box's hull
        body.transform.localScale = Vector3.One;
        body.transform.rotation = Quaternion.Euler(0, 45, 0);
        // A box with half sides of 1 turned by 45° reaches cos 45° + sin 45° ≈ 1.414. The sphere
        // itself would still reach only 1, so the range proves that the box is turned, not the
        // vertices measured again.
        Assert.InRange(body.GetComponent<MeshRenderer>()!.bounds.extents.X, 1.3f, 1.42f);
    }

    [Fact]
    public void TrianglesMustAddressVerticesAndFitSixteenBits()
    {
        var mesh = new Mesh();
        mesh.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // Three refusals: an index one past the last vertex, a length that is not a multiple of
        // three, and more vertices than sixteen-bit indices can address. The valid list set
        // afterwards shows that the mesh is still usable.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.vertices = new Vector3[70_000]);
        mesh.triangles = [0, 1, 2];
        Assert.Equal([0, 1, 2], mesh.triangles);
        mesh.Clear();
        Assert.Equal(0, mesh.vertexCount);
        Assert.Empty(mesh.triangles);
    }

    [Fact]
    public void ChangesAreTrackedAsRangesForTheUpload()
    {
        var mesh = Shapes.Sphere(8, 8, 1f);
        var layout = mesh.layoutVersion;
        // Forgets what building the sphere marked, so that the ranges below come from this test's
        // writes alone.
        mesh.ClearDirty();
        mesh.SetVertices(new Vector3[] { Vector3.One, Vector3.One }, 10);
        mesh.SetVertices(new Vector3[] { Vector3.One }, 20);
        // The range is a start and a count. Writes to 10–11 and to 20 merge into one span from 10
        // through 20, that is 20 + 1 − 10 = 11 vertices, the untouched ones between them included.
        Assert.Equal((10, 11), mesh.dirtyPositions);
        Assert.Equal(layout, mesh.layoutVersion);
        mesh.SetVertices(mesh.vertices); // same count: a whole-range update, same buffers
        Assert.Equal((0, mesh.vertexCount), mesh.dirtyPositions);
        Assert.Equal(layout, mesh.layoutVersion);
        // A different vertex count cannot reuse the layout, so its version changes; the writes
        // above kept the count and with it the version.
        mesh.vertices = new Vector3[3];
        Assert.NotEqual(layout, mesh.layoutVersion);
        Assert.Empty(mesh.triangles); // the old triangles no longer fit
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyOnFirstUse()
    {
        using var host = TestHost.Create();
        var shared = new Material("planet");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        var tex = new Texture2D(2, 2);
        // The first read of material gives this renderer a copy of the shared one, and the texture
        // goes into that copy. From then on sharedMaterial returns the copy too, while the
        // original and the other renderer's copy stay without a texture.
        a.material!.mainTexture = tex;
        Assert.Same(tex, a.material.mainTexture);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Null(shared.mainTexture);
        Assert.Null(b.material!.mainTexture);
        Assert.NotSame(a.material, b.material);
    }

    [Fact]
    public void DrawListPutsOpaqueFirstThenTransparentBackToFront()
    {
        using var host = TestHost.Create();
        host.StartScene("A", () =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var mesh = Shapes.Sphere(6, 6, 0.5f);
            foreach (var (name, z, transparent) in new[] { ("near glass", 3f, true), ("far rock", 9f, false), ("far glass", 8f, true), ("near rock", 2f, false) })
            {
                var go = Shapes.Body(name, mesh);
                go.transform.position = new Vector3(0, 0, z);
                go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { blendMode = transparent ? BlendMode.Transparent : BlendMode.Opaque };
            }
        });
        var order = host.Headless().LastDrawList!.Items.Select(i => i.Renderer.name).ToArray();
        // The opaque rocks keep their order of creation even though the far one comes first; only
        // the glass is sorted by distance, 8 before 3.
        Assert.Equal(["far rock", "near rock", "far glass", "near glass"], order);
    }

    [Fact]
    public void DrawListFollowsTheRenderQueueAndTheRenderersFilterAsItChanges()
    {
        using var host = TestHost.Create();
        var mesh = Shapes.Sphere(6, 6, 0.5f);
        host.StartScene("A", () =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            // equal queues keep creation order; a higher queue draws later, transparent or not
            foreach (var (name, queue, transparent) in new[] { ("late rock", 1, false), ("rock a", 0, false), ("rock b", 0, false), ("late glass", 1, true), ("glass", 0, true) })
            {
                // All bodies stand at the same distance, so depth cannot decide the order and only
                // blend mode, queue and creation are left.
                var go = Shapes.Body(name, mesh);
                go.transform.position = new Vector3(0, 0, 5);
                go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material
                {
                    blendMode = transparent ? BlendMode.Transparent : BlendMode.Opaque, renderQueueOffset = queue,
                };
            }
            // a renderer whose filter comes later
            new GameObject("bare").AddComponent<MeshRenderer>().sharedMaterial = new Material();
        });
        string[] Order() => host.Headless().LastDrawList!.Items.Select(i => i.Renderer.name).ToArray();
        // The queue sorts within the opaque and the transparent group, not across them: "late
        // rock" with queue 1 still comes before "glass" with queue 0. "bare" is missing, having no
        // mesh to draw.
        Assert.Equal(["rock a", "rock b", "late rock", "glass", "late glass"], Order());

        var bare = GameObject.Find("bare")!;
        bare.AddComponent<MeshFilter>().mesh = mesh;
        host.RunFrame();
        // Once it has a filter, the renderer joins the opaque ones of queue 0, behind the two
        // rocks created before it and ahead of the higher queue.
        Assert.Equal(["rock a", "rock b", "bare", "late rock", "glass", "late glass"], Order());

        var other = Shapes.Sphere(4, 4, 0.5f);
        bare.GetComponent<MeshFilter>()!.mesh = other;
        host.RunFrame();
        // The entry must carry the newly assigned mesh; a list that held on to the mesh it first
        // found would fail here.
        Assert.Same(other, host.Headless().LastDrawList!.Items.Single(i => i.Renderer.name == "bare").Mesh);

        EngineObject.Destroy(bare.GetComponent<MeshFilter>()!);
        // Destroy takes effect only at the end of a frame, so a second frame is run to have a list
        // built after the filter is gone.
        host.RunFrames(2);
        Assert.DoesNotContain("bare", Order());
    }

    /// <summary>
    /// Positions in a list of 63 indices, both ends included. Even ones receive 64, odd ones −1, so
    /// 7 and 8 try both kinds of bad value side by side.
    /// </summary>
    public static TheoryData<int> BadIndexPositions => new() { 0, 7, 8, 31, 62 };

    [Theory]
    [MemberData(nameof(BadIndexPositions))]
    public void TrianglesOutsideTheVerticesAreRefusedAndLeaveTheOldOnes(int position)
    {
        var mesh = new Mesh { vertices = new Vector3[64] };
        // Counts down from 63 to 1: all valid for 64 vertices, and no two alike, so a partly
        // overwritten list would show.
        var good = Enumerable.Range(0, 63).Select(i => 63 - i).ToArray();
        mesh.triangles = good;
        var bad = (int[])good.Clone();
        bad[position] = position % 2 == 0 ? 64 : -1;
        var e = Assert.Throws<ArgumentException>(() => mesh.triangles = bad);
        // The space after the number keeps position 7 from matching a message about, say, 70.
        Assert.Contains($"at {position} ", e.Message);
        Assert.Equal(good, mesh.triangles);
    }

    [Fact]
    public void TrianglesAreKeptExactlyUpToTheLastVertex()
    {
        var mesh = new Mesh { vertices = new Vector3[65535] };
        // 65,535 indices running from 65534 down to 0. Those above 32767 would come back negative
        // if they were ever read as signed sixteen-bit values.
        var list = Enumerable.Range(0, 3 * 21845).Select(i => 65534 - i).ToArray();
        mesh.triangles = list;
        mesh.triangles = list.Reverse().ToArray(); // same length: written over in place
        Assert.Equal(list.Reverse(), mesh.triangles);
    }
}

public sealed class MeshCopyTests
{
    /// <summary>A copy shares its source's arrays until one of them writes: every write leaves the other as it was.</summary>
    [Fact]
    public void ACopyAndItsSourceNeverSeeEachOthersWrites()
    {
        var source = Shapes.Sphere(12, 8, 1f);
        var expected = Shapes.Sphere(12, 8, 1f);
        // Each entry writes through a different setter; the last moves one vertex and redoes only
        // the normals around it, which must not reach into a shared array either.
        var writes = new Action<Mesh>[]
        {
            m => m.SetVertices(m.vertices.Select(v => v * 2f).ToArray()),
            m => m.SetVertices([new Vector3(5, 5, 5)], 20),
            m => m.SetUVs(0, new Vector2[m.vertexCount]),
            m => m.SetNormals(new Vector3[m.vertexCount]),
            m => m.SetTriangles(m.triangles.Reverse().ToArray(), 0),
            m =>
            {
                m.SetVertices([new Vector3(0, 3, 0)], 30);
                m.RecalculateNormals([30]);
            },
        };
        foreach (var write in writes)
        {
            // the copy writes, then the source writes
            var copy = new Mesh();
            copy.CopyFrom(source);
            AssertSame(expected, copy);
            write(copy);
            AssertSame(expected, source);
            var other = new Mesh();
            // A second copy is needed because the first has already written and may share nothing
            // any more. This one is still untouched when the source writes.
            other.CopyFrom(source);
            var fresh = Shapes.Sphere(12, 8, 1f);
            write(fresh);
            // The same write on a mesh that was never copied gives the reference, so the source is
            // checked for having changed correctly, not just for having left its copy alone.
            write(source);
            AssertSame(expected, other);
            AssertSame(fresh, source);
            // Each write starts from an unchanged source, or the comparison with expected would
            // fail in the next round.
            source = Shapes.Sphere(12, 8, 1f);
        }
    }

    /// <summary>
    /// Compares contents, not array identity: meshes that share arrays and meshes with equal arrays
    /// of their own both pass.
    /// </summary>
    private static void AssertSame(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.vertices, actual.vertices);
        Assert.Equal(expected.uv, actual.uv);
        Assert.Equal(expected.normals, actual.normals);
        Assert.Equal(expected.triangles, actual.triangles);
        Assert.Equal(expected.bounds, actual.bounds);
    }

    [Fact]
    public void NormalsAndBoundsFollowEveryChangeOfPositionsAndTriangles()
    {
        var mesh = Shapes.Sphere(12, 8, 1f);
        var reference = Shapes.Sphere(12, 8, 1f);
        // Computes both results once before the first change, so that every later recompute starts
        // from a mesh that already has some to hold on to.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // The changes pile up from round to round. The last two overwrite results rather than
        // inputs: recomputing must restore the normals and the bounds although no position or
        // triangle has changed.
        var changes = new Action<Mesh>[]
        {
            m => m.SetVertices(m.vertices.Select(v => v * new Vector3(1, 2, 3)).ToArray()),
            m => m.SetVertices([new Vector3(0, 3, 0)], 30),
            m => m.SetTriangles(m.triangles.Skip(6).ToArray(), 0),
            m => m.SetNormals(new Vector3[m.vertexCount]),
            m => m.bounds = default,
        };
        foreach (var change in changes)
        {
            change(mesh);
            change(reference);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            // Built anew from the reference's positions and triangles, so nothing kept from
            // earlier rounds can enter the expected values.
            var check = new Mesh { vertices = reference.vertices, triangles = reference.triangles };
            check.RecalculateNormals();
            check.RecalculateBounds();
            Assert.Equal(check.normals, mesh.normals);
            Assert.Equal(check.bounds, mesh.bounds);
        }
    }
}

public sealed class PartialNormalsTests
{
    // A bumpy 12 × 9 grid with a collapsed row, so some triangles have no area.
    private static Mesh Grid(out Vector3[] positions)
    {
        // Gives 108 vertices, 0 to 107. The fixed seed makes every call return the same grid,
        // which the full recompute below relies on.
        const int w = 12, h = 9;
        var random = new System.Random(3);
        positions = new Vector3[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                positions[y * w + x] = y == 0 ? Vector3.Zero : new Vector3(x, y, random.NextSingle());
        var tris = new List<int>();
        for (var y = 0; y + 1 < h; y++)
            for (var x = 0; x + 1 < w; x++)
            {
                int a = y * w + x, b = a + w;
                tris.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        return new Mesh { vertices = positions, triangles = [.. tris] };
    }

    /// <summary>
    /// The first vertex, in the collapsed row; three neighbours inside, 63 lying one row of 12
    /// below 51; the last vertex; and all of them.
    /// </summary>
    public static TheoryData<int[]> MovedSets => new() { new[] { 0 }, new[] { 50, 51, 63 }, new[] { 107 }, Enumerable.Range(0, 108).ToArray() };

    [Theory]
    [MemberData(nameof(MovedSets))]
    public void NormalsAroundMovedVerticesEqualAFullRecomputeBitForBit(int[] moved)
    {
        var mesh = Grid(out var positions);
        mesh.RecalculateNormals();
        // two rounds: the first partial pass starts from scratch, the second from what the first kept
        for (var round = 1; round <= 2; round++)
        {
            // The factor runs from 1 to 6 with index and round, so neighbours move by different
            // amounts and their triangles change shape instead of merely shifting.
            foreach (var i in moved) positions[i] += new Vector3(0.1f, -0.3f, 0.7f) * (i % 5 + round);
            mesh.SetVertices(positions, 0);
            mesh.RecalculateNormals(moved);
        }
        var full = Grid(out _);
        full.vertices = positions;
        full.RecalculateNormals();
        // Bits rather than floats, because float equality takes 0 and −0 for equal.
        var bits = (Vector3[] n) => n.SelectMany(v => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) });
        Assert.Equal(bits(full.normals), bits(mesh.normals));
        Assert.All(mesh.normals, n => Assert.False(float.IsNaN(n.X + n.Y + n.Z)));
    }

    [Fact]
    public void AMovedVertexOutsideTheMeshIsRefused()
    {
        var mesh = Grid(out _);
        // 108 is the first index past the end. No pass has run on this mesh yet, so this covers
        // the call that has no earlier normals to build on.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.RecalculateNormals([108]));
        // after a whole pass too, when only the vertices around the moved ones are redone, among many or alone
        mesh.RecalculateNormals();
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.RecalculateNormals([108]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.RecalculateNormals([-1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.RecalculateNormals([1, 2, 3, 4, 5, 6, 7, 8, 9, 108, 10]));
    }
}
