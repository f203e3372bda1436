using System.Collections;
using Planetsmith.Engine;

namespace Planetsmith.Testing;

/// <summary>
/// Grabs finished frames, after they were drawn: the next one after <see cref="Next"/>, or the first one
/// for which <see cref="want"/> says so while no frame is held. Every grab is kept in <see cref="frames"/>.
/// </summary>
internal sealed class FrameGrabber : Component
{
    /// <summary>Asked after each drawn frame while <see cref="frame"/> is null; true grabs that frame.</summary>
    public Func<bool> want = () => false;
    public readonly List<Color32[]> frames = [];
    /// <summary>The last frame grabbed; a test clears it to grab on <see cref="want"/> again.</summary>
    public Color32[]? frame;
    public int width;
    public int height;
    private bool next;

    /// <summary>Grabs the next frame drawn.</summary>
    public void Next() => next = true;

    protected override void Start() => StartCoroutine(Grab());

    private IEnumerator Grab()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (next) next = false;
            else if (frame is not null || !want()) continue;
            var tex = ScreenCapture.CaptureScreenshotAsTexture();
            (frame, width, height) = (tex.GetPixels32(), tex.width, tex.height);
            frames.Add(frame);
        }
    }

    /// <summary>Pixel at a point given in pixels from the top-left.</summary>
    public Color32 At(float x, float y) => frame![(height - 1 - (int)y) * width + (int)x];
}
