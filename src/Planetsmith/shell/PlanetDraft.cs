using System.Buffers.Binary;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>
/// The planet in the editor as the user left it: its options, its sea level, the seed of its moons and every
/// vertex whose floats differ from the generated ones, exactly. Little-endian: "PSDRAFT3", ocean and atmosphere
/// bytes, satellite count, texture index, the body's vertex count, the number of records, the sea level, the
/// moon seed, then per record the index and x, y, z. Older drafts lack the fields that came after them: a
/// "PSDRAFT2" draft has no moon seed (its moons were never kept), a "PSDRAFT1" draft no sea level either.
/// </summary>
public sealed record PlanetDraft(bool Sea, bool Atmosphere, int Satellites, int TextureIndex, int VertexCount, int[] Indices, Vector3[] Positions,
    float SeaLevel = Planets.SeaLevel.Default, int? MoonSeed = null)
{
    // the magic of each layout, oldest first; each one's header has one field more than the one before
    private static readonly byte[][] Magics = ["PSDRAFT1"u8.ToArray(), "PSDRAFT2"u8.ToArray(), "PSDRAFT3"u8.ToArray()];
    private const int WithLevel = 1;
    private const int WithSeed = 2;
    private static readonly int HeaderSize = HeaderSizeOf(WithSeed);
    private const int RecordSize = 16;

    private static int HeaderSizeOf(int version) => 8 + 2 + 4 * (4 + version);

    /// <summary>Nothing differs from a new planet with the same options.</summary>
    public bool IsEmpty => Indices.Length == 0 && SeaLevel == Planets.SeaLevel.Default;

    /// <summary>The draft of a planet body: its options and the vertices that are not where they were generated.</summary>
    public static PlanetDraft Of(bool sea, bool atmosphere, int satellites, int textureIndex, IReadOnlyList<Vector3> vertex, IReadOnlyList<Vector3> origin,
        float seaLevel = Planets.SeaLevel.Default, int? moonSeed = null)
    {
        var indices = new List<int>();
        var positions = new List<Vector3>();
        for (var i = 0; i < vertex.Count; i++)
        {
            if (SameBits(vertex[i], origin[i])) continue;
            indices.Add(i);
            positions.Add(vertex[i]);
        }
        return new PlanetDraft(sea, atmosphere, satellites, textureIndex, vertex.Count, [.. indices], [.. positions], seaLevel, moonSeed);
    }

    /// <summary>Puts the recorded vertices into <paramref name="vertex"/>; false, untouched, when it is not the body this draft was made of.</summary>
    public bool ApplyTo(List<Vector3> vertex)
    {
        if (vertex.Count != VertexCount) return false;
        for (var k = 0; k < Indices.Length; k++) vertex[Indices[k]] = Positions[k];
        return true;
    }

    public byte[] Encode()
    {
        var bytes = new byte[HeaderSize + RecordSize * Indices.Length];
        var s = bytes.AsSpan();
        Magics[WithSeed].CopyTo(s);
        s[8] = (byte)(Sea ? 1 : 0);
        s[9] = (byte)(Atmosphere ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], Satellites);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], TextureIndex);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], VertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], Indices.Length);
        BinaryPrimitives.WriteSingleLittleEndian(s[26..], SeaLevel);
        // a draft made before the seed was kept has none, and none is kept as -1
        BinaryPrimitives.WriteInt32LittleEndian(s[30..], MoonSeed ?? -1);
        for (var k = 0; k < Indices.Length; k++)
        {
            var r = s[(HeaderSize + RecordSize * k)..];
            BinaryPrimitives.WriteInt32LittleEndian(r, Indices[k]);
            BinaryPrimitives.WriteSingleLittleEndian(r[4..], Positions[k].X);
            BinaryPrimitives.WriteSingleLittleEndian(r[8..], Positions[k].Y);
            BinaryPrimitives.WriteSingleLittleEndian(r[12..], Positions[k].Z);
        }
        return bytes;
    }

    /// <summary>The draft in <paramref name="bytes"/>, or null with the reason when they are not one.</summary>
    public static PlanetDraft? Decode(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        var version = Magics.Length - 1;
        while (version >= 0 && !bytes.StartsWith(Magics[version])) version--;
        if (version < 0 || bytes.Length < HeaderSizeOf(version))
        {
            problem = "it is not a planet draft";
            return null;
        }
        int headerSize = HeaderSizeOf(version);
        var seaLevel = version >= WithLevel ? BinaryPrimitives.ReadSingleLittleEndian(bytes[26..]) : Planets.SeaLevel.Default;
        var moonSeed = version >= WithSeed ? BinaryPrimitives.ReadInt32LittleEndian(bytes[30..]) : -1;
        var satellites = BinaryPrimitives.ReadInt32LittleEndian(bytes[10..]);
        var texture = BinaryPrimitives.ReadInt32LittleEndian(bytes[14..]);
        var vertexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[18..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[22..]);
        if (bytes[8] > 1 || bytes[9] > 1 || satellites < 0 || texture < 0 || vertexCount < 0 || count < 0 || count > vertexCount ||
            !Planets.SeaLevel.IsValid(seaLevel) || moonSeed < -1 || (long)bytes.Length != headerSize + (long)RecordSize * count)
        {
            problem = "its header does not match its length";
            return null;
        }
        var indices = new int[count];
        var positions = new Vector3[count];
        var previous = -1;
        for (var k = 0; k < count; k++)
        {
            var r = bytes[(headerSize + RecordSize * k)..];
            var i = BinaryPrimitives.ReadInt32LittleEndian(r);
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(r[4..]), BinaryPrimitives.ReadSingleLittleEndian(r[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(r[12..]));
            if (i <= previous || i >= vertexCount || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                problem = $"record {k} is out of range";
                return null;
            }
            previous = i;
            indices[k] = i;
            positions[k] = p;
        }
        return new PlanetDraft(bytes[8] == 1, bytes[9] == 1, satellites, texture, vertexCount, indices, positions, seaLevel,
            moonSeed < 0 ? null : moonSeed);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}

/// <summary>
/// Where the editor keeps its draft (a host service; the program adds one in the user's data folder,
/// a host without one keeps no draft): written after every stroke, found again at the next start.
/// </summary>
public sealed class DraftStore(string path)
{
    public const string FileName = "draft.planet";

    private readonly ILogger log = Log.For(nameof(DraftStore));
    private string? lastFailure;

    public string Path { get; } = path;

    /// <summary>The draft found when the program started and not answered yet; the main menu offers it.</summary>
    public PlanetDraft? Offered { get; set; }

    /// <summary>The draft the user chose to continue; the editor builds it instead of a new planet.</summary>
    public PlanetDraft? ToContinue { get; set; }

    /// <summary>Replaces the draft on disk, whole or not at all; a failure is logged once until a write succeeds.</summary>
    public void Save(PlanetDraft draft)
    {
        try
        {
            AtomicFile.WriteAllBytes(Path, draft.Encode());
            lastFailure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e.Message == lastFailure) return;
            lastFailure = e.Message;
            log.LogError("the planet draft could not be written to {Path}: {Message}", Path, e.Message);
        }
    }

    /// <summary>Forgets the draft (the planet was saved, or the user left it).</summary>
    public void Delete()
    {
        Offered = null;
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("the planet draft {Path} could not be removed: {Message}", Path, e.Message);
        }
    }

    /// <summary>The draft on disk, or null when there is none or it cannot be read (logged).</summary>
    public PlanetDraft? Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return null;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("the planet draft {Path} could not be read: {Message}", Path, e.Message);
            return null;
        }
        var draft = PlanetDraft.Decode(bytes, out var problem);
        if (draft is null) log.LogError("the planet draft {Path} is not used: {Problem}", Path, problem);
        return draft;
    }
}
