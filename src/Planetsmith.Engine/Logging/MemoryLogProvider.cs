/*
 * Keeps recent log lines in one thread-safe queue and drops the oldest once the count passes a
 * limit. Loggers made here store nothing themselves: each formats its message and hands it to its
 * provider, so lines of all categories sit together in order of arrival.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>Keeps the last lines written (at most <see cref="Capacity"/>) in memory.</summary>
public sealed class MemoryLogProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    public int Capacity { get; set; } = 2000;

    /// <summary>
    /// Copies the queue, so a reader can walk the result while other threads go on logging.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => lines.ToArray();

    /// <summary>The message texts, oldest first.</summary>
    public IReadOnlyList<string> Messages => lines.Select(l => l.Message).ToArray();

    public void Clear() => lines.Clear();

    public ILogger CreateLogger(string categoryName) => new MemoryLogger(this, categoryName);

    public void Dispose()
    {
    }

    private void Add(LogLine line)
    {
        lines.Enqueue(line);
        // The limit is read at each write, so lowering it trims old lines only when the next one
        // arrives.
        while (lines.Count > Capacity && lines.TryDequeue(out _))
        {
        }
    }

    private sealed class MemoryLogger(MemoryLogProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // Formatted now, on the writing thread, because the host is looked up from what is
            // current there.
            owner.Add(new LogLine(DateTimeOffset.Now, logLevel, category, formatter(state, exception), exception)
            {
                Host = World.CurrentOrNull?.Host,
            });
        }
    }
}
