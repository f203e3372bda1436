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
        Assert.True(Vector3.Dot(mesh.normals[6], mesh.vertices[6]) > 0);

        // The mesh shares no storage with the lists: the next build leaves this mesh alone.
        var before = mesh.vertices;
        builder.CreateSphere("other", 8, 8, 2, mat);
        Assert.Equal(before, mesh.vertices);
        Assert.Equal(72, builder.vertex.Count);
    }

    [Fact]
    public void SquareObjectIsTheTwoSidedSquare()
    {
        using var host = AppTestHost.Create();
        var builder = new GameObject("builders").AddComponent<RectCreate>();
        var obj = builder.CreateRect("rect", 1.45f, new Material());
        builder.CreateRect("rect2", 1.45f, new Material());
        var mesh = obj.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal([0, 2, 3, 0, 1, 2, 0, 3, 2, 0, 2, 1], mesh.triangles);
        Assert.Equal(4, builder.vertex.Count);
        Assert.Equal(12, builder.face.Count);
        Assert.Equal(new Vector3(2.9f, 2.9f, 0), mesh.bounds.size);
    }
}
