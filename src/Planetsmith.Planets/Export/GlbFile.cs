/*
 * Turns a list of meshes into the bytes of one .glb file. Write first copies the meshes' lists and
 * then the pictures into one Binary, noting the index of each view and accessor; only then does it
 * write the JSON, which refers to data by those indices, and last it joins the file header, the
 * JSON chunk and the binary chunk. Node, mesh, primitive and material i all describe meshes[i], so
 * the loops must keep one order. Axes, winding and texture origin are taken as given and must
 * already be glTF's.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Planetsmith.Planets;

/// <summary>
/// Writes glTF binary: the JSON that describes the parts and one buffer holding their lists and pictures. Written
/// directly, since a general glTF library spends most of a planet's first file on building and bounding a model
/// we already hold in its final form.
/// </summary>
internal static class GlbFile
{
    /// <summary>
    /// glTF's componentType codes. The code given to an accessor must match the element type of the
    /// bytes in its view.
    /// </summary>
    private const int FloatType = 5126, UShortType = 5123, UIntType = 5125;
    /// <summary>
    /// View targets for vertex attributes and for triangle indices. Pictures pass 0, which is left
    /// out of the JSON.
    /// </summary>
    private const int ArrayBuffer = 34962, ElementArrayBuffer = 34963;

    /// <summary>One part as the file holds it: its lists already in the file's axes and winding.</summary>
    public sealed record Mesh(string Name, Matrix4x4 Matrix, Vector3[] Positions, Vector3[] Normals, Vector2[] UV, int[] Triangles,
        ModelPicture? Texture, Vector4 Color, Material Material);

    /// <summary>How a mesh takes the light: metal-free stone or water of a roughness, or unlit and see-through.</summary>
    public readonly record struct Material(bool Unlit, float Roughness);

    /// <summary>
    /// The binary chunk as it grows. A view's index is its place in Views, and the JSON lists Views
    /// in that order, so entries may only be appended.
    /// </summary>
    private sealed class Binary
    {
        private readonly MemoryStream bytes = new();
        public readonly List<(int Offset, int Length, int Target)> Views = [];

        /// <summary>Adds a view of <paramref name="data"/>, starting at a multiple of 4 as accessors need; returns its index.</summary>
        public int View(ReadOnlySpan<byte> data, int target)
        {
            // Padding comes before the offset is taken, so it belongs to no view: with 6 bytes
            // held, two zeros are added and the view starts at 8.
            Align();
            Views.Add(((int)bytes.Length, data.Length, target));
            bytes.Write(data);
            return Views.Count - 1;
        }

        /// <summary>
        /// Pads the end as well, because a GLB chunk's length must be a multiple of 4 and Write
        /// adds no padding of its own to this chunk.
        /// </summary>
        public byte[] ToArray()
        {
            Align();
            return bytes.ToArray();
        }

        private void Align()
        {
            while (bytes.Length % 4 != 0)
                bytes.WriteByte(0);
        }
    }

    public static byte[] Write(string sceneName, IReadOnlyList<Mesh> meshes)
    {
        var binary = new Binary();
        var accessors = new List<Action<Utf8JsonWriter>>();
        var images = new List<ModelPicture>();
        // One entry per mesh, at the mesh's index. -1 marks an attribute or picture the mesh
        // lacks, since 0 is a valid index.
        var primitives = new List<(int Position, int Normal, int UV, int Index, int Texture)>();

        // Queues one accessor and returns its index. The JSON writer does not exist yet, so the
        // accessor is kept as a closure and run later in list order, which makes the returned
        // index its place in the JSON array. Each accessor starts at byte 0 of a view of its own,
        // so no byteOffset is written.
        int Accessor(int view, int componentType, int count, string type, (Vector3 Min, Vector3 Max)? bounds)
        {
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", componentType);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                if (bounds is var (min, max))
                {
                    // the floats' exact values, as a reader compares them with the data
                    WriteVector(w, "min", [min.X, min.Y, min.Z]);
                    WriteVector(w, "max", [max.X, max.Y, max.Z]);
                }
                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }

        foreach (var mesh in meshes)
        {
            int count = mesh.Positions.Length;
            // glTF requires min and max for POSITION, so this accessor alone gets bounds.
            int position = Accessor(binary.View(MemoryMarshal.AsBytes(mesh.Positions.AsSpan()), ArrayBuffer), FloatType, count, "VEC3",
                Bounds(mesh.Positions));
            // The accessor's count is that of the positions, so normals, and likewise texture
            // coordinates, must be either empty or one per position.
            int normal = mesh.Normals.Length == 0 ? -1
                : Accessor(binary.View(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()), ArrayBuffer), FloatType, count, "VEC3", null);
            int uv = mesh.UV.Length == 0 ? -1
                : Accessor(binary.View(MemoryMarshal.AsBytes(mesh.UV.AsSpan()), ArrayBuffer), FloatType, count, "VEC2", null);
            // 16-bit corners where every index fits, as all of a planet's do
            int index = count <= ushort.MaxValue + 1
                ? Accessor(binary.View(MemoryMarshal.AsBytes(Array.ConvertAll(mesh.Triangles, i => (ushort)i).AsSpan()), ElementArrayBuffer),
                    UShortType, mesh.Triangles.Length, "SCALAR", null)
                : Accessor(binary.View(MemoryMarshal.AsBytes(mesh.Triangles.AsSpan()), ElementArrayBuffer), UIntType, mesh.Triangles.Length,
                    "SCALAR", null);
            int texture = -1;
            if (mesh.Texture is { } picture)
            {
                // Meshes with an equal picture share one index, so its bytes are stored once.
                texture = images.IndexOf(picture);
                if (texture < 0)
                {
                    images.Add(picture);
                    texture = images.Count - 1;
                }
            }
            primitives.Add((position, normal, uv, index, texture));
        }
        // ToList forces the lazy Select to run now. The picture views must be added before ToArray
        // takes the bytes, or the JSON would point at data the chunk lacks.
        var imageViews = images.Select(i => binary.View(i.File, 0)).ToList();
        byte[] bin = binary.ToArray();

        using var json = new MemoryStream();
        // This block must end before the JSON's length is read: disposing the writer flushes its
        // buffered text into the stream.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("generator", "Planetsmith");
            w.WriteString("version", "2.0");
            w.WriteEndObject();
            // glTF wants each extension in use declared here, and allows no empty array, so the
            // property is left out when no mesh is unlit.
            if (meshes.Any(m => m.Material.Unlit))
            {
                w.WriteStartArray("extensionsUsed");
                w.WriteStringValue("KHR_materials_unlit");
                w.WriteEndArray();
            }
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteString("name", sceneName);
            w.WriteStartArray("nodes");
            for (int i = 0; i < meshes.Count; i++)
                w.WriteNumberValue(i);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("nodes");
            for (int i = 0; i < meshes.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", meshes[i].Name);
                w.WriteNumber("mesh", i);
                // Identity is glTF's default for a node without a matrix.
                if (!meshes[i].Matrix.IsIdentity)
                {
                    var m = meshes[i].Matrix;
                    // glTF lists the matrix column by column; System.Numerics' rows are those columns
                    WriteVector(w, "matrix", [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34,
                        m.M41, m.M42, m.M43, m.M44]);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("meshes");
            for (int i = 0; i < meshes.Count; i++)
            {
                var (position, normal, uv, index, _) = primitives[i];
                w.WriteStartObject();
                w.WriteString("name", meshes[i].Name);
                w.WriteStartArray("primitives");
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteNumber("POSITION", position);
                // An absent attribute must have no property, as -1 is not a valid accessor index.
                if (normal >= 0)
                    w.WriteNumber("NORMAL", normal);
                if (uv >= 0)
                    w.WriteNumber("TEXCOORD_0", uv);
                w.WriteEndObject();
                w.WriteNumber("indices", index);
                w.WriteNumber("material", i);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("materials");
            for (int i = 0; i < meshes.Count; i++)
            {
                var mesh = meshes[i];
                w.WriteStartObject();
                w.WriteString("name", mesh.Name);
                w.WriteStartObject("pbrMetallicRoughness");
                // White is the default factor. Any other colour multiplies the texture, or stands
                // alone where there is none.
                if (mesh.Color != Vector4.One)
                    WriteVector(w, "baseColorFactor", [mesh.Color.X, mesh.Color.Y, mesh.Color.Z, mesh.Color.W]);
                if (primitives[i].Texture >= 0)
                {
                    w.WriteStartObject("baseColorTexture");
                    w.WriteNumber("index", primitives[i].Texture);
                    w.WriteEndObject();
                }
                // metallicFactor defaults to 1 in glTF, so the 0 must be written or stone would be
                // rendered as metal.
                if (!mesh.Material.Unlit)
                {
                    w.WriteNumber("metallicFactor", 0);
                    w.WriteNumber("roughnessFactor", (double)mesh.Material.Roughness);
                }
                w.WriteEndObject();
                if (mesh.Material.Unlit)
                {
                    // Under the default mode, OPAQUE, the colour's alpha would be ignored and the
                    // shell would look solid.
                    w.WriteString("alphaMode", "BLEND");
                    w.WriteStartObject("extensions");
                    // The extension has no properties; the presence of the empty object is what
                    // turns lighting off.
                    w.WriteStartObject("KHR_materials_unlit");
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // Texture i uses image i, so the index stored with a primitive fits both arrays.
            // Without a sampler glTF repeats the picture, so coordinates beyond 1 tile it.
            if (images.Count > 0)
            {
                w.WriteStartArray("textures");
                for (int i = 0; i < images.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("source", i);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("images");
                for (int i = 0; i < images.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", images[i].Title);
                    w.WriteNumber("bufferView", imageViews[i]);
                    w.WriteString("mimeType", ModelPicture.MimeType);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            w.WriteStartArray("accessors");
            foreach (var accessor in accessors)
                accessor(w);
            w.WriteEndArray();

            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in binary.Views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                if (target != 0)
                    w.WriteNumber("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("buffers");
            w.WriteStartObject();
            // A buffer without a uri is, in a GLB, the binary chunk that follows the JSON.
            w.WriteNumber("byteLength", bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        // the JSON chunk is padded with spaces, the binary one (already aligned) with zeros
        int jsonLength = (int)json.Length;
        // Rounds up to a multiple of 4: 17 becomes 20, and 20 stays 20.
        int jsonPadded = (jsonLength + 3) & ~3;
        // A 12-byte file header, then 8 bytes of length and type before each chunk's data. A
        // padded JSON of 1000 bytes and a buffer of 2000 give 3028.
        var file = new byte[12 + 8 + jsonPadded + 8 + bin.Length];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        // The total counts this header too, while a chunk's length counts its padding but not its
        // own 8 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        // GetBuffer avoids a copy but may return an array longer than the text, hence the cut to
        // jsonLength.
        json.GetBuffer().AsSpan(0, jsonLength).CopyTo(span[20..]);
        span.Slice(20 + jsonLength, jsonPadded - jsonLength).Fill((byte)' ');
        int binAt = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(span[binAt..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(binAt + 4)..], 0x004E4942);
        bin.CopyTo(span[(binAt + 8)..]);
        return file;
    }

    /// <summary>
    /// The infinite start values give way to the first point. With no positions they would remain,
    /// and the JSON writer throws on infinite numbers, so a mesh needs at least one position.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Vector3[] positions)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Widening to double writes the float's full value: 0.1f becomes 0.10000000149011612, where
    /// the float overload would write 0.1, a different number to a reader that parses doubles.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (float v in values)
            w.WriteNumberValue((double)v);
        w.WriteEndArray();
    }
}
