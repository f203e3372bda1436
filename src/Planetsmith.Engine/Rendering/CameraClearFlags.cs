/*
 * Lists the clearing choices a Camera holds in clearFlags, SolidColor unless set.
 */
namespace Planetsmith.Engine;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}
