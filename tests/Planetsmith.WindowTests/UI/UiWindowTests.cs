using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Menu;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.UI;

[Collection("Window")]
public class UiWindowTests
{
    // Each window opened and closed in one process costs: raylib allows one at a time, and the
    // display copes with few in a row, so everything the interface must show is checked in one.
    [WindowFact]
    public void FadeOverlayLoadingMarkAndHangulMessageBoxAreDrawn()
    {
        using var host = AppServices.Register(new EngineHost(new WindowPlatform(768, 1280, "user interface window test")));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        var grab = cam.AddComponent<FrameGrabber>();

        // A fade caught halfway: the overlay over everything, the spinner over the overlay.
        ShellWidgets.AddSwitcher(new GameObject("Switcher"), ShellServices.Of(host.Services));
        var mark = EngineObject.Instantiate(ShellWidgets.LoadingMarkTemplate).GetComponent<LoadingMark>()!;
        var fade = CameraFade.Instance;
        fade.Init();
        fade.loadingMark = mark;
        grab.want = () => fade.fadeState == FadeState.FadingOut && fade.m_CurrentScreenOverlayColor.a is > 0.3f and < 0.8f;
        host.RunFrames(2);
        fade.StartFade(2f, null); // slow enough to catch halfway at any frame rate
        mark.action = true;
        host.RunUntil("a frame with the fade caught halfway is grabbed", () => grab.frame is not null, 600);

        int w = grab.width, h = grab.height;
        var corner = grab.At(5, 5);
        Assert.True(corner.r is > 30 and < 190, $"the half-dark overlay covers the screen, got {corner}");
        // The spinner's dots are near-white, on the ring around the mark's centre (400, 700 of 800 × 1200).
        var cx = 400f * w / 800f;
        var cy = 700f * h / 1200f;
        var rx = 0.36f * 100f * w / 800f;
        var ry = 0.36f * 100f * h / 1200f;
        var brightest = Enumerable.Range(0, 48)
            .Select(i => grab.At(cx + rx * MathF.Sin(i * MathF.Tau / 48), cy - ry * MathF.Cos(i * MathF.Tau / 48)))
            .Max(p => p.r + p.g + p.b);
        Assert.True(brightest > 3 * 200, $"the loading mark is drawn over the overlay, brightest ring pixel sum {brightest}");
        Assert.True(grab.At(cx, cy).r < corner.r + 10, "the mark's centre is transparent");

        // Back to a clear screen, then the message box with its Korean line.
        fade.ContinueFade(0f, null);
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
        var box = ShellWidgets.CreateMessageBox(ShellServices.Of(host.Services), canvas.transform, 1, 1);
        box.SetText(MenuPlanetCtrl.NetworkErrorText);
        box.WindowOpen();

        var hangul = TextArea(host, grab);
        Assert.True(Fonts.Main.Path is not null, "a Hangul font was found");
        var builds = Fonts.Main.AtlasBuilds;
        box.SetText("새 글자: 펭귄");
        host.RunFrames(2);
        Assert.Equal(builds + 1, Fonts.Main.AtlasBuilds); // new characters, one rebuild
        box.SetText(MenuPlanetCtrl.NetworkErrorText);
        host.RunFrames(2);
        Assert.Equal(builds + 1, Fonts.Main.AtlasBuilds); // nothing new, no rebuild

        box.msgText!.font = Fonts.Default;
        var fallback = TextArea(host, grab);
        var inked = hangul.Count(p => p > 140);
        Assert.True(inked > 200, $"the Korean text draws glyphs, {inked} bright pixels");
        var differing = hangul.Zip(fallback).Count(p => Math.Abs(p.First - p.Second) > 60);
        Assert.True(differing > 200, $"Hangul glyphs differ from the default font's rendering, {differing} pixels differ");
    }

    // The message box's text area as grey levels, a few frames from now.
    // The message box's text area as grey levels, once its text is drawn: glyph atlases are made off
    // the main thread, so the first frames of new characters may still lack them.
    private static int[] TextArea(EngineHost host, FrameGrabber grab)
    {
        for (var attempt = 0; ; attempt++)
        {
            grab.frame = null;
            var frames = 0;
            grab.want = () => ++frames > 3;
            host.RunUntil("a frame of the message box is grabbed", () => grab.frame is not null, 60);
            var grey = Grey(grab);
            if (grey.Count(p => p > 140) > 200 || attempt == 200) return grey;
        }
    }

    private static int[] Grey(FrameGrabber grab)
    {
        // The text line sits in the upper part of the 640 × 300 panel centred 40 units above the middle.
        int w = grab.width;
        var s = w / 768f;
        var x0 = (int)((384 - 300) * s);
        var x1 = (int)((384 + 300) * s);
        var y0 = (int)((640 - 40 - 150 + 30) * s);
        var y1 = (int)((640 - 40 - 150 + 160) * s);
        var grey = new List<int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = grab.At(x, y);
                grey.Add((p.r + p.g + p.b) / 3);
            }
        return grey.ToArray();
    }
}
