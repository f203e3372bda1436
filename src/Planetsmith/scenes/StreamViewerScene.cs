using Planetsmith.FrontEnds;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>The video viewer on the local streaming service: <see cref="StreamMain"/> feeding the video quad.</summary>
public static class StreamViewerScene
{
    public const string Name = SceneNames.StreamViewer;

    public static void Build()
    {
        var video = VideoScreen.Build();
        var main = video.gameObject.AddComponent<StreamMain>();
        main.webTex = video;
        main.port = ViewerOptions.Current.StreamPort;
    }
}
