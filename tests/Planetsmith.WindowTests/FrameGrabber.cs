/*
 * A coroutine begun in Start waits for a frame's end and, if want is set, clears it and appends
 * the frame's pixels to frames, so one request gives one capture.
 */
using System.Collections;
using Planetsmith.Engine;

namespace Planetsmith.WindowTests;

/// <summary>Captures a frame on request, after the frame has been drawn.</summary>
internal sealed class FrameGrabber : Component
{
    public readonly List<Color32[]> frames = new();
    public bool want;

    protected override void Start() => StartCoroutine(Loop());

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (!want) continue;
            want = false;
            frames.Add(ScreenCapture.CaptureScreenshotAsTexture().GetPixels32());
            yield return null;
        }
    }
}
