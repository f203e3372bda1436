using System.Buffers.Binary;
using System.Numerics;

namespace Planetsmith.Planets;

/// <summary>A satellite where it stands when the planet is built: world position, radius and surface picture.</summary>
public readonly record struct Moon(Vector3 Position, float Radius, int Surface);

/// <summary>
/// A planet as its owner saved it: the body's vertex positions in the sphere builder's order, the surface picture,
/// whether it has an ocean and an atmosphere, and its moons. The program and the gallery service both describe the
/// planets they export with it, so the same planet gives the same files.
/// </summary>
public sealed class PlanetModel
{
    /// <summary>Segments around and rings of the full body; saved planets refer to its vertices.</summary>
    public const int Segments = 200;

    /// <summary>Vertices of the full body: one ring more per row for the seam.</summary>
    public const int BodyVertexCount = Segments * (Segments + 1);

    /// <summary>Bytes of one changed-vertex record: int32 index and three float32 coordinates, little-endian.</summary>
    public const int RecordSize = 16;

    public PlanetModel(Vector3[] body, int segments, int surface, bool sea, bool atmosphere, IReadOnlyList<Moon> moons,
        float seaLevel = Planets.SeaLevel.Default)
    {
        if (body.Length != segments * (segments + 1))
            throw new ArgumentException($"{body.Length} body vertices for {segments} segments", nameof(body));
        Body = body;
        BodySegments = segments;
        Surface = surface;
        Sea = sea;
        Atmosphere = atmosphere;
        Moons = moons;
        SeaLevel = seaLevel;
    }

    public Vector3[] Body { get; }
    public int BodySegments { get; }
    public int Surface { get; }
    public bool Sea { get; }
    public bool Atmosphere { get; }
    public IReadOnlyList<Moon> Moons { get; }

    /// <summary>The ocean's radius, when there is one.</summary>
    public float SeaLevel { get; }

    /// <summary>
    /// A stored planet: the full body as generated with the changed-vertex records put back (a later record for
    /// the same index wins, as in the download), the packed flag's bit 1 for the ocean and bit 0 for the atmosphere,
    /// and moons laid out from <paramref name="moonSeed"/> (<see cref="MoonLayout.SeedOf"/>).
    /// </summary>
    public static PlanetModel FromStored(int moonSeed, int surface, int flag, int moonCount, ReadOnlySpan<byte> records,
        float seaLevel = Planets.SeaLevel.Default)
    {
        List<Vector3> body = [];
        SphereGeometry.FillVertices(body, [], Segments, Segments, 1, 1);
        var positions = body.ToArray();
        for (int k = 0; k + RecordSize <= records.Length; k += RecordSize)
        {
            var r = records.Slice(k, RecordSize);
            int index = BinaryPrimitives.ReadInt32LittleEndian(r);
            if ((uint)index < (uint)positions.Length)
            {
                positions[index] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(r[4..]),
                    BinaryPrimitives.ReadSingleLittleEndian(r[8..]), BinaryPrimitives.ReadSingleLittleEndian(r[12..]));
            }
        }
        return new PlanetModel(positions, Segments, surface, (flag & 2) != 0, (flag & 1) != 0,
            MoonLayout.For(moonSeed, moonCount, PlanetTextures.Names.Length), seaLevel);
    }
}

/// <summary>Where a planet's satellites start, how large they are and what they wear.</summary>
public static class MoonLayout
{
    /// <summary>
    /// The start position of satellite <paramref name="number"/>: a direction picked by number (in front of and
    /// behind the planet for 0 and 1, to its sides at or below the equator for 2 and 3, the centre after that)
    /// scaled by a draw from [1.5, 2]; <paramref name="range"/> draws uniformly from [a, b], in the listed order.
    /// </summary>
    public static Vector3 Position(int number, Func<float, float, float> range)
    {
        Vector3 d;
        switch (number)
        {
            case 0:
            case 1:
            {
                float a = range(-0.3f, 0.3f);
                float b = range(-0.3f, 0.3f);
                d = new Vector3(a, b, number == 0 ? 1 : -1);
                break;
            }
            case 2:
            case 3:
            {
                float b = range(-0.3f, 0f);
                float c = range(-0.3f, 0.3f);
                d = new Vector3(number == 2 ? 1 : -1, b, c);
                break;
            }
            default:
                d = Vector3.Zero;
                break;
        }
        float s = range(1.5f, 2f);
        return d * s;
    }

    /// <summary>
    /// The seed a saved planet's moons are laid out from: the one the editor chose and saved with it, or, for a
    /// planet saved without one, its idx (the layout such planets have always been shown with).
    /// </summary>
    public static int SeedOf(int idx, int? savedSeed) => savedSeed ?? idx;

    /// <summary>The same satellites for the same seed every time: radius, position and surface drawn from it.</summary>
    public static Moon[] For(int seed, int count, int surfaces)
    {
        var rng = new SplitMix(0x6D006E5EEDUL ^ (ulong)(uint)seed);
        float Range(float a, float b) => a + (b - a) * rng.NextFloat();
        var moons = new Moon[Math.Max(0, count)];
        for (int c = 0; c < moons.Length; c++)
        {
            float radius = Range(0.05f, 0.1f);
            var position = Position(c, Range);
            int surface = (int)(rng.Next() % (ulong)surfaces);
            moons[c] = new Moon(position, radius, surface);
        }
        return moons;
    }
}
