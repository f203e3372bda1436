/*
 * A label Texture2D keeps; its pixels are Color32 whichever is given.
 */
namespace Planetsmith.Engine;

public enum TextureFormat
{
    RGBA32,
    RGB24,
    ARGB32,
}
