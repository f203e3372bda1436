using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>
/// What sculpted ground turns into on each planet surface, in the order of <see cref="PlanetTextures.Names"/>:
/// the colours of its shore, lowland, rock and high caps, each in the surface's own palette.
/// </summary>
public static class SurfaceLooks
{
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    public static readonly TerrainLook[] All =
    [
        // terra: beaches, green lowland, brown rock, snow; its blue is painted sea
        new(Rgb(200, 186, 136), Rgb(64, 122, 52), Rgb(124, 108, 88), Rgb(240, 244, 248), PaintedSea: true),
        // dune: salt flats, light sand, dark red rock, pale dust
        new(Rgb(232, 210, 172), Rgb(214, 146, 84), Rgb(110, 62, 40), Rgb(244, 226, 196), PaintedSea: false),
        // glacier: grey moraine, pale ice, blue-grey rock, fresh snow
        new(Rgb(150, 162, 174), Rgb(176, 210, 234), Rgb(112, 124, 140), Rgb(250, 252, 255), PaintedSea: false),
        // ember: ash, crust, basalt, pale ash on the peaks
        new(Rgb(96, 78, 68), Rgb(70, 52, 44), Rgb(58, 46, 42), Rgb(186, 176, 166), PaintedSea: false),
        // crater: dust, grey plains, dark rock, bright highland
        new(Rgb(168, 164, 156), Rgb(140, 136, 130), Rgb(104, 100, 96), Rgb(226, 224, 218), PaintedSea: false),
        // gas: pale band, cream, rust, white cloud tops
        new(Rgb(230, 210, 176), Rgb(214, 180, 136), Rgb(160, 104, 72), Rgb(250, 244, 232), PaintedSea: false),
    ];
}
