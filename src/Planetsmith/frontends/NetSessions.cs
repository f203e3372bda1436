using Planetsmith.Engine;
using Planetsmith.Net;

namespace Planetsmith.FrontEnds;

/// <summary>
/// The framework's two client sessions as the app's components reach them: one of each per host
/// (a host service), logging to the engine's log, so two hosts in one process never share a connection.
/// </summary>
public static class NetSessions
{
    /// <summary>The packet-mode session to the game server.</summary>
    public static ClientSession Client =>
        EngineHost.Current.Services.GetOrAdd(static () => new ClientSession(logger: Log.For("Net")));

    /// <summary>The stream-mode session to the streaming service.</summary>
    public static StreamClientSession Stream =>
        EngineHost.Current.Services.GetOrAdd(static () => new StreamClientSession(logger: Log.For("Net")));
}
