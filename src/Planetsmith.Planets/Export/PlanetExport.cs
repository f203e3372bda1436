using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Planetsmith.Planets;

/// <summary>
/// Writes a planet as a 3-D model for other programs: glTF binary and Wavefront OBJ with its MTL and
/// PNG textures. Our world is left-handed with clockwise front faces; both formats are right-handed
/// with +Y up and counter-clockwise front faces, so Z is mirrored at the boundary and every triangle's
/// last two corners swap (a mirror alone keeps a face's apparent turn, and it would face inwards).
/// </summary>
public static class PlanetExport
{
    /// <summary>One object of the planet: its mesh in local space, where it stands and what it looks like.</summary>
    public sealed record Part(string Name, Matrix4x4 World, Vector3[] Positions, Vector3[] Normals, Vector2[] UV, int[] Triangles,
        PixelImage? Texture, Vector4 Color);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// <paramref name="normals"/> made unit length, as the formats require. A pole vertex that only
    /// degenerate triangles touch has none; on these centred spheres its direction from the centre stands in.
    /// </summary>
    public static Vector3[] UnitNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var result = new Vector3[positions.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var n = i < normals.Length ? normals[i] : Vector3.Zero;
            if (n.LengthSquared() < 0.25f)
                n = positions[i].LengthSquared() > 0 ? positions[i] : Vector3.UnitY;
            result[i] = Vector3.Normalize(n);
        }
        return result;
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Writes <paramref name="path"/> as glTF binary with the textures embedded as PNG.</summary>
    public static void WriteGlb(IReadOnlyList<Part> parts, string path)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("planet");
        foreach (var part in parts)
        {
            var mesh = model.CreateMesh(part.Name);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", VertexAccessor(model, Array.ConvertAll(part.Positions, Flip)));
            primitive.SetVertexAccessor("NORMAL", VertexAccessor(model, Array.ConvertAll(part.Normals, Flip)));
            // glTF puts the texture's origin at the top, ours is at the bottom.
            primitive.SetVertexAccessor("TEXCOORD_0", VertexAccessor(model, Array.ConvertAll(part.UV, t => new Vector2(t.X, 1 - t.Y))));
            primitive.SetIndexAccessor(IndexAccessor(model, FrontCounterClockwise(part.Triangles)));
            primitive.Material = GltfMaterial(model, part);
            var node = scene.CreateNode(part.Name);
            node.Mesh = mesh;
            node.LocalMatrix = Mirror * part.World * Mirror;
        }
        model.SaveGLB(path);
    }

    private static Accessor VertexAccessor<T>(ModelRoot model, T[] data) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        var dimensions = typeof(T) == typeof(Vector2) ? DimensionType.VEC2 : DimensionType.VEC3;
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions));
        return accessor;
    }

    private static int[] FrontCounterClockwise(int[] triangles)
    {
        var swapped = (int[])triangles.Clone();
        for (int i = 0; i + 2 < swapped.Length; i += 3)
            (swapped[i + 1], swapped[i + 2]) = (swapped[i + 2], swapped[i + 1]);
        return swapped;
    }

    private static Accessor IndexAccessor(ModelRoot model, int[] triangles)
    {
        var bytes = MemoryMarshal.AsBytes(Array.ConvertAll(triangles, i => (uint)i).AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, triangles.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    private static SharpGLTF.Schema2.Material GltfMaterial(ModelRoot model, Part part)
    {
        var material = model.CreateMaterial(part.Name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Parameters[0].Value = part.Color;
        if (part.Texture != null)
        {
            var image = model.CreateImage(part.Name);
            image.Content = new MemoryImage(PngFile.Encode(part.Texture));
            baseColor.SetTexture(0, image);
        }
        return material;
    }

    /// <summary>
    /// Writes <paramref name="baseName"/>.obj, .mtl and one PNG per textured part into
    /// <paramref name="directory"/>, with every part placed in the world as it stands.
    /// </summary>
    public static string WriteObj(IReadOnlyList<Part> parts, string directory, string baseName)
    {
        var inv = CultureInfo.InvariantCulture;
        var obj = new StringBuilder().Append("mtllib ").Append(baseName).Append(".mtl\n");
        var mtl = new StringBuilder();
        int offset = 1;
        foreach (var part in parts)
        {
            string name = baseName + "_" + part.Name;
            obj.Append("o ").Append(part.Name).Append('\n').Append("usemtl ").Append(name).Append('\n');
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

            mtl.Append("newmtl ").Append(name).Append('\n')
                .Append(inv, $"Kd {part.Color.X} {part.Color.Y} {part.Color.Z}\n");
            if (part.Texture != null)
            {
                File.WriteAllBytes(Path.Combine(directory, name + ".png"), PngFile.Encode(part.Texture));
                mtl.Append("map_Kd ").Append(name).Append(".png\n");
            }
        }
        File.WriteAllText(Path.Combine(directory, baseName + ".mtl"), mtl.ToString());
        var path = Path.Combine(directory, baseName + ".obj");
        File.WriteAllText(path, obj.ToString());
        return path;
    }
}
