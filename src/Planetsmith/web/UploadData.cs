using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Planets;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// The planet upload: the moved vertices as a little-endian blob (a count, then index, x, y, z per
/// vertex, in ascending index order) with the options that rebuild the rest, as one form post.
/// </summary>
public sealed class UploadData : Component
{
    /// <summary>The planet upload has completed, successfully or not.</summary>
    [FixedName]
    public bool saveDone;
    /// <summary>The completed upload failed; meaningful only while <see cref="saveDone"/> is set.</summary>
    [FixedName]
    public bool error;
    /// <summary>Write position in the blob being built, in bytes.</summary>
    public int position;

    /// <summary>Starts <see cref="UploadVector"/>: the planet alone, without its screenshot (the editor saves through <see cref="PlanetSave"/>).</summary>
    [FixedName]
    public void Upload(string URL, List<Vector3> vertex, List<Vector3> origin, string userid, string title, string shotname,
        int texindex, int flag, int scount) =>
        StartCoroutine(UploadVector(URL, vertex, origin, userid, title, shotname, texindex, flag, scount));

    [FixedName]
    public IEnumerator UploadVector(string URL, List<Vector3> vertex, List<Vector3> origin, string userid, string title, string shotname,
        int texindex, int flag, int scount)
    {
        yield return new WaitForEndOfFrame();
        using var www = new WWW(URL, PlanetForm(userid, title, shotname, texindex, flag, scount, BuildBlob(vertex, origin)));
        yield return www;
        Debug.Log(www.error ?? "Finished Uploading Screenshot");
        saveDone = true;
        error = www.error is not null;
    }

    /// <summary>
    /// The planet upload's form: the options, the sea level when it is not the default, the moon seed when there is
    /// one, then the blob as its file part.
    /// </summary>
    public static WWWForm PlanetForm(string userid, string title, string shotname, int texindex, int flag, int scount, byte[] blob,
        float seaLevel = SeaLevel.Default, int? moonSeed = null)
    {
        var form = new WWWForm();
        form.AddField("userid", userid);
        form.AddField("title", title);
        form.AddField("shot", shotname);
        form.AddField("texture_idx", texindex);
        form.AddField("flag", flag);
        form.AddField("scount", scount);
        // sent only when moved, so a service that knows nothing of it gets what it always got
        if (seaLevel != SeaLevel.Default) form.AddField("sealevel", SeaLevel.Format(seaLevel));
        if (moonSeed is int seed) form.AddField("moonseed", seed);
        // The file part's name and type are what the service has always been sent, not what it holds.
        form.AddBinaryData("myPlanetUpload", blob, "screenShot.png", "image/png");
        return form;
    }

    /// <summary>The vertex blob: 4 + 16 N bytes for the N changed vertices.</summary>
    public byte[] BuildBlob(List<Vector3> vertex, List<Vector3> origin)
    {
        if (vertex.Count != origin.Count)
            throw new ArgumentException("vertex and origin must have the same length", nameof(origin));
        position = 0;
        var now = CollectionsMarshal.AsSpan(vertex);
        var was = CollectionsMarshal.AsSpan(origin);
        // Block by block, so that a block's records are written while its vertices are still in the nearest
        // cache: index, x, y, z, 16 bytes each, in the machine's order (turned little-endian below if need be).
        Span<int> found = stackalloc int[Block + 16];
        var count = 0;
        for (var start = 0; start < now.Length; start += Block)
        {
            var end = Math.Min(now.Length, start + Block);
            var n = CollectChanged(now[start..end], was[start..end], found);
            if (records.Length < 4 * (count + n)) Array.Resize(ref records, Math.Max(4 * (count + n), 2 * records.Length));
            ref var record = ref MemoryMarshal.GetArrayDataReference(records);
            for (var k = 0; k < n; k++)
            {
                var i = start + found[k];
                Unsafe.Add(ref record, 4 * (count + k)) = i;
                Unsafe.WriteUnaligned(ref Unsafe.As<int, byte>(ref Unsafe.Add(ref record, 4 * (count + k) + 1)), now[i]);
            }
            count += n;
        }
        // every byte is written below, so the blob need not be cleared first
        var packet = GC.AllocateUninitializedArray<byte>(4 + 16 * count);
        WriteInt32(packet, count);
        var body = MemoryMarshal.Cast<byte, int>(packet.AsSpan(4));
        if (BitConverter.IsLittleEndian) records.AsSpan(0, 4 * count).CopyTo(body);
        else BinaryPrimitives.ReverseEndianness(records.AsSpan(0, 4 * count), body);
        position = packet.Length;
        return packet;
    }

    // vertices per block: both lists' share of it fits the first-level cache
    private const int Block = 1024;
    // the records found, four words each, kept between saves
    private int[] records = [];

