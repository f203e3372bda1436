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
