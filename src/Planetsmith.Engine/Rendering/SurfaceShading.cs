namespace Planetsmith.Engine;

/// <summary>What a lit material adds to its texture when it is drawn.</summary>
public enum SurfaceShading
{
    /// <summary>The texture and colour, lit by the scene's light.</summary>
    Plain,

    /// <summary>
    /// The ground of a world of radius 1: coloured by height above that radius and above the water
    /// (<see cref="Material.seaLevel"/>) and by slope, over the texture (<see cref="Material.terrain"/>).
    /// </summary>
    Terrain,

    /// <summary>
    /// A water sphere of radius <see cref="Material.seaLevel"/> around the mesh's centre, drawn exactly
    /// round whatever the mesh's resolution, so its line on the ground is the ground's own height line.
    /// </summary>
    Water,
}
