using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Planetsmith.Engine;
using Planetsmith.Geometry;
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

    /// <summary>The planet upload's form: the options, the sea level when it is not the default, then the blob as its file part.</summary>
    public static WWWForm PlanetForm(string userid, string title, string shotname, int texindex, int flag, int scount, byte[] blob,
        float seaLevel = SeaLevel.Default)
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
        changed.Clear();
        CollectChanged(CollectionsMarshal.AsSpan(vertex), CollectionsMarshal.AsSpan(origin), changed);
        var packet = new byte[4 + 16 * changed.Count];
        WriteInt32(packet, changed.Count);
        // The records are written straight into the blob: index, x, y, z, little-endian, 16 bytes each.
        var records = packet.AsSpan(4);
        var at = CollectionsMarshal.AsSpan(vertex);
        foreach (int i in CollectionsMarshal.AsSpan(changed))
        {
            BinaryPrimitives.WriteInt32LittleEndian(records, i);
            BinaryPrimitives.WriteSingleLittleEndian(records[4..], at[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(records[8..], at[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(records[12..], at[i].Z);
            records = records[16..];
        }
        position = packet.Length;
        return packet;
    }

    private readonly List<int> changed = [];

    /// <summary>
    /// The changed vertices in ascending order. Most of a sculpted planet is untouched, so eight floats at
    /// a time are compared and only a vertex with a float that differs gets the distance test.
    /// </summary>
    private static void CollectChanged(ReadOnlySpan<Vector3> vertex, ReadOnlySpan<Vector3> origin, List<int> changed)
    {
        var a = MemoryMarshal.Cast<Vector3, float>(vertex);
        var b = MemoryMarshal.Cast<Vector3, float>(origin);
        ref float ra = ref MemoryMarshal.GetReference(a);
        ref float rb = ref MemoryMarshal.GetReference(b);
        int last = -1, f = 0;
        for (; f + Vector256<float>.Count <= a.Length; f += Vector256<float>.Count)
        {
            // one bit per float that differs; each vertex behind such a float gets the distance test once
            uint differs = ~Vector256.Equals(Vector256.LoadUnsafe(ref ra, (nuint)f), Vector256.LoadUnsafe(ref rb, (nuint)f))
                .ExtractMostSignificantBits() & 0xFF;
            while (differs != 0)
            {
                int k = (f + BitOperations.TrailingZeroCount(differs)) / 3;
                differs &= differs - 1;
                if (k <= last) continue;
                last = k;
                if (PlanetCreate.IsChanged(vertex[k], origin[k])) changed.Add(k);
            }
        }
        for (int k = Math.Max(last + 1, f / 3); k < vertex.Length; k++)
        {
            if (PlanetCreate.IsChanged(vertex[k], origin[k])) changed.Add(k);
        }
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
