/*
 * A two-way shadow setting, with Off as the zero default.
 */
namespace Planetsmith.Engine;

public enum ShadowCastingMode
{
    Off,
    On,
}
