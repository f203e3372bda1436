/*
 * Picks how Texture2D folds outside coordinates: Repeat by modulus, Clamp to the edge.
 */
namespace Planetsmith.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
