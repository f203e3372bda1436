namespace Planetsmith.GameServer;

/// <summary>What the streaming service sends and how long it waits for its clients.</summary>
/// <param name="Fps">Pictures sent per second.</param>
/// <param name="IdleTimeout">
/// When set, a client that sends nothing (no heartbeat) for longer is dropped. When not, a started
/// client is kept for as long as it reads its pictures, heartbeats or not: <paramref name="SendTimeout"/>
/// drops one that stops reading.
/// </param>
/// <param name="SendTimeout">A client that stops reading is dropped once a picture has waited this long to be sent.</param>
/// <param name="StartTimeout">A client that has not sent its start packet this long after connecting is dropped (the idle time instead, when that is set).</param>
/// <param name="MaxConnections">Connections beyond this many are closed as soon as they are accepted.</param>
public sealed record StreamOptions(int Fps, TimeSpan? IdleTimeout, TimeSpan SendTimeout, TimeSpan StartTimeout, int MaxConnections)
{
    public static StreamOptions Defaults { get; } = new(15, null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(10), 1024);
}
