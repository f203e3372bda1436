using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;

namespace Planetsmith.Testing;

/// <summary>Test steps on a host: run until something a person would see, press a widget by its name.</summary>
internal static class HostSteps
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the
    /// last); fails the test with <paramref name="description"/> when it does not within <paramref name="maxFrames"/>.
    /// </summary>
    public static void RunUntil(this EngineHost host, string description, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            host.RunFrame();
        }
        if (!condition()) Assert.Fail($"{description}: still not so after {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for waits on something outside the frame loop
    /// (a web service answering): the limit is real time, and the thread yields a moment between frames.
    /// </summary>
    public static void RunUntil(this EngineHost host, string description, Func<bool> condition, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) Assert.Fail($"{description}: still not so after {limit.TotalSeconds:0} s");
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The centre of the active widget named <paramref name="widgetName"/>, in input pixels (y up), from its rect transform.</summary>
    public static Vector2 CentreOf(string widgetName)
    {
        var go = GameObject.Find(widgetName) ?? throw new InvalidOperationException($"no active object named '{widgetName}'");
        var rt = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{widgetName}' has no rect transform");
        Canvas? canvas = null;
        for (var t = go.transform; t is not null && canvas is null; t = t.parent) canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas is null) throw new InvalidOperationException($"'{widgetName}' is not under a canvas");
        var screen = canvas.ToScreen(rt.canvasRect);
        return new Vector2(screen.x + screen.width / 2, Screen.height - (screen.y + screen.height / 2));
    }

    /// <summary>Presses and releases the left button on the widget named <paramref name="widgetName"/>, a frame each.</summary>
    public static void Press(this EngineHost host, string widgetName)
    {
        var at = CentreOf(widgetName);
        ((HeadlessPlatform)host.Platform).Script.MoveMouse(at.X, at.Y).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        host.RunFrames(2);
    }
}
