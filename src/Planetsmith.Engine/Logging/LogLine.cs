using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>One line the log wrote.</summary>
public sealed record LogLine(DateTimeOffset Time, LogLevel Level, string Category, string Message, Exception? Exception)
{
    /// <summary>The host current on the thread that wrote the line; null off the main threads.</summary>
    public EngineHost? Host { get; init; }
}
