using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Planetsmith.Engine;

/// <summary>
/// The 3-D scene kept in a picture of window size between frames, and the interface over it in a
/// second one. A frame redraws only the rectangles around what changed in the scene (a mesh that
/// moved, a texture that turned over), everything in them in the usual order, and the interface over
/// them, then copies the picture to the window; a new view, size or interface redraws all of it.
/// A software rasterizer pays for every pixel of the sky, the planet and the halo, so a spinning
/// planet or an orbiting moon costs its own rectangle instead of the window.
/// </summary>
internal sealed unsafe class SceneLayer : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x100;
    private const uint Nearest = 0x2600;
    // rasterizing rounds to pixel centres; an outline may be met a pixel beyond its projection
    private const int Margin = 2;

    // the scene's opaque items that keep still, all of the scene, and the scene with the interface over it as the window shows it
    private RenderTexture2D still, target, picture;
    private int width, height;
    private bool valid;
    private FrameSnapshot.View view;
    private List<(FrameSnapshot.Item item, PixelRect rect)> drawn = [], next = [];

    /// <summary>The share of the window's pixels the last frame redrew (0 when only the copy was shown).</summary>
    internal double Redrawn { get; private set; }

    /// <summary>Draws the frame's scene and interface where they changed, and shows the picture.</summary>
    internal void Draw(RaylibRenderer renderer, DrawList list, Gui.RaylibUiRenderer ui, IReadOnlyList<Gui.DrawCommand[]> batches, int w, int h)
    {
        if (w != width || h != height || target.Id == 0) Resize(w, h);
        var whole = new PixelRect(0, 0, w, h);
        DrawScene(renderer, list, w, h);

        // The interface goes over the scene in a second picture: where neither changed, it is kept.
        foreach (var batch in batches) ui.Prepare(batch);
        commands.Clear();
        foreach (var batch in batches)
            foreach (var c in batch) commands.Add(FrameSnapshot.Command.Of(c));
        var sameInterface = shown && ui.AtlasInstalls == atlasInstalls && commands.SequenceEqual(shownCommands);
        (commands, shownCommands) = (shownCommands, commands);
        atlasInstalls = ui.AtlasInstalls;
        shown = true;
        var bound = !sameInterface || damage.Contains(whole) ? whole : damage.Count == 0 ? PixelRect.Empty : damage.Aggregate((a, b) => a.Union(b));
        Rlgl.DrawRenderBatchActive();
        if (!bound.IsEmpty)
        {
            Copy(target.Id, picture.Id, bound);
            Raylib.BeginTextureMode(picture);
            ui.Bound = bound == whole ? null : new Rect(bound.X0, h - bound.Y1, bound.X1 - bound.X0, bound.Y1 - bound.Y0);
            try
            {
                foreach (var batch in batches) ui.DrawPrepared(batch);
            }
            finally
            {
                ui.Bound = null;
            }
            Raylib.EndTextureMode();
        }
        // a window that kept last frame's picture needs only what changed since
        var show = windowHolds ? bound : whole;
        if (!show.IsEmpty) Copy(picture.Id, 0, show);
        copiedToWindow |= !show.IsEmpty;
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Shown = show;
        windowHolds = KeepsWindow;
    }

    /// <summary>
    /// True where the window's back buffer outlives a frame (it is shown by copying a part of it, not
    /// swapped away), so it is drawn only where the picture changed.
    /// </summary>
    internal bool KeepsWindow { get; init; }

    /// <summary>The window's rectangle the last frame drew into; null once the window was drawn otherwise.</summary>
    internal PixelRect? Shown { get; private set; }

    private bool windowHolds;

    /// <summary>The window's back buffer was swapped away: the next frame copies all of the picture again.</summary>
    internal void WindowSwapped()
    {
        windowHolds = false;
        Shown = null;
    }

    private bool shown;
    private int atlasInstalls;
    private List<FrameSnapshot.Command> commands = [], shownCommands = [];

    /// <summary>The next frame draws everything again (the window's picture was drawn over outside this layer).</summary>
    internal void Forget()
    {
        valid = shown = false;
        WindowSwapped();
    }

    private static void Copy(uint from, uint to, PixelRect r, uint buffers = ColorBufferBit)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Blit(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, buffers, Nearest);
    }

    private void DrawScene(RaylibRenderer renderer, DrawList list, int w, int h)
    {
        var whole = new PixelRect(0, 0, w, h);
        var viewNow = FrameSnapshot.View.Of(list);
        // the opaque items come first in the list
        var opaqueNow = 0;
        while (opaqueNow < list.Items.Count && !list.Items[opaqueNow].Material.isTransparent) opaqueNow++;
        var all = !valid || viewNow != view || opaqueNow != opaqueCount;
        next.Clear();
        if (list.Camera is { } camera)
        {
            var (v, projection) = RaylibRenderer.Matrices(camera, w, h);
            (cameraView, cameraProjection) = (v, projection);
            foreach (var item in list.Items) next.Add((FrameSnapshot.Item.Of(item), OnScreen(item, v, projection, w, h)));
        }
        else
        {
            foreach (var item in list.Items) next.Add((FrameSnapshot.Item.Of(item), whole));
        }
        var count = next.Count;
        // what each mesh's vertices did since the last frame, once per mesh however many items draw it
        traced.Clear();
        foreach (var item in list.Items)
        {
            var trace = traces.GetValue(item.Mesh, static _ => new VertexTrace());
            if (trace.Take(item.Mesh, frameStamp)) traced.Add(trace);
        }
        if (keptNow.Length < count)
        {
            keptNow = new bool[count];
            Array.Resize(ref keptBefore, count);
        }
        damage.Clear();
        stillDamage.Clear();
        if (all)
        {
            damage.Add(whole);
            stillDamage.Add(whole);
        }
        // An opaque item that did not change this frame is kept, with its depth, in the still picture;
        // the others are drawn over it. An item's rectangle in the still picture is redrawn only when it
        // starts or stops changing, so a moon orbiting in front of the sky and the planet costs its own
        // pixels a frame, not theirs. An item whose vertices moved in part stays kept: the still picture
        // is redrawn round its changed triangles, so a planet being sculpted is not drawn whole behind
        // its water.
        for (var i = 0; i < Math.Max(count, drawn.Count); i++)
        {
            var same = i < count && i < drawn.Count && next[i].item == drawn[i].item;
            var moved = !same && i < count && i < drawn.Count && list.Camera is not null && next[i].item == drawn[i].item with { Data = next[i].item.Data }
                ? traces.GetValue(next[i].item.Mesh, static _ => new VertexTrace()).OnScreen(list.Items[i], cameraView, cameraProjection, w, h)
                : null;
            var kept = i < opaqueNow && (same || moved is not null);
            var wasKept = i < keptCount && keptBefore[i];
            if (i < count) keptNow[i] = kept;
            if (all) continue;
            // a pixel outside every changed item's rectangle, old or new, is met by the same items in the same order
            var old = i < drawn.Count ? drawn[i].rect : PixelRect.Empty;
            var now = i < count ? next[i].rect : PixelRect.Empty;
            if (moved is { } part)
            {
                // only round the triangles its changed vertices belong to, where they were and are
                Add(damage, part);
                if (kept) Add(stillDamage, part);
            }
            else if (!same)
            {
                Add(damage, old);
                Add(damage, now);
            }
            if (kept != wasKept) Add(stillDamage, kept ? now : old);
        }
        foreach (var trace in traced) trace.Commit(frameStamp);
        frameStamp++;
        (drawn, next) = (next, drawn);
        (keptNow, keptBefore) = (keptBefore, keptNow);
        keptCount = count;
        view = viewNow;
        opaqueCount = opaqueNow;
        valid = true;
        Redrawn = damage.Sum(r => r.Area) / (double)whole.Area;
        if (only.Length < count) only = new bool[count];
        Rlgl.EnableScissorTest();
        if (stillDamage.Count > 0)
        {
            Raylib.BeginTextureMode(still);
            foreach (var rect in stillDamage)
            {
                Scissor(rect);
                // what lies wholly outside the rectangle would draw nothing there
                for (var i = 0; i < count; i++) only[i] = keptBefore[i] && drawn[i].rect.Overlaps(rect);
                renderer.Draw(list, w, h, only);
                Rlgl.DrawRenderBatchActive();
            }
            Raylib.EndTextureMode();
        }
        Rlgl.DisableScissorTest();
        if (damage.Count == 0) return;
        foreach (var rect in damage) Copy(still.Id, target.Id, rect, ColorBufferBit | DepthBufferBit);
        if (!keptBefore.AsSpan(0, count).Contains(false)) return;
        Raylib.BeginTextureMode(target);
        Rlgl.EnableScissorTest();
        foreach (var rect in damage)
        {
            Scissor(rect);
            for (var i = 0; i < count; i++) only[i] = !keptBefore[i] && drawn[i].rect.Overlaps(rect);
            renderer.Draw(list, w, h, only, clear: false);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    private static void Scissor(PixelRect r) => Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);

    private readonly List<PixelRect> damage = [], stillDamage = [];
    private readonly List<VertexTrace> traced = [];
    private int frameStamp = 1;
    private Matrix4x4 cameraView, cameraProjection;
    private readonly ConditionalWeakTable<Mesh, VertexTrace> traces = new();
    // which items a rectangle's draw takes; kept between frames, its first list.Items.Count places used
    private bool[] only = [];
    private int opaqueCount = -1;
    // which items the still picture holds, this frame and the one before (by place in the list)
    private bool[] keptNow = [], keptBefore = [];
    private int keptCount;

    /// <summary>Adds a rectangle to redraw; rectangles that overlap are redrawn as the one around both.</summary>
    private static void Add(List<PixelRect> rects, PixelRect rect)
    {
        if (rect.IsEmpty) return;
        for (var i = 0; i < rects.Count; i++)
        {
            if (!rects[i].Overlaps(rect)) continue;
            var merged = rects[i].Union(rect);
            rects.RemoveAt(i);
            Add(rects, merged);
            return;
        }
        rects.Add(rect);
    }

    // the binding's own blit passes no rectangles; the driver's entry points
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlEntry("glBlitFramebuffer\0"u8);

    internal static nint GlEntry(ReadOnlySpan<byte> name)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var lookup))
            throw new InvalidOperationException("OpenGL's glXGetProcAddressARB was not found");
        nint entry;
        fixed (byte* p = name) entry = ((delegate* unmanaged<byte*, nint>)lookup)(p);
        if (entry == 0) throw new InvalidOperationException($"OpenGL has no {System.Text.Encoding.ASCII.GetString(name[..^1])}");
        return entry;
    }

    private bool copiedToWindow;

    /// <summary>
    /// For a frame that draws nothing: makes one more piece of the pictures' first use ready, so the frame
    /// that first draws with them does not pay it all: the pictures for this size, then a first copy to the
    /// window (a software GPU's first one costs tens of milliseconds whatever its size). Nothing once done.
    /// </summary>
    internal void Prepare(int w, int h)
    {
        if (w != width || h != height || target.Id == 0)
        {
            Resize(w, h);
            return;
        }
        if (copiedToWindow) return;
        // the pixel it leaves is drawn over: a layer that has not drawn yet shows the whole picture first
        Copy(picture.Id, 0, new PixelRect(0, 0, 1, 1));
        Rlgl.BindFramebuffer(Framebuffer, 0);
        copiedToWindow = true;
    }

    private void Resize(int w, int h)
    {
        Unload();
        still = LoadPicture(w, h, depth: true);
        target = LoadPicture(w, h, depth: true);
        picture = LoadPicture(w, h, depth: false);
        (width, height) = (w, h);
        Forget();
    }

    /// <summary>
    /// A picture the GPU draws into, stored blue first as a window's pixels are, so copying it to the
    /// window is a plain copy of bytes (a software GPU otherwise converts every pixel with a shader).
    /// </summary>
    internal static RenderTexture2D LoadPicture(int w, int h, bool depth)
    {
        const uint Texture2D = 0x0DE1, Rgba8 = 0x8058, Bgra = 0x80E1, UnsignedByte = 0x1401, MinFilter = 0x2801, MagFilter = 0x2800;
        uint texture;
        GenTextures(1, &texture);
        BindTexture(Texture2D, texture);
        TexImage2D(Texture2D, 0, (int)Rgba8, w, h, 0, Bgra, UnsignedByte, null);
        TexParameteri(Texture2D, MinFilter, (int)Nearest);
        TexParameteri(Texture2D, MagFilter, (int)Nearest);
        BindTexture(Texture2D, 0);
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var depthBuffer = 0u;
        if (depth)
        {
            depthBuffer = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(framebuffer, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var result = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Raylib_cs.Texture2D { Id = depthBuffer, Width = w, Height = h, Mipmaps = 1 },
        };
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Raylib.UnloadRenderTexture(result);
            throw new InvalidOperationException($"no {w} × {h} picture for the scene could be made");
        }
        return result;
    }

    private static readonly delegate* unmanaged<int, uint*, void> GenTextures = (delegate* unmanaged<int, uint*, void>)GlEntry("glGenTextures\0"u8);
    private static readonly delegate* unmanaged<uint, uint, void> BindTexture = (delegate* unmanaged<uint, uint, void>)GlEntry("glBindTexture\0"u8);
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlEntry("glTexImage2D\0"u8);
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameteri = (delegate* unmanaged<uint, uint, int, void>)GlEntry("glTexParameteri\0"u8);

    private void Unload()
    {
        foreach (var p in (ReadOnlySpan<RenderTexture2D>)[still, target, picture])
            if (p.Id != 0) Raylib.UnloadRenderTexture(p);
        (still, target, picture) = (default, default, default);
    }

    /// <summary>The window pixels (from the bottom left) an item can touch: its box's corners, projected, cut to its ball's outline.</summary>
    internal static PixelRect OnScreen(DrawItem item, Matrix4x4 view, Matrix4x4 projection, int w, int h)
    {
        var whole = new PixelRect(0, 0, w, h);
        var extent = Extents.GetValue(item.Mesh, static _ => new Extent()).Of(item.Mesh);
        var (min, max, radius) = (extent.Min, extent.Max, extent.Radius);
        if (item.Material.poleGap > 0)
        {
            // the vertex stage draws the last ring at the pole itself, as far from the origin as the farthest vertex
            min = Vector3.Min(min, new Vector3(0, -extent.Length, 0));
            max = Vector3.Max(max, Vector3.Zero);
            radius = MathF.Max(radius, extent.Centre.Length() + extent.Length);
        }
        var m = item.LocalToWorld * view * projection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), m);
            // a corner at or behind the eye projects nowhere sensible: the item may cover anything
            if (!(clip.W > 1e-6f)) return whole;
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            if (!float.IsFinite(x) || !float.IsFinite(y)) return whole;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        // the ball: in view space the eye looks along −Z; its outline is met by the planes through the eye touching it
        var local = item.LocalToWorld;
        var scale = MathF.Max(new Vector3(local.M11, local.M12, local.M13).Length(),
            MathF.Max(new Vector3(local.M21, local.M22, local.M23).Length(), new Vector3(local.M31, local.M32, local.M33).Length()));
        var c = Vector3.Transform(Vector3.Transform(extent.Centre, local), view);
        var r = radius * scale * 1.001f + 1e-5f;
        if (-c.Z > r)
        {
            var (sx0, sx1) = Tangents(c.X, -c.Z, r);
            var (sy0, sy1) = Tangents(c.Y, -c.Z, r);
            (x0, x1) = (MathF.Max(x0, sx0 * projection.M11), MathF.Min(x1, sx1 * projection.M11));
            (y0, y1) = (MathF.Max(y0, sy0 * projection.M22), MathF.Min(y1, sy1 * projection.M22));
        }
        if (x1 < x0 || y1 < y0) return PixelRect.Empty;
        return new PixelRect(Clamp(MathF.Floor((x0 * 0.5f + 0.5f) * w) - Margin, w), Clamp(MathF.Floor((y0 * 0.5f + 0.5f) * h) - Margin, h),
            Clamp(MathF.Ceiling((x1 * 0.5f + 0.5f) * w) + Margin, w), Clamp(MathF.Ceiling((y1 * 0.5f + 0.5f) * h) + Margin, h));
    }

    /// <summary>The slopes (across over depth) of the two lines through the eye touching a circle in front of it.</summary>
    private static (float, float) Tangents(float across, float depth, float radius)
    {
        var toCentre = MathF.Atan2(across, depth);
        var half = MathF.Asin(MathF.Min(1f, radius / MathF.Sqrt(across * across + depth * depth)));
        return (MathF.Tan(toCentre - half), MathF.Tan(toCentre + half));
    }

    private static readonly ConditionalWeakTable<Mesh, Extent> Extents = new();

    /// <summary>A mesh's box and ball, from its vertices as they are (its bounds are the app's to keep up).</summary>
    private sealed class Extent
    {
        private int layout = -1, data = -1;

        public Vector3 Min, Max, Centre;
        public float Radius, Length;

        public Extent Of(Mesh mesh)
        {
            if (mesh.layoutVersion == layout && mesh.dataVersion == data) return this;
            (layout, data) = (mesh.layoutVersion, mesh.dataVersion);
            var positions = mesh.Positions;
            (Min, Max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var p in positions) (Min, Max) = (Vector3.Min(Min, p), Vector3.Max(Max, p));
            if (positions.IsEmpty) (Min, Max) = (Vector3.Zero, Vector3.Zero);
            Centre = (Min + Max) * 0.5f;
            float radius = 0, length = 0;
            foreach (var p in positions)
                (radius, length) = (MathF.Max(radius, Vector3.DistanceSquared(p, Centre)), MathF.Max(length, p.LengthSquared()));
            (Radius, Length) = (MathF.Sqrt(radius), MathF.Sqrt(length));
            return this;
        }
    }

    /// <summary>
    /// A mesh's positions and normals as the layer last drew them (the mesh is written in place), and
    /// the triangles whose corners changed since: a brush moves a few thousand of a planet's vertices,
    /// and only those triangles, where they were and where they are, need drawing again.
    /// </summary>
    private sealed class VertexTrace
    {
        private int layout = -1, data = -1, stamp;
        private Vector3[] positions = [], normals = [];
        // the vertices that changed, and every corner of a triangle using one (each once)
        private int[] changed = [], corners = [], cornerMark = [];
        private int changedCount, cornerCount;
        private bool whole = true;
        private Mesh? mesh;

        /// <summary>Finds what changed since the last frame; true when there is something to commit after the frame.</summary>
        public bool Take(Mesh m, int frame)
        {
            if (stamp == frame) return false;
            stamp = frame;
            mesh = m;
            (changedCount, cornerCount) = (0, 0);
            if (m.layoutVersion != layout || m.changedWhole || positions.Length != m.vertexCount || normals.Length != m.Normals.Length)
            {
                whole = true;
                return true;
            }
            whole = false;
            if (m.dataVersion == data) return false;
            ReadOnlySpan<Vector3> p = m.Positions, n = m.Normals;
            var (ps, pc) = m.changedPositions;
            var (ns, nc) = m.changedNormals;
            var start = pc == 0 ? ns : nc == 0 ? ps : Math.Min(ps, ns);
            var end = Math.Max(pc == 0 ? 0 : ps + pc, nc == 0 ? 0 : ns + nc);
            if (changed.Length < end - start) changed = new int[end - start];
            for (var v = start; v < end; v++)
                if (!Same(p[v], positions[v]) || !Same(n[v], normals[v])) changed[changedCount++] = v;
            var table = m.Table();
            var indices = m.Indices;
            for (var c = 0; c < changedCount; c++)
            {
                var v = changed[c];
                for (var t = table.Start[v]; t < table.Start[v + 1]; t++)
                {
                    var first = table.Triangles[t] * 3;
                    for (var k = first; k < first + 3; k++)
                    {
                        int corner = indices[k];
                        if (cornerMark[corner] == frame) continue;
                        cornerMark[corner] = frame;
                        if (cornerCount == corners.Length) Array.Resize(ref corners, Math.Max(64, corners.Length * 2));
                        corners[cornerCount++] = corner;
                    }
                }
            }
            return true;
        }

        /// <summary>
        /// The pixels the changed triangles cover drawn now or as last drawn; null where only a whole
        /// redraw of the item will do (a new topology, all of it replaced, a corner at or behind the eye).
        /// </summary>
        public PixelRect? OnScreen(DrawItem item, Matrix4x4 view, Matrix4x4 projection, int w, int h)
        {
            if (whole) return null;
            if (cornerCount == 0) return PixelRect.Empty;
            var m = item.LocalToWorld * view * projection;
            var pole = item.Material.poleGap > 0;
            var now = item.Mesh.Positions;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool Point(Vector3 p)
            {
                var clip = Vector4.Transform(new Vector4(p, 1f), m);
                if (!(clip.W > 1e-6f)) return false;
                float x = clip.X / clip.W, y = clip.Y / clip.W;
                if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
                (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
                return true;
            }
            // the vertex stage may close a ring near the pole on the pole itself
            // (with room for the GPU's own rounding of the test)
            var poleLimit = pole ? MathF.Cos(item.Material.poleGap * 1.5f) - 1e-3f : 0f;
            bool Project(Vector3 p) => Point(p) && (!pole || !(p.Y < -p.Length() * poleLimit) || Point(new Vector3(0, -p.Length(), 0)));
            for (var c = 0; c < cornerCount; c++)
            {
                var v = corners[c];
                if (!Project(now[v]) || (!Same(positions[v], now[v]) && !Project(positions[v]))) return null;
            }
            return new PixelRect(Clamp(MathF.Floor((x0 * 0.5f + 0.5f) * w) - Margin, w), Clamp(MathF.Floor((y0 * 0.5f + 0.5f) * h) - Margin, h),
                Clamp(MathF.Ceiling((x1 * 0.5f + 0.5f) * w) + Margin, w), Clamp(MathF.Ceiling((y1 * 0.5f + 0.5f) * h) + Margin, h));
        }

        // bit for bit: what the GPU was given
        private static bool Same(Vector3 a, Vector3 b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
            BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
            BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

        /// <summary>After the frame: the mesh as drawn becomes the one to compare with next.</summary>
        public void Commit(int frame)
        {
            var m = mesh!;
            if (whole)
            {
                (layout, positions, normals) = (m.layoutVersion, m.Positions.ToArray(), m.Normals.ToArray());
                if (cornerMark.Length != positions.Length) cornerMark = new int[positions.Length];
            }
            else
            {
                ReadOnlySpan<Vector3> p = m.Positions, n = m.Normals;
                for (var c = 0; c < changedCount; c++)
                {
                    var v = changed[c];
                    (positions[v], normals[v]) = (p[v], n[v]);
                }
            }
            data = m.dataVersion;
            m.TakeChanges();
        }
    }

    private static int Clamp(float v, int max) => (int)Math.Clamp(v, 0f, max);

    public void Dispose()
    {
        Unload();
        Forget();
    }
}

/// <summary>A rectangle of pixels, [X0, X1) × [Y0, Y1); empty when it has no area.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public bool Overlaps(PixelRect other) => !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
}
