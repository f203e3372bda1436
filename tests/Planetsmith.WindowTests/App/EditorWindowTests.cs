/*
 * Sculpts the editor's planet with real mouse input and measures where the picture changes. The
 * editor scene runs inside the test's own engine host, with a frame grabber on its main camera,
 * while xdotool moves the pointer over the window found by its unique title. One picture is taken
 * before the stroke and one after it. The mean colour change along the drag is then compared with
 * the change above and below it.
 */
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.WindowTests.Engine;
using Planetsmith.WindowTests.UI;

namespace Planetsmith.WindowTests.App;

[Collection("Window")]
public class EditorWindowTests
{
    // A drag with the hill tool across the planet raises a ridge: the picture changes along the drag
    // far more than anywhere else.
    [WindowFact]
    public void ADragAcrossThePlanetChangesTheSurfaceUnderTheDrag()
    {
        var title = $"editor drag test {Guid.NewGuid():N}";
        using var host = AppServices.Register(new EngineHost(new WindowPlatform(768, 1280, title)));
        var art = PlanetArt.Create(512, 256, 32, 64, 64);
        FrameGrabber? grab = null;
        host.RegisterScene(ModiScene.Name, () =>
        {
            ModiScene.Build(art, host.Services);
            grab = GameObject.Find("Main Camera")!.AddComponent<FrameGrabber>();
        });
        host.LoadScene(ModiScene.Name);
        host.RunUntil("the editor's planet is built", () => GameObject.Find("planet") is not null, 3000);
        var root = GameObject.Find(PlanetScene.PlanetRootName)!;
        var planet = root.GetComponent<PlanetCreate>()!;
        var tool = GameObject.Find("ToolUI")!.GetComponent<ToolUI>()!;
        tool.dotSlider!.value = 5;
        host.RunFrames(3);
        grab!.Next();
        // The first picture must be in hand before the button goes down, or it could already show
        // part of the stroke.
        host.RunUntil("the first picture is taken", () => grab.frames.Count == 1, 3000);

        int w = Screen.width, h = Screen.height;
        var window = Xdotool.Window(host, title);
        // across the middle of the planet's disc, in window pixels from the top-left
        int y = h / 2, x0 = w / 2 - w / 8, x1 = w / 2 + w / 8;
        Xdotool.Run(host, "mousemove", "--window", window, $"{x0}", $"{y}", "mousedown", "1");
        // About a dozen moves, with frames run between them so that the editor sees the pointer on
        // its way. At a width of 768 the drag goes from 288 to 480 in steps of 16, which gives 13
        // positions; the floor of 1 keeps the loop moving in a very narrow window.
        for (var x = x0; x <= x1; x += Math.Max(1, (x1 - x0) / 12))
        {
            Xdotool.Run(host, "mousemove", "--window", window, $"{x}", $"{y}");
            host.RunFrames(4);
        }
        Xdotool.Run(host, "mouseup", "1");
        host.RunUntil("the stroke has moved vertices", planet.EnableSave, 3000);
        host.RunFrames(3);
        grab.Next();
        host.RunUntil("the second picture is taken", () => grab.frames.Count == 2, 3000);

        var (before, after) = (grab.frames[0], grab.frames[1]);
        // picture rows run bottom-up
        double Change(int xa, int xb, int ya, int yb)
        {
            double sum = 0;
            var n = 0;
            for (var yy = ya; yy < yb; yy++)
            {
                for (var xx = xa; xx < xb; xx++)
                {
                    // The row counted from the top is turned into one counted from the bottom: at
                    // a height of 1280, row 640 is read from stored row 639.
                    var i = (h - 1 - yy) * w + xx;
                    sum += Math.Abs(before[i].r - after[i].r) + Math.Abs(before[i].g - after[i].g) + Math.Abs(before[i].b - after[i].b);
                    n++;
                }
            }
            // This is the mean per pixel, summed over three channels, so rectangles of different
            // sizes can be compared. The rectangle must not be empty.
            return sum / n;
        }
        // At a height of 1280 this covers rows 619 to 660 around the drag at 640.
        var band = Change(x0, x1, y - h / 60, y + h / 60);
        // the rest of the disc, above and below the ridge
        var elsewhere = (Change(x0, x1, y - h / 8, y - h / 14) + Change(x0, x1, y + h / 14, y + h / 8)) / 2;
        Assert.True(band > 12 && band > 4 * elsewhere, $"change along the drag {band:F1}, elsewhere {elsewhere:F1}");
    }
}
