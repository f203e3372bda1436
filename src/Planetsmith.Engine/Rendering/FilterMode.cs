/*
 * Lists three filter choices; a default-initialised value is Point, the zero member.
 */
namespace Planetsmith.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
