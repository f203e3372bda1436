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

    /// <summary>
    /// Reads the file part: the count, then the records straight into an array of their own, which is what gets
    /// stored; null when the length cannot be a count and whole records.
    /// </summary>
    public static async Task<(int Count, byte[] Records)?> ReadAsync(Stream file, long length,
        CancellationToken cancellationToken)
    {
        if (length < 4 || length > MaxLength || (length - 4) % RecordSize != 0)
        {
            return null;
        }
        byte[] count = new byte[4];
        await file.ReadExactlyAsync(count, cancellationToken);
        byte[] records = new byte[length - 4];
        await file.ReadExactlyAsync(records, cancellationToken);
        return (BinaryPrimitives.ReadInt32LittleEndian(count), records);
    }

    public const string BadLength = "vertex file has a bad length";

    /// <summary>Checks the count against the records, and every record.</summary>
    public static bool TryValidate(int count, ReadOnlySpan<byte> records, out string reason)
    {
        if (count < 0 || count != records.Length / RecordSize)
        {
            reason = "vertex count does not match the file length";
            return false;
        }
        int previous = -1;
        for (int k = 0; k < count; k++)
        {
            ReadOnlySpan<byte> r = records.Slice(k * RecordSize, RecordSize);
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
