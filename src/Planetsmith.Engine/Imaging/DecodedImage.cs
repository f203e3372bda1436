using StbImageSharp;
using StbImageWriteSharp;

namespace Planetsmith.Engine;

/// <summary>A decoded picture: RGBA pixels with row 0 at the bottom, as textures keep them.</summary>
public sealed record DecodedImage(int Width, int Height, Color32[] Pixels);
