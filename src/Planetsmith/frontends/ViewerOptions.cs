namespace Planetsmith.FrontEnds;

/// <summary>Where the viewer scenes connect: a host service, registered at start.</summary>
/// <param name="GameHost">The game server's address (a literal IP address), for the stream and the packet connection.</param>
/// <param name="StreamPort">The streaming service's port.</param>
/// <param name="GamePort">The game server's packet-mode port.</param>
public sealed record ViewerOptions(string GameHost = "127.0.0.1", int StreamPort = 3000, int GamePort = 7000);
