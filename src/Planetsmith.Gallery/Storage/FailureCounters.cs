namespace Planetsmith.Gallery.Storage;

/// <summary>One failure counter (say, failed logins of one id from one address) and how many it may hold per window.</summary>
public sealed record FailureCounter(string Key, int Limit);

/// <summary>
/// What counting gave: the counters' values with this failure, in the order they were given; or, when one of them
/// was full (and none was counted), how long until it empties.
/// </summary>
public sealed record FailureCount(IReadOnlyList<int>? Counts, TimeSpan RetryAfter)
{
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Counts))]
    public bool Counted => Counts is not null;

    public static FailureCount Full(TimeSpan retryAfter) => new(null, retryAfter);
}

/// <summary>
/// Fixed windows that start at a counter's first failure. A failure is counted before the check it stands for,
/// so concurrent attempts cannot pass the limit, and taken back when the check succeeds.
/// </summary>
public interface IFailureCounters
{
    /// <summary>Counts one failure on every counter, or on none when any of them is full.</summary>
    Task<FailureCount> TryCountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window, DateTimeOffset now,
        CancellationToken cancellationToken);

    /// <summary>Takes back a failure counted at <paramref name="countedAt"/>, in whichever counters are still in that window.</summary>
    Task UncountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window, DateTimeOffset countedAt,
        CancellationToken cancellationToken);
}

/// <summary>Counters of this process only: enough when one process is the whole service.</summary>
public sealed class InProcessFailureCounters : IFailureCounters
{
    // Beyond this many counters, expired ones are dropped so a spray of ids or addresses cannot grow memory for ever.
    private const int PruneAbove = 10_000;

    // Each counter keeps the length of its own window: counters of different windows share the dictionary.
    private readonly Dictionary<string, (long Start, int Failures, long Length)> _counters = new(StringComparer.Ordinal);

    public Task<FailureCount> TryCountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window,
        DateTimeOffset now, CancellationToken cancellationToken)
    {
        long at = now.ToUnixTimeMilliseconds();
        long length = (long)window.TotalMilliseconds;
        lock (_counters)
        {
            long fullUntil = long.MinValue;
            foreach (FailureCounter counter in counters)
            {
                if (_counters.TryGetValue(counter.Key, out var c) && c.Start > at - length && c.Failures >= counter.Limit)
                {
                    fullUntil = Math.Max(fullUntil, c.Start + length);
                }
            }
            if (fullUntil != long.MinValue)
            {
                return Task.FromResult(FailureCount.Full(TimeSpan.FromMilliseconds(fullUntil - at)));
            }
            if (_counters.Count > PruneAbove)
            {
                foreach (string key in _counters.Where(p => p.Value.Start <= at - p.Value.Length).Select(p => p.Key).ToList())
                {
                    _counters.Remove(key);
                }
            }
            int[] counts = new int[counters.Count];
            for (int k = 0; k < counters.Count; k++)
            {
                var counted = _counters.TryGetValue(counters[k].Key, out var c) && c.Start > at - length
                    ? (c.Start, c.Failures + 1, length)
                    : (at, 1, length);
                _counters[counters[k].Key] = counted;
                counts[k] = counted.Item2;
            }
            return Task.FromResult(new FailureCount(counts, TimeSpan.Zero));
        }
    }

    public Task UncountFailureAsync(IReadOnlyList<FailureCounter> counters, TimeSpan window, DateTimeOffset countedAt,
        CancellationToken cancellationToken)
    {
        long at = countedAt.ToUnixTimeMilliseconds();
        long length = (long)window.TotalMilliseconds;
        lock (_counters)
        {
            foreach (FailureCounter counter in counters)
            {
                if (_counters.TryGetValue(counter.Key, out var c) && c.Start <= at && c.Start > at - length &&
                    c.Failures > 0)
                {
                    _counters[counter.Key] = (c.Start, c.Failures - 1, c.Length);
                }
            }
        }
        return Task.CompletedTask;
    }
}
