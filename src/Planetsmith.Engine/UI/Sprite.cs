using System.Numerics;

namespace Planetsmith.Engine.UI;

/// <summary>A part of a texture used as an image, with the pivot it was cut with.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot) : this(texture, rect, pivot, Vector4.Zero) { }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
    }

    public Texture2D texture { get; }
    /// <summary>Texture pixels used, rows counted from the bottom.</summary>
    public Rect rect { get; }
    public Vector2 pivot { get; }
    /// <summary>Edges kept unstretched by a sliced image, in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
}
