using System.Globalization;
using System.Numerics;
using Planetsmith.Geometry;
using SharpGLTF.Schema2;

namespace Planetsmith.Tests.Geometry;

public sealed class PlanetExportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("planetsmith-export").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>An ocean planet with three satellites and a hill pushed out of its front.</summary>
    private static TestScene SculptedPlanet()
    {
        var scene = AppTestHost.WithPlanetScene();
        var planet = scene.Planet;
        planet.Create(sea: true, satelliteCount: 3, planetTexIndex: 1, atmosphere: true, simple: false);
        var vertex = planet.GetVertex();
        for (int i = 0; i < vertex.Count; i++)
        {
            if (Vector3.Distance(vertex[i], new Vector3(0, 0, 1)) < 0.3f)
                vertex[i] *= 1.2f;
        }
        planet.GetMesh()!.SetVertices(vertex);
        planet.GetMesh()!.RecalculateNormals();
        return scene;
    }

    private static Vector3 Mirrored(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Fact]
    public void GlbLoadsBackWithTheSculptedBodyFacingOutwardsAndEveryPartAsANode()
    {
        using var scene = SculptedPlanet();
        var planet = scene.Planet;
        var (glb, _) = PlanetSceneExport.Export(planet, dir);

        var model = ModelRoot.Load(glb);
        Assert.Equal(["planet", "water", "setillte0", "setillte1", "setillte2"], model.DefaultScene.VisualChildren.Select(n => n.Name));
        var body = model.DefaultScene.VisualChildren.First().Mesh.Primitives.Single();
        var positions = body.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
        Assert.Equal(planet.GetVertex().Select(Mirrored), positions);
        Assert.Equal(40_200, body.GetVertexAccessor("NORMAL").Count);
        Assert.Equal(40_200, body.GetVertexAccessor("TEXCOORD_0").Count);
        Assert.NotNull(body.Material.FindChannel("BaseColor")!.Value.Texture);

        // Counter-clockwise front faces in glTF: every triangle with an area points away from the centre.
        var indices = body.GetIndices().ToArray();
        int outward = 0, inward = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = positions[indices[i]], b = positions[indices[i + 1]], c = positions[indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
                continue;
            if (Vector3.Dot(n, a + b + c) > 0) outward++; else inward++;
        }
        Assert.Equal(0, inward);
        Assert.True(outward > 79_000);

        // The satellites keep their place around the planet, mirrored like everything else.
        var satellite = model.DefaultScene.VisualChildren.Single(n => n.Name == "setillte1");
        var expected = Mirrored(planet.satelliteObj[1].transform.position);
        Assert.True(Vector3.Distance(expected, satellite.WorldMatrix.Translation) < 1e-4f);
    }

    [Fact]
    public void ObjListsEveryVertexAndTriangleWithItsMaterialAndTextures()
    {
        using var scene = SculptedPlanet();
        var (_, objPath) = PlanetSceneExport.Export(scene.Planet, dir);

        var parts = PlanetSceneExport.Parts(scene.Planet);
        var lines = File.ReadAllLines(objPath);
        Assert.Equal(parts.Sum(p => p.Positions.Length), lines.Count(l => l.StartsWith("v ", StringComparison.Ordinal)));
        Assert.Equal(parts.Sum(p => p.Normals.Length), lines.Count(l => l.StartsWith("vn ", StringComparison.Ordinal)));
        Assert.Equal(parts.Sum(p => p.Triangles.Length / 3), lines.Count(l => l.StartsWith("f ", StringComparison.Ordinal)));
        Assert.Equal(5, lines.Count(l => l.StartsWith("o ", StringComparison.Ordinal)));
        var mtl = Path.ChangeExtension(objPath, ".mtl");
        var maps = File.ReadAllLines(mtl).Where(l => l.StartsWith("map_Kd ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, maps.Length);
        Assert.All(maps, m => Assert.True(File.Exists(Path.Combine(dir, m["map_Kd ".Length..]))));

        // The body stands at the centre: each of its faces with an area turns counter-clockwise seen from outside.
        var v = lines.Where(l => l.StartsWith("v ", StringComparison.Ordinal))
            .Select(l => l.Split(' ').Skip(1).Select(c => float.Parse(c, CultureInfo.InvariantCulture)).ToArray())
            .Select(c => new Vector3(c[0], c[1], c[2])).ToArray();
        var bodyFaces = lines.Where(l => l.StartsWith("f ", StringComparison.Ordinal)).Take(parts[0].Triangles.Length / 3);
        int inward = 0;
        foreach (var f in bodyFaces)
        {
            var c = f.Split(' ').Skip(1).Select(k => v[int.Parse(k.Split('/')[0], CultureInfo.InvariantCulture) - 1]).ToArray();
            var n = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
            if (n.LengthSquared() > 1e-12f && Vector3.Dot(n, c[0] + c[1] + c[2]) < 0)
                inward++;
        }
        Assert.Equal(0, inward);
    }
}
