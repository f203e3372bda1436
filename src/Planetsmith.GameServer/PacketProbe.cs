using System.Net;
using Microsoft.Extensions.Logging;
using Planetsmith.Net;

namespace Planetsmith.GameServer;

/// <summary>
/// Connects to a game server with the client session in asynchronous mode, sends bodies and
/// prints every packet that comes back as <c>protocol=N length=L hex=…</c>.
/// </summary>
public static class PacketProbe
{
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
                await PrintReceivedAsync(session, output).ConfigureAwait(false);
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

    private static async Task PrintReceivedAsync(ClientSession session, TextWriter output)
    {
        while (session.ReadPacketProtocol(out uint protocol, out uint length))
        {
            string hex = Convert.ToHexStringLower(session.GetPacket()!, 0, (int)length);
            await output.WriteLineAsync($"protocol={protocol} length={length} hex={hex}").ConfigureAwait(false);
        }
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
