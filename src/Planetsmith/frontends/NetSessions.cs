using Planetsmith.Engine;
using Planetsmith.Net;

namespace Planetsmith.FrontEnds;

/// <summary>
/// The framework's two client sessions as the app's components are handed them: one of each per host
/// (a host service), made on first use and logging to the engine's log, so two hosts in one process
/// never share a connection.
/// </summary>
/// <param name="settings">The transport settings, read and checked when the program started; none: read at first use.</param>
public sealed class NetSessions(NetSettings? settings = null)
{
    private readonly Lazy<ClientSession> client = new(() => new ClientSession(settings, Log.For("Net")));
    private readonly Lazy<StreamClientSession> stream = new(() => new StreamClientSession(settings, Log.For("Net")));

    /// <summary>The packet-mode session to the game server.</summary>
    public ClientSession Client => client.Value;

    /// <summary>The stream-mode session to the streaming service.</summary>
    public StreamClientSession Stream => stream.Value;
}
