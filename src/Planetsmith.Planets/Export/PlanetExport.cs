using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Planetsmith.Planets;

/// <summary>
/// Writes a planet as a 3-D model for other programs: glTF binary and Wavefront OBJ with its MTL and
/// JPEG textures. Our world is left-handed with clockwise front faces; both formats are right-handed
/// with +Y up and counter-clockwise front faces, so Z is mirrored at the boundary and every triangle's
/// last two corners swap (a mirror alone keeps a face's apparent turn, and it would face inwards).
/// </summary>
public static class PlanetExport
{
    /// <summary>How a part's surface takes the light.</summary>
    public enum Look
    {
        /// <summary>Dull stone: the body and the moons.</summary>
        Rock,
        /// <summary>A smooth, glossy shell.</summary>
        Water,
        /// <summary>Lit by nothing and see-through: the atmosphere.</summary>
        Air,
    }

    /// <summary>
    /// One object of the planet: its mesh in local space, where it stands and what it looks like. A part without
    /// normals or texture coordinates has none in the file.
    /// </summary>
    public sealed record Part(string Name, Matrix4x4 World, Vector3[] Positions, Vector3[] Normals, Vector2[] UV, int[] Triangles,
        ModelPicture? Texture, Vector4 Color, Look Look);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private const float RockRoughness = 0.9f;
    private const float WaterRoughness = 0.3f;

    /// <summary>The ocean shell's tint, as the program draws it; its radius is the planet's sea level.</summary>
    private static readonly Vector4 OceanTint = new(0.85f, 0.92f, 1f, 1f);

    /// <summary>
    /// The atmosphere: nested shells seen from inside only, so the planet hides their far halves and the glow shows
    /// as a ring round its outline that fades outwards where fewer shells overlap, close to the program's halo
    /// (which no model format can carry, being a picture turned to face the viewer).
    /// </summary>
    private const int AirShells = 10;
    private const float AirInner = 1.01f, AirStep = 0.02f;
    private const int AirSegments = 48;
    private static readonly Vector4 AirColor = new(0.56f, 0.74f, 1f, 0.08f);

    /// <summary>A sphere's lists as the files take them: positions, texture coordinates, triangles with an area, normals.</summary>
    private sealed record Sphere(Vector3[] Positions, Vector2[] UV, int[] Triangles, Vector3[] Normals);

    // What every planet shares is made once: the body's texture coordinates and grid, the ocean, the atmosphere.
    private static readonly Lazy<(Vector2[] UV, List<int> Faces)> FullBodyGrid = new(() => Grid(PlanetModel.Segments));
    private static readonly Lazy<Sphere> DefaultOcean = new(() => Ocean(SeaLevel.Default));
    private static readonly Lazy<Part> AirPart = new(Air);

    private static (Vector2[] UV, List<int> Faces) Grid(int segments)
    {
        List<Vector2> uv = [];
        List<int> faces = [];
        SphereGeometry.FillVertices([], uv, segments, segments, 1, 1);
        SphereGeometry.FillFaces(faces, segments, segments);
        return ([.. uv], faces);
    }

    private static Sphere Ocean(float seaLevel) => MakeSphere(32, seaLevel, 8);

    private static Sphere MakeSphere(int segments, float radius, float uvSize)
    {
        List<Vector3> positions = [];
        List<Vector2> uv = [];
        List<int> faces = [];
        SphereGeometry.FillVertices(positions, uv, segments, segments, radius, uvSize);
        SphereGeometry.FillFaces(faces, segments, segments);
        Vector3[] p = [.. positions];
        var triangles = WithArea(p, faces);
        return new Sphere(p, [.. uv], triangles, Normals(p, triangles));
    }

