/*
 * Declares the network code's log lines, whose bodies the logging source generator writes from the
 * attributes; the two packet errors pass through wrappers that add the local time as text.
 */
using Microsoft.Extensions.Logging;

namespace Planetsmith.Net;

internal static partial class NetLog
{
    // The dated lines owners and operators look for: "[<local date and time>] WritePacket Error".
    public static void WritePacketError(ILogger logger, Exception? failure) =>
        WritePacketError(logger, DateTime.Now.ToString(), failure);

    public static void ReadPacketError(ILogger logger, Exception? failure) =>
        ReadPacketError(logger, DateTime.Now.ToString(), failure);

    /// <summary>
    /// The exception has no placeholder: it reaches the logger beside the message, and null logs
    /// the line alone.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Error, Message = "[{Time}] WritePacket Error")]
    private static partial void WritePacketError(ILogger logger, string time, Exception? failure);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "[{Time}] ReadPacket Error")]
    private static partial void ReadPacketError(ILogger logger, string time, Exception? failure);

    /// <summary>
    /// The text fills a placeholder, so braces inside it are not parsed as a template.
    /// </summary>
    [LoggerMessage(EventId = 3, Level = LogLevel.Error, Message = "{Message}")]
    public static partial void ConnectFailed(ILogger logger, string message);

    [LoggerMessage(EventId = 5, Level = LogLevel.Error, Message = "The receiver of stream data failed; the connection goes on")]
    public static partial void CallbackFailed(ILogger logger, Exception failure);

    /// <summary>
    /// Only a warning, since ReadDNS leaves DnsToIp as it was and a later connect can still
    /// succeed.
    /// </summary>
    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "Cannot resolve {Name}: {Message}")]
    public static partial void ResolveFailed(ILogger logger, string name, string message);
}
