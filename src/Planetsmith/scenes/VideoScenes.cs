using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Geometry;

namespace Planetsmith.Scenes;

/// <summary>Where the viewer scenes connect: a host service, set at start; the defaults otherwise.</summary>
/// <param name="GameHost">The game server's address (a literal IP address), for the stream and the packet connection.</param>
/// <param name="StreamPort">The streaming service's port.</param>
/// <param name="GamePort">The game server's packet-mode port.</param>
public sealed record ViewerOptions(string GameHost = "127.0.0.1", int StreamPort = 3000, int GamePort = 7000)
{
    public static ViewerOptions Current => EngineHost.Current.Services.Get<ViewerOptions>() ?? new ViewerOptions();
}

/// <summary>
/// The framework's two video viewers: "StreamViewer" (<see cref="StreamMain"/> on the local
/// streaming service) and "TcpViewer" (<see cref="TCPMain"/> on the game server's address, with a
/// packet-mode connection watched by <see cref="DisConnectUI"/>), each showing the video on a quad
/// that fills the screen.
/// </summary>
public static class VideoScenes
{
    public const string StreamViewerName = "StreamViewer";
    public const string TcpViewerName = "TcpViewer";

    /// <summary>The video's size: the streaming service's default CIF picture.</summary>
    public const int VideoWidth = 352, VideoHeight = 288;

    public const string ScreenName = "VideoScreen";

    public static void BuildStreamViewer()
    {
        var video = BuildScreen();
        var main = video.gameObject.AddComponent<StreamMain>();
        main.webTex = video;
        main.port = ViewerOptions.Current.StreamPort;
    }

    public static void BuildTcpViewer()
    {
        var options = ViewerOptions.Current;
        var video = BuildScreen();
        var go = video.gameObject;
        var main = go.AddComponent<TCPMain>();
        main.dllMain = video;
        main.address = options.GameHost;
        main.port = options.StreamPort;
        go.AddComponent<TCPPacket>();
        var link = go.AddComponent<GameLink>();
        link.address = options.GameHost;
        link.port = options.GamePort;
        go.AddComponent<DisConnectUI>();
    }

    /// <summary>The camera, and the quad with the video texture and its decoder.</summary>
    private static WebcamTex BuildScreen()
    {
        var cameraObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.backgroundColor = Color.black;

        var texture = new Texture2D(VideoWidth, VideoHeight) { name = "Video", wrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 0, 255), VideoWidth * VideoHeight).ToArray());
        texture.Apply(updateMipmaps: false);
        var material = new Material("video") { lit = false, mainTexture = texture };
        var screen = new GameObject("Video").AddComponent<RectCreate>().CreateRect(ScreenName, 0.5f, material);
        screen.transform.position = new Vector3(0, 0, ScreenFit.Distance);
        screen.AddComponent<ScreenFit>();
        var video = screen.AddComponent<WebcamTex>();
        video.tex = texture;
        return video;
    }
}

/// <summary>Scales the unit video quad in front of the camera to the largest size that fits the screen, keeping the video's shape.</summary>
public sealed class ScreenFit : Component
{
    public const float Distance = 1f;

    protected override void Update()
    {
        var camera = Camera.main;
        var tex = GetComponent<WebcamTex>()?.tex;
        if (camera is null || tex is null)
        {
            return;
        }
        float viewHeight = 2 * Distance * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float viewWidth = viewHeight * camera.aspect;
        float shape = tex.width / (float)tex.height;
        var size = viewWidth / viewHeight > shape ? new Vector2(viewHeight * shape, viewHeight) : new Vector2(viewWidth, viewWidth / shape);
        transform.localScale = new Vector3(size.X, size.Y, 1);
    }
}
