namespace Planetsmith.Engine;

/// <summary>The scene's one directional light: it shines along its transform's forward axis.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;
}
