using System.Numerics;

namespace Planetsmith.Planets;

/// <summary>
/// The planet surface pictures, in the order the options screen offers them. Each pixel is shaded from
/// the point of the unit sphere that the sphere builder maps it to (u around from +Z towards +X, v from
/// the north pole down), so the pictures meet at the seam and stay undistorted at the poles.
/// </summary>
public static class PlanetTextures
{
    // at the editor's closest zoom a pixel of the surface covers about one screen pixel
    public const int DefaultWidth = 2048;
    public const int DefaultHeight = 1024;

    /// <summary>Half the range of height over which a coast blends from sea to land.</summary>
    private const float CoastWidth = 0.008f;

    /// <summary>Names of the surfaces, in list order.</summary>
    public static readonly string[] Names = ["terra", "dune", "glacier", "ember", "crater", "gas"];

    public static PixelImage[] CreateAll(int width = DefaultWidth, int height = DefaultHeight)
    {
        var all = new PixelImage[Names.Length];
        for (int i = 0; i < all.Length; i++)
            all[i] = Create(i, width, height);
        return all;
    }

    public static PixelImage Create(int index, int width = DefaultWidth, int height = DefaultHeight)
    {
        Func<Vector3, Rgb> shade = index switch
        {
            0 => Terra(),
            1 => Dune(new Noise(0xD00E)),
            2 => Glacier(new Noise(0x61AC)),
            3 => Ember(new Noise(0xE3BE)),
            4 => Crater(new Noise(0xC4A7)),
            5 => Gas(new Noise(0x6A5)),
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        var image = new PixelImage(Names[index], width, height);
        Parallel.For(0, height, y =>
        {
            float theta = (y + 0.5f) / height * MathF.PI;
            float sinT = MathF.Sin(theta), cosT = MathF.Cos(theta);
            for (int x = 0; x < width; x++)
            {
                float phi = (x + 0.5f) / width * MathF.Tau;
                var p = new Vector3(sinT * MathF.Sin(phi), cosT, sinT * MathF.Cos(phi));
                image.Set(x, y, shade(p));
            }
        });
        return image;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static readonly Noise TerraNoise = new(0x7E11A);

    /// <summary>
    /// Height of the continents-and-seas world at a point of the unit sphere: below 0 is sea, above
    /// 0.2 rock, above about 0.45 snow. The picture and anything that wants relief under it share it.
    /// </summary>
    public static float TerraHeight(Vector3 p) => TerraHeight(p, TerraWarp(p));

    private static Vector3 TerraWarp(Vector3 p)
    {
        var n = TerraNoise;
        return new Vector3(n.Sample(p * 2f + new Vector3(3, 0, 0)), n.Sample(p * 2f + new Vector3(0, 5, 0)), n.Sample(p * 2f + new Vector3(0, 0, 7)));
    }

    private static float TerraHeight(Vector3 p, Vector3 warp) => TerraNoise.Fbm(p * 1.7f + warp * 0.35f, 7) + 0.04f;

    // Continents and seas, green lowlands, dry interiors, snowy peaks, polar caps and thin cloud.
    private static Func<Vector3, Rgb> Terra()
    {
        var n = TerraNoise;
        Rgb deep = Rgb.FromBytes(10, 32, 86), shallow = Rgb.FromBytes(34, 112, 168), beach = Rgb.FromBytes(196, 184, 132);
        Rgb green = Rgb.FromBytes(58, 118, 48), forest = Rgb.FromBytes(30, 82, 38), dry = Rgb.FromBytes(170, 142, 88);
        Rgb rock = Rgb.FromBytes(118, 100, 78), snow = Rgb.FromBytes(238, 242, 246);
        return p =>
        {
            var warp = TerraWarp(p);
            float e = TerraHeight(p, warp);
            float lat = MathF.Abs(p.Y);
            Rgb c = Rgb.Lerp(deep, shallow, Smooth(-0.35f, 0f, e));
            // the coast fades over about a pixel's change of height, so it is a line, not a staircase
            float landShare = Smooth(-CoastWidth, CoastWidth, e);
            if (landShare > 0)
            {
                float moisture = n.Fbm(p * 3.1f + new Vector3(40, 40, 40), 4);
                float dryness = Smooth(0.1f, 0.3f, 0.22f - MathF.Abs(lat - 0.32f) - moisture * 0.8f);
                Rgb land = Rgb.Lerp(Rgb.Lerp(green, forest, Smooth(-0.15f, 0.25f, moisture + e)), dry, dryness);
                Rgb ground = Rgb.Lerp(beach, land, Smooth(0f, 0.02f, e));
                ground = Rgb.Lerp(ground, rock, Smooth(0.2f, 0.36f, e + n.Sample(p * 24f) * 0.05f));
                ground = Rgb.Lerp(ground, snow, Smooth(0.5f, 0.6f, e + lat * 0.1f));
                c = Rgb.Lerp(c, ground, landShare);
            }
            float cap = Smooth(0.9f, 0.95f, lat + n.Fbm(p * 6f, 3) * 0.06f);
            c = Rgb.Lerp(c, snow, cap);
            float cloud = Smooth(0.05f, 0.45f, n.Fbm(new Vector3(p.X * 2.5f, p.Y * 5f, p.Z * 2.5f) + warp * 1.5f, 6));
            return Rgb.Lerp(c, snow, cloud * 0.7f);
        };
    }

    // Red-orange sand seas with wind-combed dunes, dark rock plateaus and pale salt flats.
    private static Func<Vector3, Rgb> Dune(Noise n)
    {
        Rgb sandDark = Rgb.FromBytes(150, 78, 36), sandLight = Rgb.FromBytes(226, 156, 88);
        Rgb rock = Rgb.FromBytes(82, 46, 32), salt = Rgb.FromBytes(234, 214, 180);
        return p =>
        {
            float base_ = n.Fbm(p * 2.2f, 6);
            float wave = MathF.Sin((p.X * 1.3f + p.Z * 0.7f + p.Y * 0.4f) * 60f + n.Fbm(p * 4f, 3) * 14f);
            Rgb c = Rgb.Lerp(sandDark, sandLight, 0.5f + base_ * 0.8f + wave * 0.12f);
            float plateau = Smooth(0.7f, 0.76f, n.Ridged(p * 2.6f + new Vector3(9, 1, 4), 5));
            c = Rgb.Lerp(c, rock * (0.8f + 0.4f * n.Sample(p * 30f)), plateau);
            float flat = Smooth(0.32f, 0.4f, -n.Fbm(p * 1.4f + new Vector3(-20, 3, 8), 4));
            return Rgb.Lerp(c, salt, flat * 0.85f);
        };
    }

    // White and pale-blue ice sheets crossed by deep blue fractures.
    private static Func<Vector3, Rgb> Glacier(Noise n)
    {
        Rgb snow = Rgb.FromBytes(236, 244, 250), ice = Rgb.FromBytes(168, 206, 232), crack = Rgb.FromBytes(38, 92, 150);
        Rgb grey = Rgb.FromBytes(142, 156, 170);
        return p =>
        {
            float f = n.Fbm(p * 2.5f, 6);
            Rgb c = Rgb.Lerp(ice, snow, Smooth(-0.2f, 0.35f, f));
            c = Rgb.Lerp(c, grey, Smooth(0.25f, 0.45f, -n.Fbm(p * 5f + new Vector3(12, 3, -7), 4)) * 0.6f);
            float lines = MathF.Pow(1f - MathF.Abs(n.Sample(p * 5f + new Vector3(2, 8, 1))), 60f);
            float fine = MathF.Pow(1f - MathF.Abs(n.Fbm(p * 11f + new Vector3(-4, 2, 9), 2)), 90f);
            return Rgb.Lerp(c, crack, MathF.Max(lines, fine * 0.45f) * 0.9f);
        };
    }

    // Black basalt crust split by glowing rivers and pools of molten rock.
    private static Func<Vector3, Rgb> Ember(Noise n)
    {
        Rgb crustDark = Rgb.FromBytes(22, 16, 16), crustLight = Rgb.FromBytes(74, 56, 48);
        Rgb red = Rgb.FromBytes(190, 36, 8), orange = Rgb.FromBytes(255, 128, 20), yellow = Rgb.FromBytes(255, 226, 120);
        return p =>
        {
            float f = n.Fbm(p * 3f, 6);
            Rgb c = Rgb.Lerp(crustDark, crustLight, 0.5f + f);
            float r = n.Ridged(p * 2.2f, 5, 3f);
            float glow = Smooth(0.55f, 0.85f, r);
            float pool = Smooth(0.38f, 0.5f, -n.Fbm(p * 1.5f + new Vector3(5, 5, 5), 4));
            float heat = MathF.Max(glow, pool);
            Rgb hot = heat < 0.5f ? Rgb.Lerp(red, orange, heat * 2f) : Rgb.Lerp(orange, yellow, heat * 2f - 1f);
            return Rgb.Lerp(c, hot, Smooth(0.05f, 0.4f, heat));
        };
    }

    // Grey rock covered in bowl-shaped craters with bright rims, large ones rare and small ones many.
    private static Func<Vector3, Rgb> Crater(Noise n)
    {
        var rng = new SplitMix(0xC4A7E5);
        const int count = 420;
        var centre = new Vector3[count];
        var radius = new float[count];
        for (int i = 0; i < count; i++)
        {
            float z = rng.NextFloat() * 2f - 1f, a = rng.NextFloat() * MathF.Tau;
            float s = MathF.Sqrt(1f - z * z);
            centre[i] = new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
            float k = rng.NextFloat();
            radius[i] = 0.025f + 0.22f * k * k * k * k;
        }
        Rgb dark = Rgb.FromBytes(84, 82, 80), light = Rgb.FromBytes(186, 182, 176);
        return p =>
        {
            float f = n.Fbm(p * 4f, 6);
            float shade = 0.5f + f * 0.7f;
            float maria = Smooth(0.05f, 0.25f, n.Fbm(p * 1.2f + new Vector3(7, -3, 2), 4));
            shade -= maria * 0.22f;
            for (int i = 0; i < count; i++)
            {
                float d = Vector3.Dot(p, centre[i]);
                float r = radius[i];
                if (d < 1f - r * r * 1.2f)
                    continue;
                // Chord distance over the radius: 0 at the centre, 1 on the rim.
                float t = Vector3.Distance(p, centre[i]) / r;
                if (t < 1f)
                    shade += -0.28f * (1f - t * t) + 0.1f * t * t * t * t;
                else if (t < 1.45f)
                    shade += 0.18f * (1f - Smooth(1f, 1.45f, t));
            }
            return Rgb.Lerp(dark, light, shade);
        };
    }

    // A banded giant: latitude bands bent by turbulence, with one large storm.
    private static Func<Vector3, Rgb> Gas(Noise n)
    {
        Rgb[] bands =
        [
            Rgb.FromBytes(222, 196, 160), Rgb.FromBytes(180, 120, 80), Rgb.FromBytes(238, 222, 196),
            Rgb.FromBytes(150, 96, 66), Rgb.FromBytes(206, 168, 124),
        ];
        var storm = Vector3.Normalize(new Vector3(0.7f, -0.35f, 0.6f));
        Rgb stormColour = Rgb.FromBytes(196, 86, 52);
        return p =>
        {
            float turb = n.Fbm(new Vector3(p.X * 3f, p.Y * 10f, p.Z * 3f), 6) + n.Sample(p * 9f) * 0.15f;
            float lat = p.Y * 7f + turb * 0.9f;
            float f = (lat % bands.Length + bands.Length) % bands.Length;
            int i = (int)f;
            Rgb c = Rgb.Lerp(bands[i], bands[(i + 1) % bands.Length], Smooth(0.15f, 0.85f, f - i));
            float s = Vector3.Distance(p, storm);
            float swirl = n.Sample(p * 12f) * 0.04f;
            return Rgb.Lerp(c, stormColour, 1f - Smooth(0.12f, 0.2f, s + swirl));
        };
    }
}
