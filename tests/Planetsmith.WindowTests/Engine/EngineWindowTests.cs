using System.Collections;
using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.WindowTests.Engine;

/// <summary>A test that needs a display; skipped with the reason when there is none (run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run (scripts/test.sh does)";
    }
}

/// <summary>raylib has one window per process: window tests run one after another.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

[Collection("Window")]
public class EngineWindowTests
{
    private sealed class Capture : Component
    {
        public Color32[]? frame;
        public int width;
        public int height;

        protected override void Start() => StartCoroutine(Grab());

        private IEnumerator Grab()
        {
            yield return null; // one full frame first, so the meshes are uploaded
            yield return new WaitForEndOfFrame();
            var tex = ScreenCapture.CaptureScreenshotAsTexture();
            (frame, width, height) = (tex.GetPixels32(), tex.width, tex.height);
        }
    }

    /// <summary>A unit square at z = 0 whose corners run clockwise (front) or counter-clockwise (back) seen from −Z.</summary>
    private static GameObject Square(string name, Vector3 position, bool front, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var mesh = new Mesh(name);
        mesh.vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        mesh.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.triangles = front ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    [WindowFact]
    public void ALitMeshIsDrawnWhereTheCameraSeesItAndBackFacesAreCulled()
    {
        using var host = new EngineHost(new WindowPlatform(320, 240, "engine window test"));
        Capture? capture = null;
        host.RegisterScene("Lit", () =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            var c = cam.AddComponent<Camera>();
            c.backgroundColor = Color.black;
            capture = cam.AddComponent<Capture>();
            var sun = new GameObject("sun");
            sun.transform.rotation = Quaternion.Identity; // shines along +Z, onto faces turned to the camera
            sun.AddComponent<Light>();
            var white = new Material("white") { color = Color.white };
            Square("right, front", new Vector3(1.2f, 0, 5), front: true, white);
            Square("left, back", new Vector3(-1.2f, 0, 5), front: false, white);
        });
        host.LoadScene("Lit");
        Assert.True(host.RunUntil(() => capture?.frame is not null, maxFrames: 30));

        var frame = capture!.frame!;
        Assert.Equal(host.Platform.Width * host.Platform.Height, frame.Length);
        int w = capture.width, h = capture.height;
        Color32 At(float fx, float fy) => frame[(int)(fy * h) * w + (int)(fx * w)];
        var right = At(0.5f + 1.2f / 5f / (2f * MathF.Tan(MathF.PI / 6f) * w / h), 0.5f);
        var left = At(0.5f - 1.2f / 5f / (2f * MathF.Tan(MathF.PI / 6f) * w / h), 0.5f);
        Assert.True(right.r > 200 && right.g > 200 && right.b > 200, $"lit front face on the right, got {right}");
        Assert.True(left.r < 10 && left.g < 10 && left.b < 10, $"back face culled on the left, got {left}");
        Assert.Contains(frame, p => p.r > 200);
    }
}
