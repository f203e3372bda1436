/*
 * Paths queued during a frame wait in a list until the end-of-frame step, which encodes the
 * finished picture once and writes that same PNG to each path.
 */
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>Writes the screenshots asked for during a frame once that frame is complete.</summary>
internal sealed class ScreenshotSystem(EngineHost host) : FrameSystem
{
    private readonly List<string> pending = new();
    private readonly ILogger log = Log.For("Engine");

    internal void Queue(string path) => pending.Add(path);

    internal override void EndOfFrame()
    {
        // Leaving early spares other frames the read-back, which in a window forces the kept frame
        // to be drawn.
        if (pending.Count == 0) return;
        var paths = pending.ToArray();
        // Emptied before encoding and writing, so a path that fails is not tried again next frame.
        pending.Clear();
        var png = ImageCodec.EncodePng(host.Platform.Width, host.Platform.Height, host.ReadScreen());
        foreach (var path in paths)
        {
            try
            {
                File.WriteAllBytes(path, png);
                log.LogInformation("screenshot written to {Path}", path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError("screenshot to {Path} failed: {Error}", path, e.Message);
            }
        }
    }
}
