using System.Collections.Concurrent;

namespace Planetsmith.Gallery;

/// <summary>
/// Password hashing on threads of its own, one fewer than the cores, so a burst of logins and registrations never
/// takes the thread pool (or the last core) from everything else; what does not fit its queue is turned away at once.
/// </summary>
internal sealed class PasswordHashing : IDisposable
{
    public const int RetryAfterSeconds = 2;

    private readonly BlockingCollection<Action> _queue;

    public PasswordHashing(int? workers, int? queueLength)
    {
        int threads = workers ?? Math.Max(1, Environment.ProcessorCount - 1);
        // About a second and a half of hashing on every thread: longer waits are better spent by the client retrying.
        _queue = new BlockingCollection<Action>(queueLength ?? threads * 8);
        for (int i = 0; i < threads; i++)
        {
            new Thread(Work) { IsBackground = true, Name = "password hashing" }.Start();
        }
    }

    /// <summary>Queues the work; null when the queue is full.</summary>
    public Task<T>? TryRun<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool queued;
        try
        {
            queued = _queue.TryAdd(() =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
        }
        catch (InvalidOperationException)
        {
            // Shutting down.
            queued = false;
        }
        return queued ? done.Task : null;
    }

    public static IResult Busy() => new RetryLater(StatusCodes.Status503ServiceUnavailable,
        "busy, retry: the server is checking too many passwords at once", RetryAfterSeconds);

    private void Work()
    {
        foreach (Action work in _queue.GetConsumingEnumerable())
        {
            work();
        }
    }

    public void Dispose() => _queue.CompleteAdding();
}
