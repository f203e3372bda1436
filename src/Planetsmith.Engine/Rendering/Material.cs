namespace Planetsmith.Engine;

/// <summary>How a surface is drawn: a colour, a main texture and a blend mode, lit by the scene's light.</summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(string name) => this.name = name;

    /// <summary>A copy that shares the texture but not the settings.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        blendMode = source.blendMode;
        lit = source.lit;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        renderQueueOffset = source.renderQueueOffset;
        shading = source.shading;
        terrain = source.terrain;
        seaLevel = source.seaLevel;
        poleGap = source.poleGap;
    }

    public string name { get; set; } = "";

    public Color color { get; set; } = Color.white;

    public Texture2D? mainTexture { get; set; }

    public BlendMode blendMode { get; set; } = BlendMode.Opaque;

    /// <summary>False draws the texture and colour as they are (halos, sprites).</summary>
    public bool lit { get; set; } = true;

    public System.Numerics.Vector2 mainTextureScale { get; set; } = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 mainTextureOffset { get; set; }

    /// <summary>Within its group (opaque or transparent), a higher value draws later.</summary>
    public int renderQueueOffset { get; set; }

    public bool isTransparent => blendMode != BlendMode.Opaque;

    public SurfaceShading shading { get; set; } = SurfaceShading.Plain;

    /// <summary>The colours a terrain surface blends over its texture.</summary>
    public TerrainLook terrain { get; set; }

    /// <summary>
    /// Terrain: the radius of the water surface in the mesh's own space, 0 for a world without water.
    /// Water: the radius of the sphere the mesh stands for.
    /// </summary>
    public float seaLevel { get; set; }

    /// <summary>
    /// Terrain and water: the angle (radians) of a latitude–longitude mesh's last ring from the south
    /// pole. Vertices that close are drawn at the pole, so the ring's opening does not show; 0 leaves them.
    /// </summary>
    public float poleGap { get; set; }

    /// <summary>Every property the renderer reads, as one value: equal looks draw alike. A new property the renderer reads belongs here too.</summary>
    internal State Look => new(color, mainTexture, mainTexture?.version ?? 0, blendMode, lit, mainTextureScale, mainTextureOffset, renderQueueOffset,
        shading, terrain, seaLevel, poleGap);

    internal readonly record struct State(Color Color, Texture2D? Texture, int TextureVersion, BlendMode Blend, bool Lit,
        System.Numerics.Vector2 Scale, System.Numerics.Vector2 Offset, int Queue, SurfaceShading Shading, TerrainLook Terrain, float SeaLevel, float PoleGap);
}
