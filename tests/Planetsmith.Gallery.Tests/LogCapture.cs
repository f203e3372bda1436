/*
 * Collects log entries in memory for tests to inspect. Each logger made here formats its message
 * at once and puts it, with its category, into the one queue of the provider that made it, so
 * entries of different categories stand together in order of arrival. The queue takes writes from
 * several threads at a time.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Gallery.Tests;

/// <summary>Keeps every log entry of a gallery, so tests can read what an operator would see.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public sealed record Entry(string Category, LogLevel Level, string Message, Exception? Exception);

    public ConcurrentQueue<Entry> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Debug and Trace entries are dropped.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                capture.Entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), exception));
            }
        }
    }
}
