using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>The materials and surface textures a planet is dressed in; the scene fills it.</summary>
public sealed class MaterialPack : Component
{
    public Material planetMat = null!;
    public Material waterMat = null!;
    public Material airMat = null!;
    public Material satelliteMat = null!;
    /// <summary>Surface textures, in the order the options screen offers them.</summary>
    public List<Texture2D> planetTex = [];
    /// <summary>The same surfaces and water for the model files.</summary>
    public PlanetPictures? pictures;
    /// <summary>What sculpted ground looks like on each surface, parallel to <see cref="planetTex"/>.</summary>
    public List<TerrainLook> planetLook = [];
}
