using Planetsmith.Engine;
using Planetsmith.Net;

namespace Planetsmith.FrontEnds;

/// <summary>
/// The framework's two client sessions as the app's components reach them: one of each per host
/// (a host service), made on first use and logging to the engine's log, so two hosts in one process
/// never share a connection.
/// </summary>
public sealed class NetSessions
{
    private readonly Lazy<ClientSession> client = new(static () => new ClientSession(logger: Log.For("Net")));
    private readonly Lazy<StreamClientSession> stream = new(static () => new StreamClientSession(logger: Log.For("Net")));

    /// <summary>The packet-mode session to the game server.</summary>
    public static ClientSession Client => EngineHost.Current.Services.Require<NetSessions>().client.Value;

    /// <summary>The stream-mode session to the streaming service.</summary>
    public static StreamClientSession Stream => EngineHost.Current.Services.Require<NetSessions>().stream.Value;
}
