using System.Buffers;
using Planetsmith.Video;

namespace Planetsmith.GameServer;

/// <summary>
/// One coded picture in a pooled buffer, sent as the same bytes to every viewer it is queued for.
/// Each holder lets go once; the last one gives the buffer back to the pool.
/// </summary>
internal sealed class SharedPicture
{
    private readonly byte[] buffer;
    private readonly int length;
    private int holders = 1;

    private SharedPicture(ReadOnlySpan<byte> coded)
    {
        buffer = ArrayPool<byte>.Shared.Rent(coded.Length);
        coded.CopyTo(buffer);
        length = coded.Length;
        IsIntra = H263Picture.IsIntra(coded);
    }

    /// <summary>A copy of <paramref name="coded"/>, held once by the caller.</summary>
    public static SharedPicture Copy(ReadOnlySpan<byte> coded) => new(coded);

    public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, length);

    public bool IsIntra { get; }

    public void Hold() => Interlocked.Increment(ref holders);

    public void Release()
    {
        if (Interlocked.Decrement(ref holders) == 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
