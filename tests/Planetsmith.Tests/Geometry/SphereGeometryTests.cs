/*
 * Pins down the vertex, texture coordinate and index lists that SphereGeometry fills for spheres
 * and for a flat square. Build calls FillVertices and then FillFaces with the same counts, since
 * the indices only make sense for a grid of that width. Rings run down from the north pole, and
 * each holds slices + 1 vertices because its last column repeats the first position with another
 * u. Several expected numbers depend on the rounded constants 3.14159 and 6.28, so exact values of
 * pi would not match.
 */
using System.Numerics;

namespace Planetsmith.Tests.Geometry;

public class SphereGeometryTests
{
    /// <summary>
    /// The counts are floats for the vertices and are cut to integers for the faces, so callers
    /// pass whole numbers to keep the two in step.
    /// </summary>
    private static (List<Vector3> V, List<Vector2> Uv, List<int> F) Build(float slices, float stacks, float radius = 1, float uvSize = 1)
    {
        List<Vector3> v = [];
        List<Vector2> uv = [];
        List<int> f = [];
        SphereGeometry.FillVertices(v, uv, slices, stacks, radius, uvSize);
        SphereGeometry.FillFaces(f, (int)slices, (int)stacks);
        return (v, uv, f);
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-6f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void FourByTwoMatchesTheWorkedExample()
    {
        var (v, uv, f) = Build(4, 2);
        // Two rings of 4 + 1 vertices; the first ring is the pole repeated five times, with only u
        // changing.
        Assert.Equal(10, v.Count);
        Assert.Equal(10, uv.Count);
        for (int j = 0; j < 5; j++)
        {
            Assert.Equal(new Vector3(0, 1, 0), v[j]);
            Assert.Equal(new Vector2(j * 0.25f, 0), uv[j]);
        }

        // 3.14159 is a little less than pi, so the equator ring sits about 1.27e-6 above zero
        // instead of on it.
        float y = MathF.Cos(3.14159f / 2);
        Assert.InRange(y, 1.26e-6f, 1.28e-6f);
        // Columns are 6.28 / 4 = 1.57 radians apart, with x the sine and z the cosine of the
        // angle. The fifth entry is the first one again, not the sine and cosine of 6.28.
        Vector3[] ring1 =
        [
            new(0, y, 1), new(0.9999997f, y, 0.0007963f), new(0.0015925f, y, -0.9999987f),
            new(-0.9999971f, y, -0.0023889f), new(0, y, 1),
        ];
        for (int j = 0; j < 5; j++)
        {
            Near(ring1[j], v[5 + j]);
            Assert.Equal(new Vector2(j * 0.25f, 0.5f), uv[5 + j]);
        }
        Assert.Equal(v[5], v[9]);

        Assert.Equal([0, 5, 1, 5, 6, 1, 1, 6, 2, 6, 7, 2, 2, 7, 3, 7, 8, 3, 3, 8, 4, 8, 9, 4], f);
    }

    /// <summary>
    /// Vertices are stacks * (slices + 1) and triangles 2 * slices * (stacks - 1): for 24 by 24
    /// that is 24 * 25 = 600 and 2 * 24 * 23 = 1,104.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 40_200, 79_600)]
    [InlineData(100, 100, 10_100, 19_800)]
    [InlineData(24, 24, 600, 1_104)]
    [InlineData(32, 32, 1_056, 1_984)]
    public void CountsFollowRingsAndCells(int slices, int stacks, int vertices, int triangles)
    {
        var (v, uv, f) = Build(slices, stacks);
        Assert.Equal(vertices, v.Count);
        Assert.Equal(vertices, uv.Count);
        Assert.Equal(triangles * 3, f.Count);
        // Every index must name an existing vertex and also fit into 16 bits.
        Assert.True(f.Max() < vertices && f.Max() <= ushort.MaxValue);
    }

    [Fact]
    public void PlanetSphereUsesRepeatedAdditionAndTheShortTurn()
    {
        var (v, uv, _) = Build(200, 200);
        for (int i = 0; i < 200; i++)
        {
            // The seam closes every ring on its first position, with the accumulated u.
            Assert.Equal(v[i * 201], v[i * 201 + 200]);
            Assert.Equal(uv[i * 201 + 199].Y, uv[i * 201 + 200].Y);
        }
        // Adding the step of 1/200 two hundred times gathers rounding error, so u ends just below
        // 1; computing it as j / 200 would break this.
        Assert.Equal(0.9999992f, uv[200].X, 1e-7f);
        Assert.NotEqual(1f, uv[200].X);
        // The last ring stops one step short of the south pole.
        float lastTheta = 3.14159f / 200 * 199;
        Assert.Equal(MathF.Cos(lastTheta), v[199 * 201].Y, 1e-5f);
        // That ring is about pi / 200 = 0.0157 radians from the pole, which is also its radius on
        // a unit sphere.
        Assert.InRange(new Vector2(v[199 * 201].X, v[199 * 201].Z).Length(), 0.0156f, 0.0158f);
        // 6.28 instead of 2π: the last regular column falls short of a full turn.
        float phi = MathF.Atan2(v[201 + 199].X, v[201 + 199].Z);
        // Atan2 returns angles up to half a turn either way, so 6.28 / 200 * 199 = 6.2486 comes
        // back a full turn lower, as about -0.0346.
        Assert.Equal(6.28f / 200 * 199 - MathF.Tau, phi, 1e-4f);
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(7, 5)]
    [InlineData(201, 3)]
    public void EveryCellIsSplitAlongTheSameDiagonal(int slices, int stacks)
    {
        var (_, _, f) = Build(slices, stacks);
        int w = slices + 1, t = 0;
        for (int i = 0; i < stacks - 1; i++)
        {
            for (int j = 0; j < slices; j++, t += 6)
            {
                int a = w * i + j, b = w * (i + 1) + j;
                // With 4 slices the first cell has a = 0 and b = 5, giving 0, 5, 1 and 5, 6, 1;
                // both triangles share the edge from b to a + 1.
                Assert.Equal([a, b, a + 1, b, b + 1, a + 1], f.Skip(t).Take(6));
            }
        }
        Assert.Equal(t, f.Count);
    }

    [Fact]
    public void FacesAreClockwiseSeenFromOutside()
    {
        var (v, _, f) = Build(16, 12);
        // 16 by 12 gives 352 triangles, of which the 16 collapsed at the pole are skipped.
        // Counting the rest shows that the skip has not emptied the test.
        int checkedFaces = 0;
        for (int t = 0; t < f.Count; t += 3)
        {
            Vector3 a = v[f[t]], b = v[f[t + 1]], c = v[f[t + 2]];
            // Left-handed: corners clockwise seen by a viewer give cross(b - a, c - a) pointing at the viewer.
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
                continue;
            Assert.True(Vector3.Dot(n, (a + b + c) / 3) > 0, $"triangle {t / 3} faces inwards");
            checkedFaces++;
        }
        Assert.True(checkedFaces > 300);
    }

    [Fact]
    public void WaterShellRepeatsTheTextureEightTimes()
    {
        var (_, uv, _) = Build(32, 32, 0.97f, 8);
        // The 32 slices share a uvSize of 8, so u and v both advance by 0.25 for each cell.
        Assert.Equal(8f, uv[32].X, 1e-5f);
        for (int i = 0; i < 32; i++)
            Assert.Equal(i * 0.25f, uv[i * 33].Y);
    }

    [Fact]
    public void DegenerateStackCounts()
    {
        // One stack leaves only the pole ring of 6 + 1 vertices, and faces need two rings. With
        // zero stacks there is not even that ring.
        var (v, _, f) = Build(6, 1);
        Assert.Equal(7, v.Count);
        Assert.All(v, p => Assert.Equal(new Vector3(0, 1, 0), p));
        Assert.Empty(f);

        (v, var uv, f) = Build(6, 0);
        Assert.Empty(v);
        Assert.Empty(uv);
        Assert.Empty(f);
    }

    [Fact]
    public void RebuildingGivesTheSameListsWithoutAccumulating()
    {
        var (v, uv, f) = Build(20, 10, 1.5f);
        // The copies are needed because the second fill writes into the same lists, which it must
        // empty first.
        var copy = (v.ToArray(), uv.ToArray(), f.ToArray());
        SphereGeometry.FillVertices(v, uv, 20, 10, 1.5f, 1);
        SphereGeometry.FillFaces(f, 20, 10);
        Assert.Equal(copy.Item1, v);
        Assert.Equal(copy.Item2, uv);
        Assert.Equal(copy.Item3, f);
    }

    [Fact]
    public void SquareIsTwoSided()
    {
        List<Vector3> v = [];
        List<Vector2> uv = [];
        List<int> f = [];
        // The second round repeats the fill on full lists, which must still end with four corners
        // and twelve indices.
        for (int round = 0; round < 2; round++)
            SphereGeometry.FillRect(v, uv, f, 1.45f);
        Assert.Equal([new(-1.45f, -1.45f, 0), new(1.45f, -1.45f, 0), new(1.45f, 1.45f, 0), new(-1.45f, 1.45f, 0)], v);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], uv);
        Assert.Equal([0, 2, 3, 0, 1, 2, 0, 3, 2, 0, 2, 1], f);
        // The first pair fronts towards +Z, the reversed pair towards −Z.
        for (int t = 0; t < 12; t += 3)
        {
            // All corners have z = 0, so the normal lies along Z and its sign alone tells the
            // side.
            var n = Vector3.Cross(v[f[t + 1]] - v[f[t]], v[f[t + 2]] - v[f[t]]);
            Assert.Equal(t < 6 ? 1 : -1, MathF.Sign(n.Z));
        }
    }
}
