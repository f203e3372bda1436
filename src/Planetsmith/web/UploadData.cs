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
        // room for every vertex and one group of eight more: the pass stores whole groups
        if (changed.Length < vertex.Count + 8) changed = new int[vertex.Count + 8];
        var count = CollectChanged(CollectionsMarshal.AsSpan(vertex), CollectionsMarshal.AsSpan(origin), changed);
        // every byte is written below, so the blob need not be cleared first
        var packet = GC.AllocateUninitializedArray<byte>(4 + 16 * count);
        WriteInt32(packet, count);
        // The records are written straight into the blob: index, x, y, z, little-endian, 16 bytes each.
        var records = MemoryMarshal.Cast<byte, Record>(packet.AsSpan(4));
        var at = CollectionsMarshal.AsSpan(vertex);
        for (var k = 0; k < count; k++)
            records[k] = new Record(changed[k], at[changed[k]]);
        position = packet.Length;
        return packet;
    }

    private int[] changed = [];

    /// <summary>One record as the blob lays it out: little-endian whatever the machine.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly struct Record(int index, Vector3 at)
    {
        private readonly int index = BitConverter.IsLittleEndian ? index : BinaryPrimitives.ReverseEndianness(index);
        private readonly int x = LittleEndian(at.X), y = LittleEndian(at.Y), z = LittleEndian(at.Z);

        private static int LittleEndian(float v) =>
            BitConverter.IsLittleEndian ? BitConverter.SingleToInt32Bits(v) : BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(v));
    }

    /// <summary>
    /// Writes the changed vertices into <paramref name="changed"/> in ascending order and returns how
    /// many. Eight at a time, without a branch per vertex: the positions split into x, y and z lanes, the squared
    /// distance summed in the order <see cref="PlanetCreate.IsChanged"/> sums it, compared, and the
    /// indices of the set lanes packed to the front of a group that is stored whole.
    /// </summary>
    private static int CollectChanged(ReadOnlySpan<Vector3> vertex, ReadOnlySpan<Vector3> origin, int[] changed)
    {
        ref float ra = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(vertex));
        ref float rb = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(origin));
        ref int target = ref MemoryMarshal.GetArrayDataReference(changed);
        ref var packs = ref MemoryMarshal.GetArrayDataReference(LanePack.Orders);
        var threshold = Vector256.Create(PlanetCreate.ChangedDistanceSquared);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        int k = 0, count = 0;
        for (; Vector3Lanes.IsSupported && k + 8 <= vertex.Length; k += 8)
        {
            var at = (nuint)(3 * k);
            Vector256<float> a0 = Vector256.LoadUnsafe(ref ra, at), a1 = Vector256.LoadUnsafe(ref ra, at + 8), a2 = Vector256.LoadUnsafe(ref ra, at + 16);
            Vector256<float> b0 = Vector256.LoadUnsafe(ref rb, at), b1 = Vector256.LoadUnsafe(ref rb, at + 8), b2 = Vector256.LoadUnsafe(ref rb, at + 16);
            // most of a sculpted planet is untouched: eight vertices where they were generated move none
            if ((Vector256.Equals(a0, b0) & Vector256.Equals(a1, b1) & Vector256.Equals(a2, b2)).ExtractMostSignificantBits() == 0xFF) continue;
            Vector256<float> d0 = a0 - b0, d1 = a1 - b1, d2 = a2 - b2;
            (d0, d1, d2) = (d0 * d0, d1 * d1, d2 * d2);
            var (x, y, z) = Vector3Lanes.Split(d0, d1, d2);
            var moved = Vector256.GreaterThanOrEqual(x + y + z, threshold).ExtractMostSignificantBits();
            Avx2.PermuteVar8x32(Vector256.Create(k) + lanes, Unsafe.Add(ref packs, (int)moved)).StoreUnsafe(ref target, (nuint)count);
            count += BitOperations.PopCount(moved);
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
