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
    /// Reads the file part as it streams by: the count, then the records straight into the array that is stored.
    /// Its content is the count and records when the part is exactly as long as its count says; the part is read to
    /// its end either way, so its length is known.
    /// </summary>
    public static async Task<(long Length, object? Content)> ReadPartAsync(Stream part, CancellationToken cancellationToken)
    {
        byte[] head = new byte[4];
        long length = await part.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, cancellationToken);
        if (length < head.Length)
        {
            return (length, null);
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(head);
        byte[]? records = count is >= 0 and <= VertexCount ? new byte[RecordSize * count] : null;
        if (records is not null)
        {
            length += await part.ReadAtLeastAsync(records, records.Length, throwOnEndOfStream: false, cancellationToken);
        }
        length += await MultipartForm.CopyAsync(part, null, 0, cancellationToken);
        return (length, records is not null && length == 4 + records.Length ? (count, records) : null);
    }

    /// <summary>Whether a file of this length can be a count and whole records.</summary>
    public static bool IsWholeRecords(long length) => length >= 4 && length <= MaxLength && (length - 4) % RecordSize == 0;

    public const string BadLength = "vertex file has a bad length";

    public const string CountMismatch = "vertex count does not match the file length";

    /// <summary>Checks the count against the records, and every record.</summary>
    public static bool TryValidate(int count, ReadOnlySpan<byte> records, out string reason)
    {
        if (count < 0 || count != records.Length / RecordSize)
        {
            reason = CountMismatch;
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
