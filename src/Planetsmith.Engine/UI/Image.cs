using System.Numerics;
using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine.UI;

/// <summary>Shows a sprite stretched over the widget (or a solid colour without one).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    public ImageType type { get; set; }

    internal override void Emit(List<DrawCommand> into, Rect screen, Color tint, float pixelScale)
    {
        if (type == ImageType.Sliced && sprite is { border: var b } s9 && b != Vector4.Zero)
        {
            EmitSliced(into, screen, s9, color * tint, pixelScale);
            return;
        }
        var r = screen;
        if (preserveAspect && sprite is { } s && s.rect.width > 0 && s.rect.height > 0)
        {
            var fit = MathF.Min(screen.width / s.rect.width, screen.height / s.rect.height);
            var w = s.rect.width * fit;
            var h = s.rect.height * fit;
            r = new Rect(screen.x + (screen.width - w) / 2, screen.y + (screen.height - h) / 2, w, h);
        }
        into.Add(new DrawCommand
        {
            Kind = DrawKind.Texture, Rect = r, Texture = sprite?.texture, Source = sprite?.rect, Color = color * tint,
        });
    }

    // Columns and rows of the nine pieces: screen pixels (x right, y down) against texture pixels
    // (x right, rows from the bottom). Borders shrink together when the rectangle is too small.
    private static void EmitSliced(List<DrawCommand> into, Rect screen, Sprite s, Color color, float pixelScale)
    {
        var b = s.border;
        var fitX = MathF.Min(1f, screen.width / MathF.Max(1e-6f, (b.X + b.Z) * pixelScale));
        var fitY = MathF.Min(1f, screen.height / MathF.Max(1e-6f, (b.Y + b.W) * pixelScale));
        float[] sx = [screen.x, screen.x + b.X * pixelScale * fitX, screen.xMax - b.Z * pixelScale * fitX, screen.xMax];
        float[] sy = [screen.y, screen.y + b.W * pixelScale * fitY, screen.yMax - b.Y * pixelScale * fitY, screen.yMax];
        var r = s.rect;
        float[] tx = [r.x, r.x + b.X, r.xMax - b.Z, r.xMax];
        float[] ty = [r.yMax, r.yMax - b.W, r.y + b.Y, r.y]; // top of the picture first
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var src = new Rect(tx[col], ty[row + 1], tx[col + 1] - tx[col], ty[row] - ty[row + 1]);
                if (dest.width <= 0 || dest.height <= 0 || src.width <= 0 || src.height <= 0) continue;
                into.Add(new DrawCommand { Kind = DrawKind.Texture, Rect = dest, Texture = s.texture, Source = src, Color = color });
            }
        }
    }
}
