namespace Planetsmith;

/// <summary>What the command line asked for.</summary>
/// <param name="RootUrl">Root of the gallery web service.</param>
/// <param name="Touch">The left mouse button acts as touch 0.</param>
/// <param name="Scene">The first scene.</param>
/// <param name="ScreenshotPath">Where to write a PNG of the window when the time is up, or null.</param>
/// <param name="ExitAfterSeconds">Real seconds to run before exiting, or null to run until the window closes.</param>
/// <param name="Stats">Log frame rate, frame times and CPU use every <see cref="AppLauncher.StatsInterval"/>.</param>
/// <param name="LayoutDumpPath">Where to keep the current screen's widget layout, or null.</param>
/// <param name="GameHost">The game server's address for the viewer scenes.</param>
/// <param name="EmbeddedGallery">Start the gallery service in-process when nothing answers at a loopback root URL.</param>
/// <param name="StreamPort">The streaming service's port, for both viewers.</param>
/// <param name="GamePort">The game server's packet-mode port, for the TcpViewer scene.</param>
public sealed record AppOptions(string RootUrl, bool Touch, string Scene, string? ScreenshotPath, double? ExitAfterSeconds, bool Stats = false,
    string? LayoutDumpPath = null, string GameHost = "127.0.0.1", bool EmbeddedGallery = true, int StreamPort = 3000, int GamePort = 7000);
