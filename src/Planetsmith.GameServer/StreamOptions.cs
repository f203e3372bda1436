namespace Planetsmith.GameServer;

/// <summary>What the streaming service sends and how long it waits for its clients.</summary>
/// <param name="Fps">Pictures sent per second.</param>
/// <param name="IdleTimeout">A client that sends nothing (no heartbeat) for longer is dropped.</param>
/// <param name="SendTimeout">A client that stops reading is dropped once a picture waits this long to be sent.</param>
public sealed record StreamOptions(int Fps, TimeSpan IdleTimeout, TimeSpan SendTimeout)
{
    public static StreamOptions Defaults { get; } = new(15, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
}
