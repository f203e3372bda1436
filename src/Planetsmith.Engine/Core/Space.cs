/*
 * Picks the axes Transform.Rotate turns about: the world's or its own.
 */
namespace Planetsmith.Engine;

public enum Space
{
    World,
    Self,
}
