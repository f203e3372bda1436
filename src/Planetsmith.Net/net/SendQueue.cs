using System.Buffers;

namespace Planetsmith.Net;

/// <summary>
/// The frames a connection has yet to write, and its one writer: the owner appends frames on its
/// thread, and a writer on the thread pool hands everything queued to the stream in one write,
/// so a burst of small frames costs a few system calls instead of one each. Order is kept.
/// Buffers come from the shared pool and go back once everything is written, so an idle
/// connection holds none.
/// </summary>
internal sealed class SendQueue(Stream stream, Action<Exception> failed)
{
    private const int FirstCapacity = 4096;

    private readonly Lock gate = new();
    private byte[]? pending;
    private int pendingLength;
    private byte[]? spare;
    private int inFlight;
    private bool writing;
    private TaskCompletionSource? progress;
    private Action? whenDrained;

    /// <summary>Bytes queued or being written.</summary>
    public int Queued
    {
        get
        {
            lock (gate)
            {
                return pendingLength + inFlight;
            }
        }
    }

    /// <summary>
    /// Holds the queue and gives <paramref name="size"/> bytes at its end to write a frame into;
    /// <see cref="EndAppend"/> must follow on the same thread.
    /// </summary>
    public Span<byte> BeginAppend(int size)
    {
        gate.Enter();
        if (pending is null || pending.Length - pendingLength < size)
        {
            Grow(pendingLength + size);
        }
        return pending.AsSpan(pendingLength, size);
    }

    /// <summary>Queues the <paramref name="size"/> bytes written since <see cref="BeginAppend"/> and starts the writer if it is idle.</summary>
    public void EndAppend(int size)
    {
        pendingLength += size;
        bool start = !writing;
        writing = true;
        gate.Exit();
        if (start)
        {
            // On the pool, so the owner's burst goes on queueing while the first write is under way.
            ThreadPool.UnsafeQueueUserWorkItem(static queue => _ = queue.WriteAllAsync(), this, preferLocal: false);
        }
    }

    /// <summary>
    /// True once at most <paramref name="limit"/> bytes are queued; false when the queue stays
    /// above it for <paramref name="patience"/> (the peer is not reading).
    /// </summary>
    public async Task<bool> WaitForRoomAsync(int limit, TimeSpan patience, CancellationToken cancellation)
    {
        long deadline = Environment.TickCount64 + (long)patience.TotalMilliseconds;
        while (true)
        {
            Task next;
            lock (gate)
            {
                if (pendingLength + inFlight <= limit)
                {
                    return true;
                }
                progress ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                next = progress.Task;
            }
            long remaining = deadline - Environment.TickCount64;
            if (remaining <= 0)
            {
                return false;
            }
            try
            {
                await next.WaitAsync(TimeSpan.FromMilliseconds(remaining), cancellation).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="close"/> once everything queued is written, or after
    /// <paramref name="patience"/> if the peer does not take it; at once when nothing is queued.
    /// </summary>
    public void CloseWhenWritten(Action close, TimeSpan patience)
    {
        lock (gate)
        {
            if (writing)
            {
                whenDrained = close;
                _ = Task.Delay(patience).ContinueWith(_ => close(), TaskScheduler.Default);
                return;
            }
        }
        close();
    }

    private void Grow(int needed)
    {
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(FirstCapacity, needed * 2));
        if (pending is not null)
        {
            pending.AsSpan(0, pendingLength).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(pending);
        }
        pending = larger;
    }

    private async Task WriteAllAsync()
    {
        while (true)
        {
            byte[]? buffer = null;
            int length = 0;
            Action? drained = null;
            lock (gate)
            {
                if (pendingLength == 0)
                {
                    writing = false;
                    Release(ref pending);
                    Release(ref spare);
                    drained = whenDrained;
                    whenDrained = null;
                }
                else
                {
                    buffer = pending!;
                    length = pendingLength;
                    pending = spare;
                    spare = null;
                    pendingLength = 0;
                    inFlight = length;
                }
            }
            if (buffer is null)
            {
                Signal();
                drained?.Invoke();
                return;
            }
            try
            {
                await stream.WriteAsync(buffer.AsMemory(0, length)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // What is queued behind a failed write would only fail the same way.
                lock (gate)
                {
                    pendingLength = 0;
                }
                failed(e);
            }
            lock (gate)
            {
                inFlight = 0;
                if (spare is null)
                {
                    spare = buffer;
                }
                else
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            Signal();
        }
    }

    private void Signal()
    {
        TaskCompletionSource? waiting;
        lock (gate)
        {
            waiting = progress;
            progress = null;
        }
        waiting?.TrySetResult();
    }

    private static void Release(ref byte[]? buffer)
    {
        if (buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
    }
}
