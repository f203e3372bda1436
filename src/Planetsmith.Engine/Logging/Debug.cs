using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>The app's log calls: a line of text at a level, in the category "App".</summary>
public static class Debug
{
    private static readonly ILogger AppLog = Planetsmith.Engine.Log.For("App");

    public static void Log(object? message) => AppLog.LogInformation("{Message}", message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => AppLog.LogWarning("{Message}", message?.ToString() ?? "Null");

    public static void LogError(object? message) => AppLog.LogError("{Message}", message?.ToString() ?? "Null");
}
