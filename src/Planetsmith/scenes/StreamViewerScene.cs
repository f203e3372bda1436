using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>The video viewer on the local streaming service: <see cref="StreamMain"/> feeding the video quad.</summary>
public static class StreamViewerScene
{
    public const string Name = SceneNames.StreamViewer;

    public static void Build(HostServices services)
    {
        var video = VideoScreen.Build();
        var main = video.gameObject.AddComponent<StreamMain>();
        main.Init(services.Require<NetSessions>());
        main.webTex = video;
        main.port = services.Require<ViewerOptions>().StreamPort;
    }
}
