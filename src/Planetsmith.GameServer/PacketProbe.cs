using System.Net;
using Microsoft.Extensions.Logging;
using Planetsmith.Net;

namespace Planetsmith.GameServer;

/// <summary>
/// Connects to a game server with the client session in asynchronous mode, sends bodies and
/// prints every packet that comes back as <c>protocol=N length=L hex=…</c>. Exits 0 when all went
/// well, 1 when the connection could not be made or was lost, and 2 when what came back cannot be
/// the catalogue's packets: the two ends do not use the same transport settings.
/// </summary>
public static class PacketProbe
{
    public const int Mismatch = 2;

    private const string SettingsHint =
        "the server may use another cipher KEY, C1 or C2 (PLANETSMITH_NET_KEY, PLANETSMITH_NET_C1, PLANETSMITH_NET_C2) or not speak packet mode";

    public static async Task<int> RunAsync(
        string host,
        int port,
        IReadOnlyList<(uint Protocol, byte[] Body)> packets,
        TimeSpan listen,
        NetSettings settings,
        ILogger logger,
        TextWriter output,
        TextWriter error,
        CancellationToken cancellation)
    {
        // Closing the connection fails the read under way, which the transport logs as an error;
        // at the end of a probe that is expected, so the line is held back.
        var gate = new GatedLogger(logger);
        var session = new ClientSession(settings, gate);
        if (!IPAddress.TryParse(host, out _))
        {
            session.ReadDNS(host);
            if (session.DnsToIp is null)
            {
                await error.WriteLineAsync($"probe: cannot resolve host '{host}'.").ConfigureAwait(false);
                return 1;
            }
        }
        if (!session.ConnectToServer(host, port, async: true))
        {
            await error.WriteLineAsync($"probe: cannot connect to {host}:{port}: {gate.LastError}").ConfigureAwait(false);
            return 1;
        }
        try
        {
            foreach (var (protocol, body) in packets)
            {
                session.WritePacket(protocol, body, (uint)body.Length);
            }
            var until = DateTime.UtcNow + listen;
            while (true)
            {
                string? mismatch = await PrintReceivedAsync(session, output).ConfigureAwait(false) ?? Unreadable(session.Session!);
                if (mismatch is not null)
                {
                    await error.WriteLineAsync($"probe: {mismatch}; {SettingsHint}.").ConfigureAwait(false);
                    return Mismatch;
                }
                if (session.GetError())
                {
                    await error.WriteLineAsync($"probe: the connection to {host}:{port} was lost.").ConfigureAwait(false);
                    return 1;
                }
                if (DateTime.UtcNow >= until || cancellation.IsCancellationRequested)
                {
                    return 0;
                }
                await Task.Delay(10, CancellationToken.None).ConfigureAwait(false);
            }
        }
        finally
        {
            gate.Close();
            session.DisConnect();
        }
    }

    /// <summary>Prints what has arrived; the first packet that is not one of the catalogue's ends it with the reason.</summary>
    private static async Task<string?> PrintReceivedAsync(ClientSession session, TextWriter output)
    {
        while (session.ReadPacketProtocol(out uint protocol, out uint length))
        {
            string hex = Convert.ToHexStringLower(session.GetPacket()!, 0, (int)length);
            await output.WriteLineAsync($"protocol={protocol} length={length} hex={hex}").ConfigureAwait(false);
            if (!PacketCatalogue.TryGet(protocol, out var layout))
            {
                return $"a frame came back with protocol {protocol}, which is not in the packet catalogue";
            }
            if (layout.BodySize != length)
            {
                return $"a frame came back with protocol {protocol} ({layout.Protocol}) and a {length}-byte body, but that packet's body is {layout.BodySize} bytes";
            }
        }
        return null;
    }

    /// <summary>Bytes that could not be framed at all: a length field out of range, or one the frame cannot carry.</summary>
    private static string? Unreadable(PacketSession transport)
    {
        if (transport.DiscardedBytes > 0)
        {
            return $"{transport.DiscardedBytes} received bytes had a frame length outside 1 to {PacketFrame.MaxLength} and were dropped";
        }
        return transport.ReadFailure is InvalidDataException bad ? $"a frame could not be read: {bad.Message}" : null;
    }
}

/// <summary>Forwards to another logger until <see cref="Close"/>, and keeps the last error line.</summary>
internal sealed class GatedLogger(ILogger inner) : ILogger
{
    private volatile bool closed;

    public string? LastError { get; private set; }

    public void Close() => closed = true;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => !closed && inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Error)
        {
            LastError = formatter(state, exception);
        }
        if (!closed)
        {
            inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
