using System.Numerics;

namespace Planetsmith.Engine.Tests;

/// <summary>The row stencil for grid meshes against the scatter over all triangles, bit for bit.</summary>
public sealed class GridNormalsTests
{
    public enum Surface
    {
        Bumpy,
        Flat, // every face normal has zero x and y, some of them negative zeros
        Sphere, // a collapsed pole row: its triangles have no area
    }

    private static (Vector3[] positions, int[] triangles) Grid(int w, int rows, Surface surface, int seed)
    {
        var random = new System.Random(seed);
        var positions = new Vector3[w * rows];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < w; c++)
            {
                positions[r * w + c] = surface switch
                {
                    Surface.Flat => new Vector3(c - w / 2, r - rows / 2, 0f) * (random.NextSingle() + 0.5f),
                    Surface.Sphere => Sphere(r, c, w, rows) * (1f + 0.05f * random.NextSingle()),
                    _ => new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2),
                };
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r + 1 < rows; r++)
        {
            for (var c = 0; c + 1 < w; c++)
            {
                int a = r * w + c, b = a + w;
                triangles.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        }
        return (positions, [.. triangles]);
    }

    private static Vector3 Sphere(int r, int c, int w, int rows)
    {
        float theta = MathF.PI * r / rows, phi = 2 * MathF.PI * (c % (w - 1)) / (w - 1);
        return new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
    }

    /// <summary>The scatter over every triangle that meshes of any other layout run.</summary>
    private static Vector3[] Scatter(Vector3[] positions, int[] triangles)
    {
        var normals = new Vector3[positions.Length];
        MeshNormals.Compute(positions, Array.ConvertAll(triangles, t => (ushort)t), new Vector4[positions.Length], null, normals);
        return normals;
    }

    private static int[] Bits(Vector3[] n) =>
        n.SelectMany(v => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) }).ToArray();

    public static TheoryData<int, int, Surface> Grids => new()
    {
        { 2, 2, Surface.Bumpy },
        { 3, 5, Surface.Bumpy },
        { 9, 4, Surface.Flat },
        { 17, 17, Surface.Bumpy },
        { 26, 13, Surface.Sphere },
        { 201, 200, Surface.Sphere },
        { 64, 30, Surface.Flat },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void AFullPassEqualsTheScatter(int w, int rows, Surface surface)
    {
        var (positions, triangles) = Grid(w, rows, surface, w * rows);
        Assert.Equal(w, GridNormals.ColumnsOf(Array.ConvertAll(triangles, t => (ushort)t), positions.Length));
        var mesh = new Mesh { vertices = positions, triangles = triangles };
        mesh.RecalculateNormals();
        Assert.Equal(Bits(Scatter(positions, triangles)), Bits(mesh.normals));
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void PassesAroundMovedVerticesEqualTheScatter(int w, int rows, Surface surface)
    {
        var (positions, triangles) = Grid(w, rows, surface, 11);
        var mesh = new Mesh { vertices = positions, triangles = triangles };
        mesh.RecalculateNormals();
        var random = new System.Random(w + rows);
        for (var round = 0; round < 12; round++)
        {
            // a brush-sized patch somewhere, sometimes at an edge or the last row, sometimes scattered points
            var moved = new HashSet<int>();
            var centre = random.Next(positions.Length);
            var spread = random.Next(1, 4);
            for (var k = 0; k < 1 + random.Next(8); k++)
            {
                var v = round % 3 == 0 ? random.Next(positions.Length)
                    : Math.Clamp(centre + random.Next(-spread, spread + 1) + w * random.Next(-spread, spread + 1), 0, positions.Length - 1);
                moved.Add(v);
            }
            if (round == 5) moved.Add(positions.Length - 1);
            if (round == 6) moved.Add(0);
            if (round is 7 or 8)
            {
                // a brush across the seam: both ends of some rows
                var row = random.Next(rows);
                moved.UnionWith([row * w, row * w + w - 1, Math.Min(rows - 1, row + 1) * w + Math.Min(1, w - 1), row * w + w - 2 + round % 2]);
            }
            if (round is 9 or 10)
            {
                // a brush over a pole: every vertex of the first rows, or of some row and most of the next
                moved.Clear();
                var from = round == 9 ? 0 : random.Next(rows) * w;
                var through = round == 9 ? Math.Min(positions.Length, 3 * w) : Math.Min(positions.Length, from + w + w * 2 / 3);
                moved.UnionWith(Enumerable.Range(from, through - from));
            }
            foreach (var v in moved) positions[v] += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.3f;
            mesh.SetVertices(positions, 0);
            mesh.RecalculateNormals([.. moved]);
            Assert.Equal(Bits(Scatter(positions, triangles)), Bits(mesh.normals));
        }
    }

    [Fact]
    public void ALayoutThatIsNotTheGridIsSeenAsSuch()
    {
        var (positions, triangles) = Grid(9, 6, Surface.Bumpy, 5);
        var indices = Array.ConvertAll(triangles, t => (ushort)t);
        Assert.Equal(9, GridNormals.ColumnsOf(indices, positions.Length));
        // a later row's corner changed, the vertex count that the rows do not explain, the corners of one triangle turned
        var changed = (ushort[])indices.Clone();
        changed[6 * 8 * 3 + 4]++;
        Assert.Equal(0, GridNormals.ColumnsOf(changed, positions.Length));
        Assert.Equal(0, GridNormals.ColumnsOf(indices, positions.Length + 1));
        var turned = (ushort[])indices.Clone();
        (turned[1], turned[2]) = (turned[2], turned[1]);
        Assert.Equal(0, GridNormals.ColumnsOf(turned, positions.Length));

        // such a mesh still gets the scatter's normals
        var mesh = new Mesh { vertices = positions, triangles = Array.ConvertAll(changed, t => (int)t) };
        mesh.RecalculateNormals();
        Assert.Equal(Bits(Scatter(positions, Array.ConvertAll(changed, t => (int)t))), Bits(mesh.normals));
    }
}
