using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>
/// Counts login attempts on their failure counters so that a burst cannot pass a limit, yet users behind one address
/// are not refused for one another's right passwords. An attempt is counted before its password is checked; when a
/// counter is full while attempts of this process on it are still being checked, a new one waits for them instead of
/// being refused: a right password gives its place back, and only finished failures refuse.
/// </summary>
internal sealed class LoginAttempts(IFailureCounters counters, TimeProvider clock)
{
    // Beyond this many counters, those with nothing running are forgotten.
    private const int PruneAbove = 10_000;

    private sealed class Running
    {
        public int Counting;
        public int Checking;
        public long LastCheckEnded;
        public TaskCompletionSource Changed = NewSignal();
    }

    private readonly Dictionary<string, Running> _running = new(StringComparer.Ordinal);
    private long _checksEnded;

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Counts one attempt, waiting while the counters are full and attempts on them are being checked. Counted: the
    /// attempt runs until <see cref="End"/>; CountedAt is when it was counted. Not counted: finished failures fill a
    /// counter.
    /// </summary>
    public async Task<(FailureCount Count, DateTimeOffset CountedAt)> BeginAsync(IReadOnlyList<FailureCounter> keys,
        TimeSpan window, CancellationToken cancellationToken)
    {
        while (true)
        {
            Change(keys, r => r.Counting++);
            DateTimeOffset now = clock.GetUtcNow();
            FailureCount count;
            try
            {
                count = await counters.TryCountFailureAsync(keys, window, now, cancellationToken);
            }
            catch
            {
                Change(keys, r => r.Counting--);
                throw;
            }
            if (count.Counted)
            {
                Change(keys, r =>
                {
                    r.Counting--;
                    r.Checking++;
                });
                return (count, now);
            }
            long since = Change(keys, r => r.Counting--);
            // Counted again only once a check has ended; attempts still being counted may be about to be checked.
            while (Watch(keys, since) is Task changed)
            {
                await changed.WaitAsync(cancellationToken);
            }
            if (!CheckEndedSince(keys, since))
            {
                return (count, now);
            }
        }
    }

    /// <summary>The attempt's check is over (and its counting settled).</summary>
    public void End(IReadOnlyList<FailureCounter> keys) => Change(keys, r =>
    {
        r.Checking--;
        r.LastCheckEnded = ++_checksEnded;
    });

    /// <summary>Applies a change to the attempt's counters and wakes those waiting on them; gives the checks ended so far.</summary>
    private long Change(IReadOnlyList<FailureCounter> keys, Action<Running> change)
    {
        lock (_running)
        {
            if (_running.Count > PruneAbove)
            {
                foreach (string idle in _running.Where(p => p.Value is { Counting: 0, Checking: 0 }).Select(p => p.Key).ToList())
                {
                    _running.Remove(idle);
                }
            }
            foreach (FailureCounter key in keys)
            {
                if (!_running.TryGetValue(key.Key, out Running? running))
                {
                    _running[key.Key] = running = new Running();
                }
                change(running);
                running.Changed.TrySetResult();
                running.Changed = NewSignal();
            }
            return _checksEnded;
        }
    }

    /// <summary>Something to wait for: null once a check on these counters ended after <paramref name="since"/>, or nothing runs on them.</summary>
    private Task? Watch(IReadOnlyList<FailureCounter> keys, long since)
    {
        lock (_running)
        {
            var changes = new List<Task>(keys.Count);
            foreach (FailureCounter key in keys)
            {
                if (_running.TryGetValue(key.Key, out Running? running))
                {
                    if (running.LastCheckEnded > since)
                    {
                        return null;
                    }
                    if (running.Counting + running.Checking > 0)
                    {
                        changes.Add(running.Changed.Task);
                    }
                }
            }
            return changes.Count == 0 ? null : Task.WhenAny(changes);
        }
    }

    private bool CheckEndedSince(IReadOnlyList<FailureCounter> keys, long since)
    {
        lock (_running)
        {
            return keys.Any(k => _running.TryGetValue(k.Key, out Running? r) && r.LastCheckEnded > since);
        }
    }
}
