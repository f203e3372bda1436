using System.Collections;
using Planetsmith.Engine;

namespace Planetsmith.WindowTests.UI;

/// <summary>Grabs the finished frame whenever <see cref="want"/> says so.</summary>
internal sealed class FrameGrabber : Component
{
    public Func<bool> want = () => false;
    public Color32[]? frame;
    public int width;
    public int height;

    protected override void Start() => StartCoroutine(Grab());

    private IEnumerator Grab()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (frame is not null || !want()) continue;
            var tex = ScreenCapture.CaptureScreenshotAsTexture();
            (frame, width, height) = (tex.GetPixels32(), tex.width, tex.height);
        }
    }

    /// <summary>Pixel at a point given in pixels from the top-left.</summary>
    public Color32 At(float x, float y) => frame![(height - 1 - (int)y) * width + (int)x];
}
