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
    private readonly SurfaceProgram plain;
    private readonly SurfaceProgram terrain;
    private readonly SurfaceProgram water;
    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> textures = new();
    // weak: the GPU copy of a mesh or texture the app dropped is released at the next draw
    private readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> allMeshes = new();
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> allTextures = new();
    private readonly Texture2D white;

    internal RaylibRenderer()
    {
        plain = new SurfaceProgram(SurfaceShaders.Plain);
        terrain = new SurfaceProgram(SurfaceShaders.Terrain);
        water = new SurfaceProgram(SurfaceShaders.Water);
        white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color.white);
        white.Apply();
    }

    /// <summary>Meshes and textures sent to the GPU so far (whole or in part): none in a frame where nothing changed.</summary>
    internal long Uploads { get; private set; }

    /// <summary>Meshes drawn so far, each time one is drawn (into each rectangle it is drawn in).</summary>
    internal long MeshesDrawn { get; private set; }

    /// <param name="only">Which of the list's items to draw (all when null); the others are known to draw nothing where this draw can reach.</param>
    /// <param name="clear">False: draw over what is there (the caller put the picture of the items before these in place).</param>
    internal void Draw(DrawList list, int width, int height, bool[]? only = null, bool clear = true)
    {
        ReleaseCollected();
        var camera = list.Camera;
        var background = camera is { clearFlags: CameraClearFlags.SolidColor } ? camera.backgroundColor : Color.black;
        if (clear) Raylib.ClearBackground(ToRl(background));
        if (camera is null) return;

        Rlgl.DrawRenderBatchActive();
        var (view, projection) = Matrices(camera, width, height);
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

        var eye = camera.transform.position;
        var viewProj = Matrix4x4.Transpose(view * projection);
        foreach (var program in (ReadOnlySpan<SurfaceProgram>)[plain, terrain, water])
            program.SetScene(list.LightDirection, ToVec3(list.LightColor), ToVec3(list.Ambient), eye, viewProj);

        var blend = BlendMode.Opaque;
        for (var i = 0; i < list.Items.Count; i++)
        {
            if (only is not null && !only[i]) continue;
            var item = list.Items[i];
            var mat = item.Material;
            if (mat.blendMode != blend)
            {
                blend = mat.blendMode;
                ApplyBlend(blend);
            }
            var gpu = Mesh(item.Mesh);
            if (gpu is null) continue;
            var program = mat.shading switch { SurfaceShading.Water => water, SurfaceShading.Terrain => terrain, _ => plain };
            program.SetMaterial(mat, Texture(mat.mainTexture ?? white));
            Raylib.DrawMesh(gpu.Mesh, program.Material, Matrix4x4.Transpose(item.LocalToWorld));
            MeshesDrawn++;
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

    /// <summary>The camera's view (Z mirrored into OpenGL's right-handed space) and projection, for row vectors.</summary>
    internal static (Matrix4x4 view, Matrix4x4 projection) Matrices(Camera camera, int width, int height)
    {
        var aspect = height == 0 ? 1f : width / (float)height;
        var view = camera.worldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        return (view, GlPerspective(camera.fieldOfView * Mathf.Deg2Rad, aspect, camera.nearClipPlane, camera.farClipPlane));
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

    private static Vector3 ToVec3(Color c) => new(c.r, c.g, c.b);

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
        plain.Dispose();
        terrain.Dispose();
        water.Dispose();
    }

    /// <summary>One compiled fragment stage over the shared vertex stage, with its uniform locations.</summary>
    private sealed class SurfaceProgram : IDisposable
    {
        private readonly Shader shader;
        private readonly int lightDir, lightColor, ambient, lit, opaque, uvTransform, seaLevel, poleGap;
        private readonly int shore, lowland, rock, snow, paintedSea, viewPos, viewProj;

        public RlMaterial Material;

        public SurfaceProgram(string fragment)
        {
            shader = Raylib.LoadShaderFromMemory(SurfaceShaders.Vertex, fragment);
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("a surface shader did not compile");
            int Loc(string name) => Raylib.GetShaderLocation(shader, name);
            (lightDir, lightColor, ambient, lit, opaque, uvTransform) =
                (Loc("lightDir"), Loc("lightColor"), Loc("ambient"), Loc("lit"), Loc("opaque"), Loc("uvTransform"));
            (seaLevel, poleGap, paintedSea, viewPos, viewProj) =
                (Loc("seaLevel"), Loc("poleGap"), Loc("paintedSea"), Loc("viewPos"), Loc("viewProj"));
            (shore, lowland, rock, snow) = (Loc("shoreColor"), Loc("lowlandColor"), Loc("rockColor"), Loc("snowColor"));
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
        }

        public void SetScene(Vector3 light, Vector3 colour, Vector3 ambientLight, Vector3 eye, Matrix4x4 viewProjection)
        {
            Set(lightDir, light);
            Set(lightColor, colour);
            Set(ambient, ambientLight);
            Set(viewPos, eye);
            if (viewProj >= 0) Raylib.SetShaderValueMatrix(shader, viewProj, viewProjection);
        }

        public void SetMaterial(Material mat, RlTexture texture)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
            Set(lit, mat.lit ? 1 : 0);
            Set(opaque, mat.isTransparent ? 0 : 1);
            var uv = new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            if (uvTransform >= 0) Raylib.SetShaderValue(shader, uvTransform, &uv, ShaderUniformDataType.Vec4);
            var ground = mat.shading == SurfaceShading.Terrain;
            Set(seaLevel, mat.shading == SurfaceShading.Plain ? 0f : mat.seaLevel);
            Set(poleGap, mat.shading == SurfaceShading.Plain ? 0f : mat.poleGap);
            if (!ground) return;
            var look = mat.terrain;
            Set(shore, ToVec3(look.Shore));
            Set(lowland, ToVec3(look.Lowland));
            Set(rock, ToVec3(look.Rock));
            Set(snow, ToVec3(look.Snow));
            Set(paintedSea, look.PaintedSea ? 1 : 0);
        }

        // a stage that does not use a uniform has no location for it
        private void Set(int loc, int v)
        {
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Int);
        }

        private void Set(int loc, float v)
        {
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);
        }

        private void Set(int loc, Vector3 v)
        {
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
        }

        public void Dispose() => Raylib.UnloadShader(shader);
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

    // Mip chains made ahead, each for the pixels of one version of its texture.
    private static readonly ConditionalWeakTable<Texture2D, MipChain> MipChains = new();

    private sealed record MipChain(int Version, Image Image);

    /// <summary>
    /// Makes the smaller copies of a texture with them ahead, from any thread, so its first upload sends
    /// them instead of having the GPU make them (a software GPU's long frame). Nothing for one without.
    /// </summary>
    internal static void PrepareMipChain(Texture2D tex)
    {
        if (tex.mipmapCount <= 1) return;
        Image image;
        lock (tex)
        {
            var version = tex.version;
            if (MipChains.TryGetValue(tex, out var known) && known.Version == version) return;
            fixed (Color32* px = tex.Pixels)
                image = Raylib.ImageCopy(new Image { Data = px, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.ImageMipmaps(ref image);
            if (MipChains.TryGetValue(tex, out var stale)) Raylib.UnloadImage(stale.Image);
            MipChains.AddOrUpdate(tex, new MipChain(version, image));
        }
    }

    // The chain made ahead for the texture's pixels as they are now, handed over once; null when there is none.
    private static Image? TakeMipChain(Texture2D tex)
    {
        if (tex.mipmapCount <= 1) return null;
        lock (tex)
        {
            if (!MipChains.TryGetValue(tex, out var chain)) return null;
            MipChains.Remove(tex);
            if (chain.Version == tex.version) return chain.Image;
            Raylib.UnloadImage(chain.Image);
            return null;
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
            var prepared = TakeMipChain(tex);
            fixed (Color32* px = tex.Pixels)
            {
                if (prepared is { } chain)
                {
                    // the smaller copies were made off the main thread: all of them are sent as they are
                    Dispose();
                    Texture = Raylib.LoadTextureFromImage(chain);
                    Raylib.UnloadImage(chain);
                    width = tex.width;
                    height = tex.height;
                }
                else if (Texture.Id != 0 && width == tex.width && height == tex.height)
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
            if (tex.mipmapCount > 1 && prepared is null) Raylib.GenTextureMipmaps(ref Texture);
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
