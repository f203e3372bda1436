using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Planetsmith.Engine;

/// <summary>
/// The 3-D scene kept in a picture of window size between frames. A frame redraws only the rectangle
/// around what changed there (a mesh that moved, a texture that turned over), everything in it in the
/// usual order, and then copies the picture to the window; a new view or size redraws all of it.
/// A software rasterizer pays for every pixel of the sky, the planet and the halo, so a spinning
/// planet or an orbiting moon costs its own rectangle instead of the window.
/// </summary>
internal sealed unsafe class SceneLayer : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;
    // rasterizing rounds to pixel centres; an outline may be met a pixel beyond its projection
    private const int Margin = 2;

    private RenderTexture2D target;
    private int width, height;
    private bool valid;
    private FrameSnapshot.View view;
    private List<(FrameSnapshot.Item item, PixelRect rect)> drawn = [], next = [];

    /// <summary>The share of the window's pixels the last frame redrew (0 when only the copy was shown).</summary>
    internal double Redrawn { get; private set; }

    internal void Draw(RaylibRenderer renderer, DrawList list, int w, int h)
    {
        if (w != width || h != height || target.Id == 0) Resize(w, h);
        var whole = new PixelRect(0, 0, w, h);
        var viewNow = FrameSnapshot.View.Of(list);
        var all = !valid || viewNow != view;
        next.Clear();
        if (list.Camera is { } camera)
        {
            var (v, projection) = RaylibRenderer.Matrices(camera, w, h);
            foreach (var item in list.Items) next.Add((FrameSnapshot.Item.Of(item), OnScreen(item, v, projection, w, h)));
        }
        else
        {
            foreach (var item in list.Items) next.Add((FrameSnapshot.Item.Of(item), whole));
        }
        damage.Clear();
        if (all)
        {
            damage.Add(whole);
        }
        else
        {
            // a pixel outside every changed item's rectangle, old or new, is met by the same items in the same order
            for (var i = 0; i < Math.Max(next.Count, drawn.Count); i++)
            {
                if (i < next.Count && i < drawn.Count && next[i].item == drawn[i].item) continue;
                if (i < drawn.Count) Add(drawn[i].rect);
                if (i < next.Count) Add(next[i].rect);
            }
        }
        (drawn, next) = (next, drawn);
        view = viewNow;
        valid = true;
        Redrawn = damage.Sum(r => r.Area) / (double)whole.Area;
        if (damage.Count > 0)
        {
            Raylib.BeginTextureMode(target);
            Rlgl.EnableScissorTest();
            var only = new bool[list.Items.Count];
            foreach (var rect in damage)
            {
                Rlgl.Scissor(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
                // what lies wholly outside the rectangle would draw nothing there
                for (var i = 0; i < only.Length; i++) only[i] = drawn[i].rect.Overlaps(rect);
                renderer.Draw(list, w, h, only);
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private readonly List<PixelRect> damage = [];

    /// <summary>Adds a rectangle to redraw; rectangles that overlap are redrawn as the one around both.</summary>
    private void Add(PixelRect rect)
    {
        if (rect.IsEmpty) return;
        for (var i = 0; i < damage.Count; i++)
        {
            if (!damage[i].Overlaps(rect)) continue;
            var merged = damage[i].Union(rect);
            damage.RemoveAt(i);
            Add(merged);
            return;
        }
        damage.Add(rect);
    }

    // the binding's own blit passes no rectangles; the driver's entry point takes them
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit = LoadBlit();

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> LoadBlit()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var lookup))
            throw new InvalidOperationException("OpenGL's glXGetProcAddressARB was not found");
        var name = "glBlitFramebuffer\0"u8;
        nint entry;
        fixed (byte* p = name) entry = ((delegate* unmanaged<byte*, nint>)lookup)(p);
        if (entry == 0) throw new InvalidOperationException("OpenGL has no glBlitFramebuffer");
        return (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)entry;
    }

    private void Resize(int w, int h)
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(target)) throw new InvalidOperationException($"no {w} × {h} picture for the scene could be made");
        (width, height) = (w, h);
        valid = false;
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

    private static int Clamp(float v, int max) => (int)Math.Clamp(v, 0f, max);

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        valid = false;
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
