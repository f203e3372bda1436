using System.Numerics;
using Planetsmith.Engine.Typography;
using Raylib_cs;

namespace Planetsmith.Engine.Gui;

/// <summary>
/// Draws user-interface commands in the window with raylib, in screen pixels from the top-left.
/// Textures come from the renderer's GPU copies (rows stored bottom first, so sources are flipped).
/// </summary>
internal sealed class RaylibUiRenderer : IUiRenderer
{
    private readonly Func<Texture2D, Raylib_cs.Texture2D> gpuTexture;
    private readonly FontAtlases atlases = new();
    private readonly HashSet<FontFace> faces = new();

    internal RaylibUiRenderer(Func<Texture2D, Raylib_cs.Texture2D> gpuTexture) => this.gpuTexture = gpuTexture;

    // Texts drawn lately, laid out and their characters noted once; texts are compared by reference, so a long
    // one is not hashed every frame. Emptied when it grows past the limit (texts that change every frame).
    private const int CacheLimit = 512;
    private readonly Dictionary<LayoutKey, List<TextLine>> layouts = new();
    private readonly HashSet<(FontFace, string)> required = new(new SameText());

    private readonly record struct LayoutKey(FontFace Face, string Text, float Size, float Width, float Height, TextAnchor Anchor, bool Wrap)
    {
        public bool Equals(LayoutKey other) => ReferenceEquals(Text, other.Text) && Face == other.Face && Size == other.Size &&
            Width == other.Width && Height == other.Height && Anchor == other.Anchor && Wrap == other.Wrap;

        public override int GetHashCode() =>
            HashCode.Combine(Face, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Text), Size, Width, Height, Anchor, Wrap);
    }

    private sealed class SameText : IEqualityComparer<(FontFace, string)>
    {
        public bool Equals((FontFace, string) a, (FontFace, string) b) => a.Item1 == b.Item1 && ReferenceEquals(a.Item2, b.Item2);

        public int GetHashCode((FontFace, string) k) => HashCode.Combine(k.Item1, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item2));
    }

    public void Draw(IReadOnlyList<DrawCommand> commands)
    {
        Prepare(commands);
        DrawPrepared(commands);
    }

    /// <summary>Glyph atlases put in place so far; text drawn with the same commands looks different after one.</summary>
    internal int AtlasInstalls => atlases.Installs;

    /// <summary>Where drawing may reach, in window pixels from the top left; null: everywhere.</summary>
    internal Rect? Bound { get; set; }

    /// <summary>Notes the commands' characters and puts in place the atlases finished for them.</summary>
    internal void Prepare(IReadOnlyList<DrawCommand> commands)
    {
        // Note every character first, and change atlases only now: one replaced halfway through would
        // free a texture that glyphs already queued in this batch still use.
        faces.Clear();
        if (required.Count > CacheLimit) required.Clear();
        foreach (var c in commands)
        {
            if (c.Kind != DrawKind.Text) continue;
            var face = c.Font ?? Fonts.Main;
            // a text shown frame after frame is looked through once, not every frame
            if (required.Add((face, c.Text ?? ""))) face.Require(c.Text ?? "");
            faces.Add(face);
        }
        atlases.Refresh(faces);
    }

    /// <summary>Draws commands whose characters <see cref="Prepare"/> has noted.</summary>
    internal void DrawPrepared(IReadOnlyList<DrawCommand> commands)
    {
        BeginScreenSpace();
        // the scissor changes (and the batch is flushed) only where the clip does
        Rect? current = null;
        foreach (var c in commands)
        {
            var clip = c.Clip;
            if (Bound is { } bound) clip = clip is { } own ? Intersection(own, bound) : bound;
            if (clip is { width: <= 0 } or { height: <= 0 }) continue;
            if (clip != current)
            {
                if (clip is { } r)
                    Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
                else
                    Raylib.EndScissorMode();
                current = clip;
            }
            if (c.Kind == DrawKind.Text) DrawText(c);
            else DrawImage(c);
        }
        if (current is not null) Raylib.EndScissorMode();
        // Flush, so a read-back of the frame (screenshots) sees the interface.
        Rlgl.DrawRenderBatchActive();
    }

    private static Rect Intersection(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        return new Rect(x0, y0, MathF.Min(a.x + a.width, b.x + b.width) - x0, MathF.Min(a.y + a.height, b.y + b.height) - y0);
    }

    // Whatever the 3-D pass left in the matrices, draw in screen pixels from the top-left.
    private static void BeginScreenSpace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawImage(DrawCommand c)
    {
        var dest = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (c.Texture is null)
        {
            Raylib.DrawRectangleRec(dest, ToRaylib(c.Color));
            return;
        }
        var tex = gpuTexture(c.Texture);
        var src = c.Source ?? new Rect(0, 0, c.Texture.width, c.Texture.height);
        Raylib.DrawTexturePro(tex, new Rectangle(src.x, src.y, src.width, -src.height), dest, Vector2.Zero, 0f, ToRaylib(c.Color));
    }

    private void DrawText(DrawCommand c)
    {
        var face = c.Font ?? Fonts.Main;
        var text = c.Text ?? "";
        // until the face's first atlas is made, its text is not drawn; afterwards, characters
        // the atlas does not hold yet are left out until the next one is in place
        if (atlases.For(face) is not { } atlas) return;
        var color = ToRaylib(c.Color);
        var key = new LayoutKey(face, text, c.FontSize, c.Rect.width, c.Rect.height, c.Anchor, c.Wrap);
        if (layouts.Count > CacheLimit) layouts.Clear();
        if (!layouts.TryGetValue(key, out var lines)) layouts[key] = lines = TextLayout.Layout(face, text, c.FontSize, c.Rect.width, c.Rect.height, c.Anchor, c.Wrap);
        var lineHeight = FontFace.LineHeight(c.FontSize);
        foreach (var line in lines)
        {
            var x = c.Rect.x + line.X;
            var y = c.Rect.y + line.Y;
            // lines the clip hides are not drawn: a long text costs what shows of it
            if (c.Clip is { } clip && (y + lineHeight < clip.y || y > clip.y + clip.height)) continue;
            foreach (var rune in line.Text.EnumerateRunes())
            {
                if (rune.Value != ' ' && atlases.Has(face, rune.Value))
                    Raylib.DrawTextCodepoint(atlas, rune.Value, new Vector2(MathF.Round(x), MathF.Round(y)), c.FontSize, color);
                x += face.Advance(rune.Value, c.FontSize);
            }
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}
