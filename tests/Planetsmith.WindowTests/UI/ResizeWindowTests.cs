/*
 * Resizes a real window to a landscape and a portrait shape and checks that the picture follows.
 * For each size the test waits for a settled frame from FrameGrabber, measures a white sphere in
 * it to prove the view is not stretched, samples the button's colour, then clicks the button
 * through xdotool. The camera, canvas and click counter are shared by both sizes, so each pass
 * starts from the state the one before left.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Scenes;
using Planetsmith.Testing;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.UI;

[Collection("Window")]
public class ResizeWindowTests
{
    /// <summary>Width and height of the near-white area through the middle of the grabbed frame.</summary>
    private static (int Width, int Height) WhiteExtent(FrameGrabber grab)
    {
        int cx = grab.width / 2, cy = grab.height / 2;
        bool White(int x, int y) => x >= 0 && y >= 0 && x < grab.width && y < grab.height && grab.At(x, y) is { r: > 200, g: > 200, b: > 200 };
        // Counts white pixels from the centre in one direction, leaving out the centre itself;
        // White's bounds check ends the run at the frame's edge.
        int Run(int dx, int dy)
        {
            var n = 0;
            while (White(cx + (n + 1) * dx, cy + (n + 1) * dy)) n++;
            return n;
        }
        // The two runs miss the centre pixel, hence the + 1: 250 white pixels on either side make
        // 501. A centre that is not white gives (0, 0), which fails the caller's minimum height.
        return White(cx, cy) ? (Run(-1, 0) + Run(1, 0) + 1, Run(0, -1) + Run(0, 1) + 1) : (0, 0);
    }

    /// <summary>An unlit white latitude–longitude sphere at the origin, faces clockwise seen from outside.</summary>
    private static void WhiteSphere()
    {
        // Each ring has 49 vertices for 48 slices; the last repeats the first one's place, so a +
        // 1 needs no wrapping.
        const int slices = 48, stacks = 48, w = slices + 1;
        var vertices = new List<Vector3>();
        for (var i = 0; i <= stacks; i++)
            for (var j = 0; j <= slices; j++)
            {
                float theta = MathF.PI * i / stacks, phi = 2 * MathF.PI * j / slices;
                vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)));
            }
        var faces = new List<int>();
        for (var i = 0; i < stacks; i++)
            for (var j = 0; j < slices; j++)
            {
                int a = w * i + j, b = w * (i + 1) + j;
                // Two triangles per cell, a on the upper ring and b below it: the first cell gives
                // 0, 49, 1 and 49, 50, 1. In the top row a and a + 1 coincide, so the first
                // triangle has no area.
                faces.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        var mesh = new Mesh("ball") { vertices = [.. vertices], triangles = [.. faces] };
        mesh.uv = new Vector2[vertices.Count];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject("Ball");
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("white") { lit = false };
    }

    [WindowFact]
    public void AResizedWindowKeepsTheViewRoundAndEveryButtonVisibleAndClickable()
    {
        var title = $"resize test {Guid.NewGuid():N}";
        using var host = new EngineHost(new WindowPlatform(768, 1280, title));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        cam.transform.position = new Vector3(0, 0, -4);
        var grab = cam.AddComponent<FrameGrabber>();
        WhiteSphere();
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
        // where the menu puts its lowest buttons: below the middle of the portrait screen
        var button = ShellWidgets.CreateButton(canvas.transform, "LowButton", new Vector2(0, -530), "아래 단추");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.RunFrames(3);
        // The search prints one window id per line; the GUID in the title keeps other windows from
        // matching.
        var window = Xdotool.Run(host, "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        foreach (var (w, h) in new[] { (1100, 700), (500, 900) })
        {
            // no window manager keeps it on the screen here: the top-left corner does
            Xdotool.Run(host, "windowmove", window, "0", "0");
            Xdotool.Run(host, "windowsize", window, $"{w}", $"{h}");
            // The grabber ignores want while it holds a frame, so this must be cleared to get a
            // new one.
            grab.frame = null;
            // the size a person sees once the window has settled: several frames in a row at it
            var steady = 0;
            // Called once per finished frame; any frame at another size sets the count back to 0,
            // so the tenth matching frame in a row is grabbed.
            grab.want = () => (steady = Screen.width == w && Screen.height == h ? steady + 1 : 0) >= 10;
            host.RunUntil($"a frame of {w} × {h} is drawn", () => grab.frame is not null, 3000);
            Assert.Equal((w, h), (grab.width, grab.height));
            Assert.Equal(w / (float)h, camera.aspect, 3);

            var (bw, bh) = WhiteExtent(grab);
            // A sphere on the camera's axis projects to a circle, so a wrong aspect shows as
            // unequal sides; two pixels are left for edge rounding.
            Assert.True(bh > 100 && Math.Abs(bw - bh) <= 2, $"at {w} × {h} the sphere is {bw} × {bh} pixels");

            var centre = HostSteps.CentreOf("LowButton");
            int bx = (int)centre.X, by = h - (int)centre.Y;
            Assert.True(bx is > 0 && by > 0 && bx < w && by < h, $"at {w} × {h} the button's centre ({bx}, {by}) is off screen");
            // The offset is in canvas units, so scaleFactor keeps the sample on the same spot of
            // the button at either size.
            var face = grab.At(bx + (int)(150 * canvas.scaleFactor), by);
            // Blue must lead red by more than 40, which neither the white sphere nor the black
            // background can satisfy.
            Assert.True(face.b > 120 && face.b > face.r + 40, $"at {w} × {h} the button is not drawn at ({bx}, {by}): {face}");

            // Clicks add up across both sizes, so the wait is for one more than this.
            var before = clicks;
            Xdotool.Run(host, "mousemove", "--window", window, $"{bx}", $"{by}", "click", "1");
            host.RunUntil($"the button at {w} × {h} ({bx}, {by}) is clicked (pointer at {Input.mousePosition}, screen {Screen.width} × {Screen.height})",
                () => clicks == before + 1, 3000);
        }
    }
}
