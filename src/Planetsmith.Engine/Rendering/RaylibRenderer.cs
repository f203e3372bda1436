using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Planetsmith.Engine;

/// <summary>
/// Draws a <see cref="DrawList"/> with raylib. The app's world is left-handed; the view transform
/// mirrors Z, which also turns the app's clockwise front faces into the counter-clockwise ones
/// OpenGL keeps under back-face culling. raylib matrices are the transposes of System.Numerics ones.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        uniform int opaque;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                float len = length(fragNormal);
                vec3 n = len > 1e-6 ? fragNormal / len : vec3(0.0);
                float d = max(dot(n, -lightDir), 0.0);
                c = base.rgb * (ambient + lightColor * d);
            }
            finalColor = vec4(c, opaque == 1 ? 1.0 : base.a);
        }
        """;

    private readonly Shader shader;
    private readonly int locLightDir, locLightColor, locAmbient, locLit, locOpaque, locUv;
    private RlMaterial material;
    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> textures = new();
    // weak: the GPU copy of a mesh or texture the app dropped is released at the next draw
    private readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> allMeshes = new();
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> allTextures = new();
    private readonly Texture2D white;

    internal RaylibRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lighting shader did not compile");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locLit = Raylib.GetShaderLocation(shader, "lit");
        locOpaque = Raylib.GetShaderLocation(shader, "opaque");
        locUv = Raylib.GetShaderLocation(shader, "uvTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color.white);
        white.Apply();
    }

    /// <summary>Meshes and textures sent to the GPU so far (whole or in part): none in a frame where nothing changed.</summary>
    internal long Uploads { get; private set; }

    internal void Draw(DrawList list, int width, int height)
    {
        ReleaseCollected();
        var camera = list.Camera;
        var clear = camera is { clearFlags: CameraClearFlags.SolidColor } ? camera.backgroundColor : Color.black;
        Raylib.ClearBackground(ToRl(clear));
        if (camera is null) return;

        Rlgl.DrawRenderBatchActive();
        var aspect = height == 0 ? 1f : width / (float)height;
        var view = camera.worldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        var projection = GlPerspective(camera.fieldOfView * Mathf.Deg2Rad, aspect, camera.nearClipPlane, camera.farClipPlane);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The Z mirror keeps the picture (and so each triangle's turn on screen) as the app sees it:
        // the app's fronts stay clockwise on screen, which OpenGL calls back faces. Cull its "front".
        Rlgl.SetCullFace(CullFront);

        SetVec3(locLightDir, list.LightDirection);
        SetVec3(locLightColor, new Vector3(list.LightColor.r, list.LightColor.g, list.LightColor.b));
        SetVec3(locAmbient, new Vector3(list.Ambient.r, list.Ambient.g, list.Ambient.b));

        var blend = BlendMode.Opaque;
        foreach (var item in list.Items)
        {
            var mat = item.Material;
            if (mat.blendMode != blend)
            {
                blend = mat.blendMode;
                ApplyBlend(blend);
            }
            var gpu = Mesh(item.Mesh);
            if (gpu is null) continue;
            var tex = Texture(mat.mainTexture ?? white);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
            var litFlag = mat.lit ? 1 : 0;
            var opaqueFlag = mat.isTransparent ? 0 : 1;
            Raylib.SetShaderValue(shader, locLit, &litFlag, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, locOpaque, &opaqueFlag, ShaderUniformDataType.Int);
            var uv = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            Raylib.SetShaderValue(shader, locUv, &uv, ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(gpu.Mesh, material, Matrix4x4.Transpose(item.LocalToWorld));
        }
        if (blend != BlendMode.Opaque) ApplyBlend(BlendMode.Opaque);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0;
    private const int CullBack = 1;

    private static void ApplyBlend(BlendMode mode)
    {
        Rlgl.DrawRenderBatchActive();
        switch (mode)
        {
            case BlendMode.Opaque:
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
                break;
            case BlendMode.Transparent:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                break;
            case BlendMode.Additive:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                Rlgl.DisableDepthMask();
                break;
        }
    }

    /// <summary>OpenGL perspective for row vectors: right-handed view space looking along −Z, clip z in [−w, w].</summary>
    internal static Matrix4x4 GlPerspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private static RlColor ToRl(Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    private GpuMesh? Mesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
            allMeshes.Add((new WeakReference<Mesh>(mesh), gpu));
        }
        if (gpu.Sync(mesh)) Uploads++;
        return gpu.Uploaded ? gpu : null;
    }

    internal RlTexture Texture(Texture2D tex)
    {
        if (!textures.TryGetValue(tex, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(tex, gpu);
            allTextures.Add((new WeakReference<Texture2D>(tex), gpu));
        }
        if (gpu.Sync(tex)) Uploads++;
        return gpu.Texture;
    }

    private void ReleaseCollected()
    {
        allMeshes.RemoveAll(e =>
        {
            if (e.owner.TryGetTarget(out _)) return false;
            e.gpu.Dispose();
            return true;
        });
        allTextures.RemoveAll(e =>
        {
            if (e.owner.TryGetTarget(out _)) return false;
            e.gpu.Dispose();
            return true;
        });
    }

    internal Color32[] ReadBack(int width, int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var result = new Color32[width * height];
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = (Color32*)image.Data;
            int w = Math.Min(width, image.Width), h = Math.Min(height, image.Height);
            // the image is top row first; frames keep the bottom row first
            for (var y = 0; y < h; y++)
            {
                var srcRow = src + (image.Height - 1 - y) * image.Width;
                new ReadOnlySpan<Color32>(srcRow, w).CopyTo(result.AsSpan(y * width, w));
            }
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var (_, m) in allMeshes) m.Dispose();
        foreach (var (_, t) in allTextures) t.Dispose();
        allMeshes.Clear();
        allTextures.Clear();
        Raylib.UnloadShader(shader);
    }

    /// <summary>GPU buffers of one mesh: re-created when its layout changes, otherwise updated by range.</summary>
    private sealed class GpuMesh : IDisposable
    {
        private int layout = -1;
        private int data = -1;

        public RlMesh Mesh;

        public bool Uploaded { get; private set; }

        /// <summary>Brings the GPU copy up to date; true when anything was sent.</summary>
        public bool Sync(Mesh mesh)
        {
            if (mesh.layoutVersion != layout)
            {
                Dispose();
                layout = mesh.layoutVersion;
                data = mesh.dataVersion;
                if (mesh.vertexCount > 0 && mesh.Indices.Length > 0) Upload(mesh);
                mesh.ClearDirty();
                return Uploaded;
            }
            if (mesh.dataVersion == data || !Uploaded) return false;
            data = mesh.dataVersion;
            var (ps, pc) = mesh.dirtyPositions;
            if (pc > 0) UpdateRange(0, mesh.Positions.Slice(ps, pc), ps * sizeof(Vector3));
            var (ns, nc) = mesh.dirtyNormals;
            if (nc > 0) UpdateRange(2, mesh.Normals.Slice(ns, nc), ns * sizeof(Vector3));
            if (mesh.dirtyTexcoords) UpdateRange(1, mesh.Texcoords, 0);
            mesh.ClearDirty();
            return true;
        }

        private void UpdateRange<T>(int buffer, ReadOnlySpan<T> values, int byteOffset) where T : unmanaged
        {
            fixed (T* p = values)
                Raylib.UpdateMeshBuffer(Mesh, buffer, p, values.Length * sizeof(T), byteOffset);
        }

        private void Upload(Mesh mesh)
        {
            Mesh = new RlMesh { VertexCount = mesh.vertexCount, TriangleCount = mesh.Indices.Length / 3 };
            fixed (Vector3* pos = mesh.Positions)
            fixed (Vector2* uv = mesh.Texcoords)
            fixed (Vector3* nor = mesh.Normals)
            fixed (ushort* idx = mesh.Indices)
            {
                Mesh.Vertices = (float*)pos;
                Mesh.TexCoords = (float*)uv;
                Mesh.Normals = (float*)nor;
                Mesh.Indices = idx;
                Raylib.UploadMesh(ref Mesh, true);
                // the vertex arrays stay managed: raylib must neither keep nor free them
                Mesh.Vertices = null;
                Mesh.TexCoords = null;
                Mesh.Normals = null;
            }
            // raylib draws indexed only while the mesh has CPU indices; it frees them on unload
            var bytes = (uint)(mesh.Indices.Length * sizeof(ushort));
            Mesh.Indices = (ushort*)Raylib.MemAlloc(bytes);
            mesh.Indices.CopyTo(new Span<ushort>(Mesh.Indices, mesh.Indices.Length));
            Uploaded = true;
        }

        public void Dispose()
        {
            if (!Uploaded) return;
            Raylib.UnloadMesh(Mesh);
            Mesh = default;
            Uploaded = false;
        }
    }

    private sealed class GpuTexture : IDisposable
    {
        private int version = -1;
        private int width;
        private int height;

        public RlTexture Texture;

        /// <summary>Brings the GPU copy up to date; true when the pixels were sent.</summary>
        public bool Sync(Texture2D tex)
        {
            if (tex.version == version) return false;
            version = tex.version;
            fixed (Color32* px = tex.Pixels)
            {
                if (Texture.Id != 0 && width == tex.width && height == tex.height)
                {
                    Raylib.UpdateTexture(Texture, px);
                }
                else
                {
                    Dispose();
                    var image = new Image
                    {
                        Data = px,
                        Width = tex.width,
                        Height = tex.height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    Texture = Raylib.LoadTextureFromImage(image);
                    width = tex.width;
                    height = tex.height;
                }
            }
            var filter = tex.filterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                _ when tex.mipmapCount > 1 => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            };
            if (tex.mipmapCount > 1) Raylib.GenTextureMipmaps(ref Texture);
            Raylib.SetTextureFilter(Texture, filter);
            Raylib.SetTextureWrap(Texture, tex.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return true;
        }

        public void Dispose()
        {
            if (Texture.Id == 0) return;
            Raylib.UnloadTexture(Texture);
            Texture = default;
        }
    }
}