    /// <summary>The body, the ocean when there is one, the atmosphere when there is one, and every moon, in that order.</summary>
    public static List<Part> Parts(PlanetModel planet, PlanetPictures pictures)
    {
        List<Part> parts = [];
        var (uv, faces) = planet.BodySegments == PlanetModel.Segments ? FullBodyGrid.Value : Grid(planet.BodySegments);
        var triangles = WithArea(planet.Body, faces);
        parts.Add(new Part("Planet", Matrix4x4.CreateRotationY(MathF.PI), planet.Body, Normals(planet.Body, triangles), uv, triangles,
            pictures.Surface(planet.Surface), Vector4.One, Look.Rock));

        if (planet.Sea)
            parts.Add(Solid("Ocean", Matrix4x4.Identity, planet.SeaLevel == SeaLevel.Default ? DefaultOcean.Value : Ocean(planet.SeaLevel),
                pictures.Water, OceanTint, Look.Water));

        if (planet.Atmosphere)
            parts.Add(AirPart.Value);

        for (int c = 0; c < planet.Moons.Count; c++)
        {
            var moon = planet.Moons[c];
            parts.Add(Solid("Moon " + (c + 1).ToString(CultureInfo.InvariantCulture), Matrix4x4.CreateTranslation(moon.Position),
                MakeSphere(24, moon.Radius, 1), pictures.Surface(moon.Surface), Vector4.One, Look.Rock));
        }
        return parts;
    }

    private static Part Solid(string name, Matrix4x4 world, Sphere sphere, ModelPicture texture, Vector4 color, Look look) =>
        new(name, world, sphere.Positions, sphere.Normals, sphere.UV, sphere.Triangles, texture, color, look);

    private static Part Air()
    {
        List<Vector3> shell = [];
        List<int> faces = [];
        List<Vector3> positions = [];
        List<int> triangles = [];
        for (int k = 0; k < AirShells; k++)
        {
            float radius = AirInner + k * AirStep;
            SphereGeometry.FillVertices(shell, [], AirSegments, AirSegments, radius, 1);
            SphereGeometry.FillFaces(faces, AirSegments, AirSegments);
            CloseSouth(shell, faces, radius);
            int first = positions.Count;
            var kept = WithArea([.. shell], faces);
            // turned inside out: only the half behind the planet faces the viewer
            for (int i = 0; i < kept.Length; i += 3)
                triangles.AddRange([first + kept[i], first + kept[i + 2], first + kept[i + 1]]);
            positions.AddRange(shell);
        }
        return new Part("Atmosphere", Matrix4x4.Identity, [.. positions], [], [], [.. triangles], null, AirColor, Look.Air);
    }

    /// <summary>
    /// Caps the opening the sphere's rings leave round the south pole, where a shell seen from inside would show a
    /// notch: one point at the pole joined to the last ring (left as it is where the rings already reach the pole).
    /// </summary>
    private static void CloseSouth(List<Vector3> shell, List<int> faces, float radius)
    {
        const int ring = AirSegments + 1;
        int last = shell.Count - ring;
        if (last < 0 || shell[last].Y <= -radius * 0.99999f)
            return;
        int pole = shell.Count;
        shell.Add(new Vector3(0, -radius, 0));
        // clockwise from outside, as the sphere's own faces are
        for (int j = 0; j < AirSegments; j++)
            faces.AddRange([last + j, pole, last + j + 1]);
    }

    /// <summary>The triangles whose corners lie apart: the rings at a pole collapse to one point and their triangles are dropped.</summary>
    private static int[] WithArea(Vector3[] positions, List<int> faces)
    {
        var kept = new int[faces.Count];
        int n = 0;
        for (int i = 0; i + 2 < faces.Count; i += 3)
        {
            int ia = faces[i], ib = faces[i + 1], ic = faces[i + 2];
            Vector3 a = positions[ia], b = positions[ib], c = positions[ic];
            if (a != b && b != c && a != c)
            {
                kept[n++] = ia;
                kept[n++] = ib;
                kept[n++] = ic;
            }
        }
        return kept[..n];
    }

