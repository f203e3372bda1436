/*
 * Exports a sculpted planet to a temporary folder and reads the results back, the GLB through
 * SharpGLTF and the OBJ as plain text lines. Each test builds its own scene with SculptedPlanet,
 * calls PlanetSceneExport.Export and compares what was written with the live planet, with
 * PlanetSceneExport.Parts or with fixed numbers. Positions in the GLB have Z negated against the
 * planet's own, which Mirrored reproduces for the expected values.
 */
using System.Globalization;
using System.Numerics;
using Planetsmith.Geometry;
using SharpGLTF.Schema2;

namespace Planetsmith.Tests.Geometry;

public sealed class PlanetExportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test exports into a folder of its own and
    /// Dispose removes only that one.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("planetsmith-export").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>An ocean planet with three satellites and a hill pushed out of its front.</summary>
    private static TestScene SculptedPlanet()
    {
        var scene = AppTestHost.WithPlanetScene();
        var planet = scene.Planet;
        // These arguments fix the part lists expected below: body, sea, atmosphere and three
        // satellites give six nodes in the GLB, and five objects in the OBJ, where the atmosphere
        // is left out.
        planet.Create(sea: true, satelliteCount: 3, planetTexIndex: 1, atmosphere: true, simple: false);
        var vertex = planet.GetVertex();
        for (int i = 0; i < vertex.Count; i++)
        {
            // Scaling a vertex about the centre keeps its direction, so triangles on the hill
            // still face outwards. The hill sits on the +Z side only, so a body exported without
            // the mirroring would not match.
            if (Vector3.Distance(vertex[i], new Vector3(0, 0, 1)) < 0.3f)
                vertex[i] *= 1.2f;
        }
        planet.GetMesh()!.SetVertices(vertex);
        // Must follow SetVertices, because the normals are worked out from the moved vertices.
        planet.GetMesh()!.RecalculateNormals();
        return scene;
    }

    /// <summary>
    /// Negating one axis turns left-handed coordinates into the right-handed ones glTF uses.
    /// </summary>
    private static Vector3 Mirrored(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Fact]
    public void GlbLoadsBackWithTheSculptedBodyFacingOutwardsAndEveryPartAsANode()
    {
        using var scene = SculptedPlanet();
        var planet = scene.Planet;
        var (glb, _) = PlanetSceneExport.Export(planet, dir);

        var model = ModelRoot.Load(glb);
        // The names are compared in order, here for the nodes and below for the materials, so a
        // reordered or merged part fails too.
        Assert.Equal(["Planet", "Ocean", "Atmosphere", "Moon 1", "Moon 2", "Moon 3"], model.DefaultScene.VisualChildren.Select(n => n.Name));
        Assert.Equal(["Planet", "Ocean", "Atmosphere", "Moon 1", "Moon 2", "Moon 3"], model.LogicalMaterials.Select(m => m.Name));
        Assert.All(model.LogicalImages, i => Assert.Matches("^[A-Z][a-z]+$", i.Name));
        var body = model.DefaultScene.VisualChildren.First().Mesh.Primitives.Single();
        var positions = body.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
        // Compared without a tolerance: mirroring only flips a sign, and the file holds the same
        // 32-bit floats.
        Assert.Equal(planet.GetVertex().Select(Mirrored), positions);
        // 200 rings of 201 vertices, the last of each ring repeating its first position at the
        // seam.
        Assert.Equal(40_200, body.GetVertexAccessor("NORMAL").Count);
        Assert.Equal(40_200, body.GetVertexAccessor("TEXCOORD_0").Count);
        Assert.NotNull(body.Material.FindChannel("BaseColor")!.Value.Texture);

        // Counter-clockwise front faces in glTF: every triangle points away from the centre, and none has
        // collapsed to a point at the pole.
        var indices = body.GetIndices().ToArray();
        int outward = 0, inward = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = positions[indices[i]], b = positions[indices[i + 1]], c = positions[indices[i + 2]];
            Assert.True(a != b && b != c && a != c, $"triangle {i / 3} is degenerate");
            var n = Vector3.Cross(b - a, c - a);
            // The sum of the corners points from the centre towards the triangle's middle, so a
            // positive dot product means an outward front. A product of exactly zero counts as
            // inward and fails.
            if (Vector3.Dot(n, a + b + c) > 0) outward++; else inward++;
        }
        Assert.Equal(0, inward);
        // 199 bands of 200 cells with two triangles each make 79,600. The first ring lies wholly
        // on the pole, so one triangle in each of its 200 cells has no area and must be dropped,
        // leaving 79,400.
        Assert.Equal(200 * 199 * 2 - 200, outward);
        var normals = body.GetVertexAccessor("NORMAL").AsVector3Array();
        Assert.All(Enumerable.Range(0, positions.Length), i => Assert.True(Vector3.Dot(normals[i], positions[i]) > 0));

        // The satellites keep their place around the planet, mirrored like everything else.
        var satellite = model.DefaultScene.VisualChildren.Single(n => n.Name == "Moon 2");
        // The list counts from zero while the node names count from one, so index 1 is "Moon 2".
        var expected = Mirrored(planet.satelliteObj[1].transform.position);
        Assert.True(Vector3.Distance(expected, satellite.WorldMatrix.Translation) < 1e-4f);
    }

    [Fact]
    public void MaterialsAreStoneWaterAndAFadingUnlitAtmosphereInADefaultScene()
    {
        using var scene = SculptedPlanet();
        var (glb, _) = PlanetSceneExport.Export(scene.Planet, dir);

        var model = ModelRoot.Load(glb);
        Assert.Equal("Planet", model.DefaultScene.Name);
        // The JSON chunk of a GLB is plain UTF-8, so the raw file can be searched for an
        // explicitly written default scene.
        Assert.Contains("\"scene\":0", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(glb)), StringComparison.Ordinal);
        foreach (var (name, roughness) in new[] { ("Planet", 0.9f), ("Ocean", 0.3f), ("Moon 1", 0.9f) })
        {
            var channel = model.LogicalMaterials.Single(m => m.Name == name).FindChannel("MetallicRoughness")!.Value;
            Assert.Equal(0f, (float)channel.Parameters.Single(p => p.Name == "MetallicFactor").Value);
            Assert.Equal(roughness, (float)channel.Parameters.Single(p => p.Name == "RoughnessFactor").Value);
        }
        var air = model.LogicalMaterials.Single(m => m.Name == "Atmosphere");
        Assert.True(air.Unlit);
        Assert.Equal(AlphaMode.BLEND, air.Alpha);
        var airColor = (Vector4)air.FindChannel("BaseColor")!.Value.Parameters[0].Value;
        // W is the alpha: above zero so the air shows, and well below one so the planet shows
        // through it.
        Assert.InRange(airColor.W, 0.05f, 0.5f);

        // The shells are a little larger than the body and face inwards, so only their far side shows.
        var shells = model.DefaultScene.VisualChildren.Single(n => n.Name == "Atmosphere").Mesh.Primitives.Single();
        var p = shells.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
        // Lengths are distances from the centre. The two ranges don't overlap, so one sphere of
        // constant radius can't satisfy both and there must be shells of different size.
        Assert.InRange(p.Min(v => v.Length()), 1.005f, 1.05f);
        Assert.InRange(p.Max(v => v.Length()), 1.1f, 1.3f);
        var tri = shells.GetIndices().ToArray();
        for (int i = 0; i < tri.Length; i += 3)
        {
            Vector3 a = p[tri[i]], b = p[tri[i + 1]], c = p[tri[i + 2]];
            // The sign is the reverse of the body's test, and a collapsed triangle fails as well,
            // since its product is zero.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0);
        }
    }

    [Fact]
    public void ObjListsEveryVertexAndTriangleWithItsMaterialAndTextures()
    {
        using var scene = SculptedPlanet();
        var (_, objPath) = PlanetSceneExport.Export(scene.Planet, dir);

        // the atmosphere has no material OBJ can describe and stays out
        var parts = PlanetSceneExport.Parts(scene.Planet).Where(p => p.Look != PlanetExport.Look.Air).ToList();
        var lines = File.ReadAllLines(objPath);
        // The space in the prefix keeps "vn " and "vt " lines out of the count of positions.
        Assert.Equal(parts.Sum(p => p.Positions.Length), lines.Count(l => l.StartsWith("v ", StringComparison.Ordinal)));
        Assert.Equal(parts.Sum(p => p.Normals.Length), lines.Count(l => l.StartsWith("vn ", StringComparison.Ordinal)));
        Assert.Equal(parts.Sum(p => p.Triangles.Length / 3), lines.Count(l => l.StartsWith("f ", StringComparison.Ordinal)));
        Assert.Equal(5, lines.Count(l => l.StartsWith("o ", StringComparison.Ordinal)));
        var mtl = Path.ChangeExtension(objPath, ".mtl");
        var maps = File.ReadAllLines(mtl).Where(l => l.StartsWith("map_Kd ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, maps.Length);
        // Parts that share a texture must name the same image file, while each of the five
        // materials still has its own map_Kd line.
        Assert.Equal(parts.Select(p => p.Texture).Distinct().Count(), maps.Distinct().Count());
        Assert.All(maps, m => Assert.True(File.Exists(Path.Combine(dir, m["map_Kd ".Length..]))));

        // The body stands at the centre: each of its faces with an area turns counter-clockwise seen from outside.
        var v = lines.Where(l => l.StartsWith("v ", StringComparison.Ordinal))
            .Select(l => l.Split(' ').Skip(1).Select(c => float.Parse(c, CultureInfo.InvariantCulture)).ToArray())
            .Select(c => new Vector3(c[0], c[1], c[2])).ToArray();
        // Relies on the body being the first part and its faces being written first.
        var bodyFaces = lines.Where(l => l.StartsWith("f ", StringComparison.Ordinal)).Take(parts[0].Triangles.Length / 3);
        int inward = 0;
        foreach (var f in bodyFaces)
        {
            // A corner starts with its position index, before any slash, and OBJ counts from one:
            // "f 1/1/1 ..." refers to v[0].
            var c = f.Split(' ').Skip(1).Select(k => v[int.Parse(k.Split('/')[0], CultureInfo.InvariantCulture) - 1]).ToArray();
            var n = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
            // A triangle without area has a zero normal and so no side to test.
            if (n.LengthSquared() > 1e-12f && Vector3.Dot(n, c[0] + c[1] + c[2]) < 0)
                inward++;
        }
        Assert.Equal(0, inward);
    }
}
