using System.Diagnostics;
using Planetsmith.Video;

namespace Planetsmith.GameServer;

/// <summary>
/// The one picture source of a streaming service: each picture is coded once, at the service's
/// rate, and the same bytes are queued for every started client. Nothing is coded while no client
/// watches. A client that joins first gets the pictures since the last intra picture, so that its
/// decoder can show the current one at once.
/// </summary>
internal sealed class PictureBroadcast(Func<IPictureSource> sources, int fps)
{
    private readonly Lock gate = new();
    // Past this many, a group of pictures is not kept for joiners: they start with the next pictures.
    private readonly int catchUpLimit = 4 * fps;
    private readonly List<SharedPicture> sinceIntra = [];
    private volatile StreamClient[] clients = [];
    private TaskCompletionSource? firstClient;

    public void Join(StreamClient client)
    {
        bool start = false;
        lock (gate)
        {
            long now = Stopwatch.GetTimestamp();
            foreach (var picture in sinceIntra)
            {
                start |= client.Queue(picture, now);
            }
            clients = [.. clients, client];
            firstClient?.TrySetResult();
        }
        if (start)
        {
            client.StartSending();
        }
    }

    public void Leave(StreamClient client)
    {
        lock (gate)
        {
            clients = [.. clients.Where(other => other != client)];
        }
        client.End();
    }

    /// <summary>Codes and hands out pictures until <paramref name="stopping"/> is cancelled.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var source = sources();
        try
        {
            while (true)
            {
                await WatchedAsync().WaitAsync(stopping).ConfigureAwait(false);
                // The timer runs only while someone watches: an idle service does nothing.
                using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / fps));
                while (SendNext(source) && await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
                {
                }
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        finally
        {
            lock (gate)
            {
                ForgetGroup();
            }
        }
    }

    /// <summary>Done once a client has joined.</summary>
    private Task WatchedAsync()
    {
        lock (gate)
        {
            if (clients.Length > 0)
            {
                return Task.CompletedTask;
            }
            firstClient = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return firstClient.Task;
        }
    }

    /// <summary>Codes the next picture and queues it for every client; false, coding nothing, when none is left.</summary>
    private bool SendNext(IPictureSource source)
    {
        if (clients.Length == 0)
        {
            return false;
        }
        var picture = SharedPicture.Copy(source.Next().Span);
        StreamClient[] watching;
        lock (gate)
        {
            Keep(picture);
            watching = clients;
        }
        long now = Stopwatch.GetTimestamp();
        foreach (var client in watching)
        {
            client.Offer(picture, now);
        }
        picture.Release();
        return true;
    }

    private void Keep(SharedPicture picture)
    {
        if (picture.IsIntra || sinceIntra.Count >= catchUpLimit)
        {
            ForgetGroup();
        }
        if (picture.IsIntra || sinceIntra.Count > 0)
        {
            picture.Hold();
            sinceIntra.Add(picture);
        }
    }

    private void ForgetGroup()
    {
        foreach (var picture in sinceIntra)
        {
            picture.Release();
        }
        sinceIntra.Clear();
    }
}