    /// <summary>
    /// Unit vertex normals: the area-weighted sum of the normals of the triangles using each vertex. A vertex no
    /// triangle uses takes its direction from the centre, as on these centred spheres.
    /// </summary>
    private static Vector3[] Normals(Vector3[] positions, int[] triangles)
    {
        var sums = new Vector3[positions.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (int i = 0; i < sums.Length; i++)
        {
            var s = sums[i];
            if (s.LengthSquared() < 1e-30f)
                s = positions[i].LengthSquared() > 0 ? positions[i] : Vector3.UnitY;
            sums[i] = Vector3.Normalize(s);
        }
        return sums;
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The parts as glTF binary, with the pictures embedded and one scene holding them all.</summary>
    public static byte[] Glb(IReadOnlyList<Part> parts) => GlbFile.Write("Planet", [.. parts.Select(part => new GlbFile.Mesh(
        part.Name, Mirror * part.World * Mirror, Array.ConvertAll(part.Positions, Flip), Array.ConvertAll(part.Normals, Flip),
        // glTF puts the texture's origin at the top, ours is at the bottom.
        Array.ConvertAll(part.UV, t => new Vector2(t.X, 1 - t.Y)), FrontCounterClockwise(part.Triangles), part.Texture, part.Color,
        new GlbFile.Material(part.Look == Look.Air, part.Look == Look.Water ? WaterRoughness : RockRoughness)))]);

    private static int[] FrontCounterClockwise(int[] triangles)
    {
        var swapped = (int[])triangles.Clone();
        for (int i = 0; i + 2 < swapped.Length; i += 3)
            (swapped[i + 1], swapped[i + 2]) = (swapped[i + 2], swapped[i + 1]);
        return swapped;
    }

    /// <summary>
    /// The parts as <paramref name="baseName"/>.obj, its .mtl and one JPEG per picture, every part placed in the
    /// world as it stands. OBJ has no see-through unlit material, so the atmosphere stays out of it.
    /// </summary>
    public static List<(string Name, byte[] Bytes)> ObjFiles(IReadOnlyList<Part> parts, string baseName)
    {
        var inv = CultureInfo.InvariantCulture;
        var obj = new StringBuilder().Append("mtllib ").Append(baseName).Append(".mtl\n");
        var mtl = new StringBuilder();
        var pictures = new Dictionary<ModelPicture, string>();
        List<(string, byte[])> files = [];
        int offset = 1;
        foreach (var part in parts)
        {
            if (part.Look == Look.Air)
                continue;
            string material = part.Name.Replace(' ', '_');
            obj.Append("o ").Append(part.Name).Append('\n').Append("usemtl ").Append(material).Append('\n');
            foreach (var p in part.Positions)
            {
                var w = Flip(Vector3.Transform(p, part.World));
                obj.Append(inv, $"v {w.X} {w.Y} {w.Z}\n");
            }
            foreach (var t in part.UV)
                obj.Append(inv, $"vt {t.X} {t.Y}\n");
            foreach (var n in part.Normals)
            {
                var w = Flip(Vector3.Normalize(Vector3.TransformNormal(n, part.World)));
                obj.Append(inv, $"vn {w.X} {w.Y} {w.Z}\n");
            }
            var tris = FrontCounterClockwise(part.Triangles);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                obj.Append('f');
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k] + offset;
                    obj.Append(inv, $" {v}/{v}/{v}");
                }
                obj.Append('\n');
            }
            offset += part.Positions.Length;

            float roughness = part.Look == Look.Water ? WaterRoughness : RockRoughness;
            mtl.Append("newmtl ").Append(material).Append('\n')
                .Append(inv, $"Kd {part.Color.X} {part.Color.Y} {part.Color.Z}\n")
                .Append("Ks 0 0 0\n")
                .Append(inv, $"Pr {roughness}\nPm 0\n");
            if (part.Texture != null)
            {
                if (!pictures.TryGetValue(part.Texture, out var file))
                {
                    file = baseName + "_" + part.Texture.Title + ModelPicture.Extension;
                    pictures.Add(part.Texture, file);
                    files.Add((file, part.Texture.File));
                }
                mtl.Append("map_Kd ").Append(file).Append('\n');
            }
        }
        files.Insert(0, (baseName + ".obj", Encoding.UTF8.GetBytes(obj.ToString())));
        files.Insert(1, (baseName + ".mtl", Encoding.UTF8.GetBytes(mtl.ToString())));
        return files;
    }
}
