namespace Planetsmith.Engine;

/// <summary>
/// The colours a <see cref="SurfaceShading.Terrain"/> surface blends over its texture: a band near the
/// water line, lowland for raised painted sea, rock on steep or high ground, and caps on the highest.
/// </summary>
/// <param name="PaintedSea">The texture's blue is sea painted on the ground: raised, it turns to land.</param>
public readonly record struct TerrainLook(Color Shore, Color Lowland, Color Rock, Color Snow, bool PaintedSea);