    /// <summary>
    /// Writes the positions of the changed vertices into <paramref name="changed"/> in ascending order and returns how
    /// many. Sixteen (or eight) at a time, without a branch per group: the squared differences split into
    /// x, y and z lanes, summed in the order <see cref="PlanetCreate.IsChanged"/> sums them, compared, and
    /// the indices of the set lanes packed to the front of a group that is stored whole. A branch on
    /// "nothing moved here" costs more than it saves: moved vertices are scattered, so it mispredicts.
    /// </summary>
    private static int CollectChanged(ReadOnlySpan<Vector3> vertex, ReadOnlySpan<Vector3> origin, Span<int> changed)
    {
        ref float ra = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(vertex));
        ref float rb = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(origin));
        // room for every vertex and one group of sixteen more: whole groups are stored
        ref int target = ref MemoryMarshal.GetReference(changed[..(vertex.Length + 16)]);
        int k = 0, count = 0;
        if (Avx512F.IsSupported)
        {
            var threshold = Vector512.Create(PlanetCreate.ChangedDistanceSquared);
            var lanes = Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
            // coordinate c of vertex i is float 3i + c of the three loads: lanes 0 … 10 (or 9) come from the
            // first two, the rest from the third
            Vector512<int> x01 = Vector512.Create(0, 3, 6, 9, 12, 15, 18, 21, 24, 27, 30, 0, 0, 0, 0, 0),
                x2 = Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 17, 20, 23, 26, 29),
                y01 = Vector512.Create(1, 4, 7, 10, 13, 16, 19, 22, 25, 28, 31, 0, 0, 0, 0, 0),
                y2 = Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 18, 21, 24, 27, 30),
                z01 = Vector512.Create(2, 5, 8, 11, 14, 17, 20, 23, 26, 29, 0, 0, 0, 0, 0, 0),
                z2 = Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 16, 19, 22, 25, 28, 31);
            for (; k + 16 <= vertex.Length; k += 16)
            {
                var at = (nuint)(3 * k);
                var d0 = Vector512.LoadUnsafe(ref ra, at) - Vector512.LoadUnsafe(ref rb, at);
                var d1 = Vector512.LoadUnsafe(ref ra, at + 16) - Vector512.LoadUnsafe(ref rb, at + 16);
                var d2 = Vector512.LoadUnsafe(ref ra, at + 32) - Vector512.LoadUnsafe(ref rb, at + 32);
                (d0, d1, d2) = (d0 * d0, d1 * d1, d2 * d2);
                var x = Avx512F.PermuteVar16x32x2(Avx512F.PermuteVar16x32x2(d0, x01, d1), x2, d2);
                var y = Avx512F.PermuteVar16x32x2(Avx512F.PermuteVar16x32x2(d0, y01, d1), y2, d2);
                var z = Avx512F.PermuteVar16x32x2(Avx512F.PermuteVar16x32x2(d0, z01, d1), z2, d2);
                var moved = Vector512.GreaterThanOrEqual(x + y + z, threshold);
                Avx512F.Compress(Vector512<int>.Zero, moved.AsInt32(), Vector512.Create(k) + lanes).StoreUnsafe(ref target, (nuint)count);
                count += BitOperations.PopCount(moved.ExtractMostSignificantBits());
            }
        }
        else if (Vector3Lanes.IsSupported)
        {
            ref var packs = ref MemoryMarshal.GetArrayDataReference(LanePack.Orders);
            var threshold = Vector256.Create(PlanetCreate.ChangedDistanceSquared);
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            for (; k + 8 <= vertex.Length; k += 8)
            {
                var at = (nuint)(3 * k);
                var d0 = Vector256.LoadUnsafe(ref ra, at) - Vector256.LoadUnsafe(ref rb, at);
                var d1 = Vector256.LoadUnsafe(ref ra, at + 8) - Vector256.LoadUnsafe(ref rb, at + 8);
                var d2 = Vector256.LoadUnsafe(ref ra, at + 16) - Vector256.LoadUnsafe(ref rb, at + 16);
                var (x, y, z) = Vector3Lanes.Split(d0 * d0, d1 * d1, d2 * d2);
                var moved = Vector256.GreaterThanOrEqual(x + y + z, threshold).ExtractMostSignificantBits();
                Avx2.PermuteVar8x32(Vector256.Create(k) + lanes, Unsafe.Add(ref packs, (int)moved)).StoreUnsafe(ref target, (nuint)count);
                count += BitOperations.PopCount(moved);
            }
        }
        for (; k < vertex.Length; k++)
        {
            if (PlanetCreate.IsChanged(vertex[k], origin[k])) changed[count++] = k;
        }
        return count;
    }

    public void WriteInt32(byte[] Packet, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Packet.AsSpan(position), v);
        position += 4;
    }

    [FixedName]
    public void WriteFloat(byte[] Packet, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Packet.AsSpan(position), v);
        position += 4;
    }
}
