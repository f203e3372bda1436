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
}
