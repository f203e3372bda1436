using System.Buffers.Binary;

namespace Planetsmith.Gallery;

/// <summary>
/// The planet upload's file part: a little-endian int32 count N, then N records of int32 index and
/// three float32 coordinates, indices strictly ascending.
/// </summary>
internal static class VertexBlob
{
    /// <summary>Vertices of an edited planet body; no index reaches it.</summary>
    public const int VertexCount = 40_200;
    public const int RecordSize = 16;
    public const int MaxLength = 4 + RecordSize * VertexCount;

    /// <summary>Checks the whole blob; on success returns the records without the count.</summary>
    public static bool TryValidate(byte[] blob, out ReadOnlyMemory<byte> records, out string reason)
    {
        records = default;
        if (blob.Length < 4 || blob.Length > MaxLength || (blob.Length - 4) % RecordSize != 0)
        {
            reason = "vertex file has a bad length";
            return false;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(blob);
        ReadOnlySpan<byte> span = blob;
        if (count < 0 || count != (blob.Length - 4) / RecordSize)
        {
            reason = "vertex count does not match the file length";
            return false;
        }
        int previous = -1;
        for (int k = 0; k < count; k++)
        {
            ReadOnlySpan<byte> r = span.Slice(4 + k * RecordSize, RecordSize);
            int index = BinaryPrimitives.ReadInt32LittleEndian(r);
            if (index <= previous || index >= VertexCount)
            {
                reason = "vertex indices must ascend strictly within the planet";
                return false;
            }
            previous = index;
            for (int c = 4; c < RecordSize; c += 4)
            {
                if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(r[c..])))
                {
                    reason = "vertex coordinates must be finite";
                    return false;
                }
            }
        }
        records = blob.AsMemory(4);
        reason = "";
        return true;
    }

    public readonly record struct Vertex(int Index, float X, float Y, float Z);

    /// <summary>Reads stored records (already checked when they were uploaded).</summary>
    public static Vertex Read(ReadOnlySpan<byte> records, int k)
    {
        ReadOnlySpan<byte> r = records.Slice(k * RecordSize, RecordSize);
        return new Vertex(BinaryPrimitives.ReadInt32LittleEndian(r), BinaryPrimitives.ReadSingleLittleEndian(r[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(r[8..]), BinaryPrimitives.ReadSingleLittleEndian(r[12..]));
    }
}
