using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.WindowTests.Engine;

[Collection("Window")]
public class PresentWindowTests
{
    private sealed class Slide : Component
    {
        public bool moving;

        protected override void Update()
        {
            if (moving) transform.position += new Vector3(0.002f, 0, 0);
        }
    }

    /// <summary>
    /// Frames that would show what is on screen already are not drawn; a frame where something moves
    /// is, and a read-back of a frame that was not drawn still gets the picture.
    /// </summary>
    [WindowFact]
    public void OnlyFramesThatChangeArePresented()
    {
        using var host = new EngineHost(new WindowPlatform(200, 200, "engine present test"));
        host.Stats = new FrameStats(TimeSpan.FromSeconds(0.3));
        FrameGrabber? grab = null;
        Slide? slide = null;
        host.RegisterScene("Still", () =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            var square = new GameObject("square");
            square.transform.position = new Vector3(0, 0, 3);
            var mesh = new Mesh("square")
            {
                vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
                uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
                triangles = [0, 1, 2, 0, 2, 3],
            };
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            square.AddComponent<MeshFilter>().mesh = mesh;
            square.AddComponent<MeshRenderer>().sharedMaterial = new Material("flat") { color = Color.white, lit = false };
            slide = square.AddComponent<Slide>();
        });
        host.LoadScene("Still");

        (int drawn, int skipped) Next()
        {
            var seen = Log.Memory.Messages.Count;
            host.RunUntil("a stats line", () => Log.Memory.Messages.Skip(seen).Any(m => m.Contains("frames drawn")), TimeSpan.FromSeconds(20));
            var line = Log.Memory.Messages.Skip(seen).First(m => m.Contains("frames drawn"));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"frames drawn (\d+), skipped (\d+)");
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }

        Next();
        var still = Next();
        Assert.True(still.skipped > 0 && still.drawn <= 2, $"a still scene: {still}");
        slide!.moving = true;
        Next();
        var moving = Next();
        Assert.True(moving.drawn > 0 && moving.skipped == 0, $"a moving square: {moving}");

        slide.moving = false;
        Next();
        grab!.Next();
        host.RunUntil("the grab", () => grab.frames.Count == 1, 30);
        int w = host.Platform.Width, h = host.Platform.Height;
        var centre = grab.frames[0][h / 2 * w + w / 2];
        Assert.True(centre.r > 200, $"the square in the picture read back, got {centre}");
    }

    /// <summary>
    /// Frames that changed part of the window put only that part on the screen anew: after a ball
    /// rolled in front of a patterned wall, what the screen shows of the window (read as another
    /// program would) is pixel for pixel what a whole redraw shows.
    /// </summary>
    [WindowFact]
    public void TheScreenShowsAWholeRedrawAfterFramesShownInPart()
    {
        const string title = "engine partial present test";
        var platform = new WindowPlatform(240, 200, title);
        using var host = new EngineHost(platform);
        FrameGrabber? grab = null;
        GameObject? cam = null, ball = null;
        var tex = EngineWindowTests.Pattern();
        host.RegisterScene("Rolling", () =>
        {
            cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            new GameObject("sun").AddComponent<Light>();
            EngineWindowTests.Square("wall", new Vector3(0, 0, 6), front: true, new Material("wall") { mainTexture = tex, lit = false })
                .transform.localScale = new Vector3(5, 5, 1);
            ball = EngineWindowTests.Ball("ball", new Vector3(-1f, 0.3f, 4), 0.5f, new Material("ball") { color = Color.white });
        });
        host.LoadScene("Rolling");
        host.RunFrames(3);

        var shownShares = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            ball!.transform.position += new Vector3(0.08f, -0.03f, 0.02f);
            // the last moving frame is read back as it is drawn
            if (i == 19) grab!.Next();
            host.RunFrame();
            shownShares.Add(platform.WindowShown);
        }
        var kept = grab!.frame!;
        int w = host.Platform.Width, h = host.Platform.Height;
        var onScreen = WindowOnScreen.WhenShowing(title, w, h, kept, TimeSpan.FromSeconds(10));

        var whole = EngineWindowTests.WholeRedraw(host, cam!, grab);

        // the first frame drawn into the kept pictures shows all of them
        Assert.True(shownShares.Skip(1).Max() < 0.6, $"each later moving frame puts part of the window on screen, shares {string.Join(", ", shownShares)}");
        Assert.True(platform.WindowShown == 1, $"a new view shows the whole window, share {platform.WindowShown}");
        var differing = Enumerable.Range(0, whole.Length).Count(i => !WindowOnScreen.Same(whole[i], onScreen[i]));
        Assert.True(differing == 0, $"{differing} pixels on screen differ from the whole redraw");
    }
}
