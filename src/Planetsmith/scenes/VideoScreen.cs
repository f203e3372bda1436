using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Geometry;

namespace Planetsmith.Scenes;

/// <summary>What both viewer scenes show: the camera and, filling the screen, a quad with the video texture and its decoder.</summary>
public static class VideoScreen
{
    /// <summary>The video's size: the streaming service's default CIF picture.</summary>
    public const int VideoWidth = 352, VideoHeight = 288;

    public const string ScreenName = "VideoScreen";

    public static WebcamTex Build()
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
