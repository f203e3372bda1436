using System.Buffers;

namespace Planetsmith.Net;

/// <summary>
/// Received bytes not yet taken as frames, shared by both transports: a read appends behind the
/// held bytes, the owner looks at <see cref="Held"/>, takes what whole frames it finds with
/// <see cref="Consume"/> and reads again. The held bytes move to the start of the buffer only
/// before the next read.
/// </summary>
/// <remarks>
/// A partial frame is always shorter than the buffer (the frame readers refuse longer ones by
/// their length field), so there is always room for the next read and nothing read is dropped.
/// One reader at a time: the owner's thread in polling mode, the read chain in asynchronous mode.
/// </remarks>
internal sealed class FrameReassembler(int capacity, bool pooled)
{
    private byte[]? buffer;
    private int start;
    private int length;

    /// <summary>The bytes received and not yet consumed.</summary>
    public Span<byte> Held => buffer is null ? default : buffer.AsSpan(start, length);

    public int HeldLength => length;

    /// <summary>
    /// One read from <paramref name="stream"/> into the room behind the held bytes, blocking or not
    /// as <paramref name="async"/> says; the bytes read are held. 0 means the peer closed its side.
    /// </summary>
    public async ValueTask<int> ReadAsync(Stream stream, bool async, CancellationToken cancellation = default)
    {
        var room = Room();
        int read = async
            ? await stream.ReadAsync(room, cancellation).ConfigureAwait(false)
            : stream.Read(room.Span);
        length += read;
        return read;
    }

    /// <summary>The first <paramref name="count"/> held bytes are taken.</summary>
    public void Consume(int count)
    {
        start += count;
        length -= count;
        if (length == 0)
        {
            start = 0;
        }
    }

    /// <summary>Drops every held byte (a stream out of step); returns how many there were.</summary>
    public int DiscardHeld()
    {
        int dropped = length;
        start = 0;
        length = 0;
        return dropped;
    }

    /// <summary>A pooled buffer goes back to the pool while nothing is held, so an idle connection holds none.</summary>
    public void ReleaseIfEmpty()
    {
        if (pooled && length == 0 && buffer is { } held)
        {
            buffer = null;
            start = 0;
            ArrayPool<byte>.Shared.Return(held);
        }
    }

    private Memory<byte> Room()
    {
        buffer ??= pooled ? ArrayPool<byte>.Shared.Rent(capacity) : new byte[capacity];
        if (start > 0)
        {
            buffer.AsSpan(start, length).CopyTo(buffer);
            start = 0;
        }
        return buffer.AsMemory(length, capacity - length);
    }
}
