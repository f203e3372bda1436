using System.Runtime.CompilerServices;
using Planetsmith.Engine;

namespace Planetsmith.Assets;

/// <summary>The ocean over the options screen's planet preview: the water picture on a disc, half see-through.</summary>
public static class OceanDisc
{
    private static readonly ConditionalWeakTable<PlanetArt, Texture2D> Made = new();

    public static Texture2D For(PlanetArt art) => Made.GetValue(art, a => Create(a.Waters[0], 128));

    public static Texture2D Create(Texture2D water, int size)
    {
        var source = water.GetPixels32();
        int w = water.width, h = water.height;
        var px = new Color32[size * size];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                if (d > 1f) continue;
                var t = source[y * h / size * w + x * w / size];
                // thicker towards the rim, as a shell seen through the air
                var a = (byte)(255 * (0.22f + 0.3f * d * d));
                px[y * size + x] = new Color32(t.r, t.g, t.b, a);
            }
        }
        var disc = new Texture2D(size, size) { name = "ocean preview", wrapMode = TextureWrapMode.Clamp };
        disc.SetPixels32(px);
        disc.Apply();
        return disc;
    }
}
