/*
 * Checks the meshes that SphereCreate and RectCreate build, and that each mesh owns its data. The
 * builders keep vertex, uv and face lists that the next build overwrites, so the tests build
 * repeatedly and look at the earlier meshes again. Sphere results are compared with a mesh filled
 * straight from SphereGeometry, with normals compared bit for bit through Bits.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Tests.Geometry;

public class MeshBuilderTests
{
    [Fact]
    public void SphereObjectCarriesCopiesOfTheBuilderLists()
    {
        using var host = AppTestHost.Create();
        var builder = new GameObject("builders").AddComponent<SphereCreate>();
        var mat = new Material("m");
        var obj = builder.CreateSphere("ball", 4, 2, 1, mat);

        Assert.Equal("ball", obj.name);
        Assert.Equal(Vector3.Zero, obj.transform.position);
        Assert.Equal(Quaternion.Identity, obj.transform.rotation);
        Assert.Null(obj.transform.parent);
        var mesh = obj.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal("ball", mesh.name);
        Assert.Equal(builder.vertex, mesh.vertices);
        Assert.Equal(builder.uv, mesh.uv);
        Assert.Equal(builder.face, mesh.triangles);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        Assert.Same(mat, renderer.sharedMaterial);
        Assert.Equal(ShadowCastingMode.Off, renderer.shadowCastingMode);
        Assert.Equal(2f, mesh.bounds.size.X, 1e-5f);
        // Normals come from the triangles and point outwards; the collapsed pole ring adds no NaN.
        Assert.All(mesh.normals, n => Assert.False(float.IsNaN(n.X) || float.IsNaN(n.Y) || float.IsNaN(n.Z)));
        // Each ring has 4 + 1 = 5 vertices, so index 6 is the second vertex of ring 1, away from
        // the pole. The sphere is centred on the origin, so an outward normal has a positive dot
        // product with the position.
        Assert.True(Vector3.Dot(mesh.normals[6], mesh.vertices[6]) > 0);

        // The mesh shares no storage with the lists: the next build leaves this mesh alone.
        var before = mesh.vertices;
        builder.CreateSphere("other", 8, 8, 2, mat);
        Assert.Equal(before, mesh.vertices);
        // A sphere has (slices + 1) * stacks vertices, here 9 * 8 = 72. The lists were refilled
        // and not added to.
        Assert.Equal(72, builder.vertex.Count);
    }

    public static TheoryData<int, int, float, float> Spheres => new() { { 200, 200, 1f, 1f }, { 24, 24, 0.13f, 2f }, { 7, 3, 2.5f, 1f } };

    /// <summary>A sphere built again (from the spheres kept) is the one built from scratch, bit for bit, and one sculpted leaves the others alone.</summary>
    [Theory]
    [MemberData(nameof(Spheres))]
    public void ASphereBuiltAgainIsTheSphereBuiltFromScratch(int slices, int stacks, float radius, float uvSize)
    {
        using var host = AppTestHost.Create();
        var builder = new GameObject("builders").AddComponent<SphereCreate>();
        // uvSize belongs to the builder and not to the call, so it has to be set before the first
        // build to match the reference.
        builder.uvSize = uvSize;
        List<Vector3> vertex = [];
        List<Vector2> uv = [];
        List<int> face = [];
        SphereGeometry.FillVertices(vertex, uv, slices, stacks, radius, uvSize);
        SphereGeometry.FillFaces(face, slices, stacks);
        var scratch = new Mesh();
        scratch.SetVertices(vertex);
        scratch.SetUVs(0, uv);
        scratch.SetTriangles(face, 0);
        scratch.RecalculateBounds();
        scratch.RecalculateNormals();

        var meshes = new List<Mesh>();
        for (var round = 0; round < 3; round++)
        {
            var mesh = new Mesh();
            // This fills only vertices, uvs and triangles as far as the test relies on it; bounds
            // and normals are requested afterwards, in the same order as for the reference mesh.
            builder.CreateSphereVertex(mesh, slices, stacks, radius);
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            Assert.Equal(vertex, builder.vertex);
            Assert.Equal(uv, builder.uv);
            Assert.Equal(face, builder.face);
            Assert.Equal(scratch.vertices, mesh.vertices);
            Assert.Equal(scratch.uv, mesh.uv);
            Assert.Equal(scratch.triangles, mesh.triangles);
            Assert.Equal(Bits(scratch.normals), Bits(mesh.normals));
            Assert.Equal(scratch.bounds, mesh.bounds);
            meshes.Add(mesh);
        }

        // sculpting one build and changing the builder's lists touch neither the others nor the next build
        var first = meshes[0];
        // Picks the second vertex of the middle ring, clear of the pole: for 24 by 24 that is 12 *
        // 25 + 1 = 301, for 7 by 3 it is 1 * 8 + 1 = 9.
        var moved = new[] { stacks / 2 * (slices + 1) + 1 };
        var p = first.vertices;
        p[moved[0]] *= 1.5f;
        // Writes a single vertex at its own index, and the next line updates normals for that
        // index alone. This partial path must not write into data that another sphere uses.
        first.SetVertices(p.AsSpan(moved[0], 1), moved[0]);
        first.RecalculateNormals(moved);
        first.SetUVs(0, new Vector2[first.vertexCount]);
        builder.vertex[0] = new Vector3(9, 9, 9);
        var next = new Mesh();
        builder.CreateSphereVertex(next, slices, stacks, radius);
        // meshes[1] was built before the changes and next after them, so the pair covers both
        // existing meshes and later builds.
        foreach (var m in new[] { meshes[1], next })
        {
            Assert.Equal(scratch.vertices, m.vertices);
            Assert.Equal(scratch.uv, m.uv);
            Assert.Equal(Bits(scratch.normals), Bits(m.normals));
        }
        Assert.Equal(vertex, builder.vertex);
        // Proves that the sculpting did change the first mesh; without that, the comparisons above
        // would show nothing.
        Assert.NotEqual(Bits(scratch.normals), Bits(first.normals));
    }

    /// <summary>
    /// Float equality treats 0 and -0 as the same number, while their bit patterns differ, so
    /// comparing bits is the stricter test.
    /// </summary>
    private static int[] Bits(Vector3[] n) =>
        n.SelectMany(v => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) }).ToArray();

    [Fact]
    public void SquareObjectIsTheTwoSidedSquare()
    {
        using var host = AppTestHost.Create();
        var builder = new GameObject("builders").AddComponent<RectCreate>();
        var obj = builder.CreateRect("rect", 1.45f, new Material());
        builder.CreateRect("rect2", 1.45f, new Material());
        var mesh = obj.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal(4, mesh.vertexCount);
        // The last two triangles repeat the first two with the winding reversed, so the square can
        // be seen from both sides with only four vertices.
        Assert.Equal([0, 2, 3, 0, 1, 2, 0, 3, 2, 0, 2, 1], mesh.triangles);
        Assert.Equal(4, builder.vertex.Count);
        Assert.Equal(12, builder.face.Count);
        // The size argument is half an edge: 2 * 1.45 = 2.9.
        Assert.Equal(new Vector3(2.9f, 2.9f, 0), mesh.bounds.size);
    }
}
