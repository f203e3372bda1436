using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>
/// The process's log. Lines go to the console and to <see cref="Memory"/>, which keeps the latest
/// lines for tests and diagnostics. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>The recent lines, readable by tests.</summary>
    public static MemoryLogProvider Memory { get; } = new();

    // after Memory: the default factory attaches it
    private static ILoggerFactory factory = CreateDefaultFactory();

    /// <summary>The factory behind <see cref="For"/>; replace it to route lines elsewhere (Memory stays attached).</summary>
    public static ILoggerFactory Factory
    {
        get
        {
            lock (Gate) return factory;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.AddProvider(Memory);
            lock (Gate) factory = value;
        }
    }

    public static ILogger For(string category) => new ForwardingLogger(category);

    private static ILoggerFactory CreateDefaultFactory() =>
        LoggerFactory.Create(b => b
            .SetMinimumLevel(LogLevel.Information)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })
            .AddProvider(Memory));

    // Looks the factory up per call so that a replaced factory takes effect for loggers made earlier.
    private sealed class ForwardingLogger(string category) : ILogger
    {
        private ILogger Inner => Factory.CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Inner.Log(logLevel, eventId, state, exception, formatter);
    }
}

/// <summary>One line the log wrote.</summary>
public sealed record LogLine(DateTimeOffset Time, LogLevel Level, string Category, string Message, Exception? Exception)
{
    /// <summary>The host current on the thread that wrote the line; null off the main threads.</summary>
    public EngineHost? Host { get; init; }
}

/// <summary>Keeps the last lines written (at most <see cref="Capacity"/>) in memory.</summary>
public sealed class MemoryLogProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    public int Capacity { get; set; } = 2000;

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
            owner.Add(new LogLine(DateTimeOffset.Now, logLevel, category, formatter(state, exception), exception)
            {
                Host = World.CurrentOrNull?.Host,
            });
        }
    }
}

/// <summary>The app's log calls: a line of text at a level, in the category "App".</summary>
public static class Debug
{
    private static readonly ILogger AppLog = Planetsmith.Engine.Log.For("App");

    public static void Log(object? message) => AppLog.LogInformation("{Message}", message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => AppLog.LogWarning("{Message}", message?.ToString() ?? "Null");

    public static void LogError(object? message) => AppLog.LogError("{Message}", message?.ToString() ?? "Null");

    public static void LogException(Exception exception) => AppLog.LogError(exception, "{Message}", exception.Message);
}
