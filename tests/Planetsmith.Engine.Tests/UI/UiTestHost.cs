using System.Numerics;
using Planetsmith.Engine.UI;

namespace Planetsmith.Engine.Tests.UI;

/// <summary>A headless host with a "Canvas" at the reference resolution and helpers to build and press widgets.</summary>
internal sealed class UiTestHost : IDisposable
{
    public UiTestHost(int width = 768, int height = 1280)
    {
        Platform = new HeadlessPlatform(width, height);
        Host = new EngineHost(Platform);
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.referenceResolution = new Vector2(768, 1280);
        Host.RunFrames(1);
    }

    public HeadlessPlatform Platform { get; }
    public EngineHost Host { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>A widget object under a parent, placed by its lower-left corner on the canvas (y up) with a size.</summary>
    public GameObject Widget(string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? CanvasObject.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }

    public Button Button(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = Widget(name, parent, x, y, w, h);
        var img = go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    /// <summary>Presses and releases the left button at a screen point (pixels, y up), one frame each.</summary>
    public void Click(float x, float y)
    {
        Platform.Script.MoveMouse(x, y).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        Host.RunFrames(2);
    }

    public void Dispose() => Host.Dispose();
}
