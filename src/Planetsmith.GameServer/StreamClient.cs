using System.Diagnostics;
using System.Net.Sockets;

namespace Planetsmith.GameServer;

/// <summary>
/// The sending side of one started streaming client: the pictures queued for it, sent one after
/// another from their shared buffers. Its queue is bounded by time: once the oldest picture not
/// yet sent has waited longer than the send timeout, the client is dropped.
/// </summary>
internal sealed class StreamClient(Socket socket, CancellationTokenSource connection, TimeSpan sendTimeout)
{
    private readonly Queue<(SharedPicture Picture, long Queued)> queue = new();
    private bool sending;
    private bool ended;

    /// <summary>Why the service dropped the client; null while it is served or when it ended otherwise.</summary>
    public string? DropReason { get; private set; }

    /// <summary>Queues <paramref name="picture"/> and sends it when the pictures before it have gone.</summary>
    public void Offer(SharedPicture picture, long now)
    {
        if (Queue(picture, now))
        {
            StartSending();
        }
    }

    /// <summary>Queues without starting to send; true when the caller must call <see cref="StartSending"/>.</summary>
    public bool Queue(SharedPicture picture, long now)
    {
        string? late = null;
        lock (queue)
        {
            if (ended)
            {
                return false;
            }
            if (queue.Count > 0 && Stopwatch.GetElapsedTime(queue.Peek().Queued, now) > sendTimeout)
            {
                late = $"not reading: a picture waited {sendTimeout.TotalSeconds:0.#} s";
            }
            else
            {
                picture.Hold();
                queue.Enqueue((picture, now));
                if (!sending)
                {
                    sending = true;
                    return true;
                }
                return false;
            }
        }
        Drop(late);
        return false;
    }

    public void StartSending() => _ = SendQueuedAsync();

    private async Task SendQueuedAsync()
    {
        try
        {
            while (true)
            {
                ReadOnlyMemory<byte> bytes;
                lock (queue)
                {
                    if (ended || queue.Count == 0)
                    {
                        sending = false;
                        ReleaseQueuedIfEnded();
                        return;
                    }
                    bytes = queue.Peek().Picture.Bytes;
                }
                while (bytes.Length > 0)
                {
                    int sent = await socket.SendAsync(bytes, SocketFlags.None, connection.Token).ConfigureAwait(false);
                    bytes = bytes[sent..];
                }
                lock (queue)
                {
                    if (!ended)
                    {
                        queue.Dequeue().Picture.Release();
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            lock (queue)
            {
                sending = false;
                ReleaseQueuedIfEnded();
            }
            // A cancelled send means the connection was ended by whoever cancelled it, with their reason.
            Drop(e switch
            {
                SocketException => e.Message,
                OperationCanceledException => null,
                _ => "the connection failed",
            });
        }
    }

    /// <summary>Ends the client with <paramref name="reason"/> (null: it failed on its own); the connection's token is cancelled.</summary>
    public void Drop(string? reason)
    {
        if (!End())
        {
            return;
        }
        DropReason = reason;
        try
        {
            connection.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The connection ended meanwhile.
        }
    }

    /// <summary>Stops all sending and gives back the queued pictures; false if it had ended already.</summary>
    public bool End()
    {
        lock (queue)
        {
            if (ended)
            {
                return false;
            }
            ended = true;
            ReleaseQueuedIfEnded();
            return true;
        }
    }

    // The picture under way belongs to the send until it returns.
    private void ReleaseQueuedIfEnded()
    {
        if (ended && !sending)
        {
            while (queue.TryDequeue(out var entry))
            {
                entry.Picture.Release();
            }
        }
    }
}
