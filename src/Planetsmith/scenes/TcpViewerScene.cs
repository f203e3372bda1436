using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// The video viewer on the game server's address: <see cref="TCPMain"/> feeding the video quad, and a
/// packet-mode connection to the game server watched by <see cref="DisConnectUI"/>.
/// </summary>
public static class TcpViewerScene
{
    public const string Name = SceneNames.TcpViewer;

    public static void Build(HostServices services)
    {
        var options = services.Require<ViewerOptions>();
        var sessions = services.Require<NetSessions>();
        var video = VideoScreen.Build();
        var go = video.gameObject;
        var main = go.AddComponent<TCPMain>();
        main.Init(sessions);
        main.dllMain = video;
        main.address = options.GameHost;
        main.port = options.StreamPort;
        go.AddComponent<TCPPacket>();
        var link = go.AddComponent<GameLink>();
        link.Init(sessions);
        link.address = options.GameHost;
        link.port = options.GamePort;
        go.AddComponent<DisConnectUI>().Init(sessions);
    }
}
