using System.Collections;
using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.WindowTests.Engine;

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
    internal static GameObject Square(string name, Vector3 position, bool front, Material material)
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

    /// <summary>A latitude–longitude sphere whose faces run clockwise seen from outside.</summary>
    internal static GameObject Ball(string name, Vector3 position, float radius, Material material)
    {
        const int slices = 32, stacks = 32, w = slices + 1;
        var vertices = new List<Vector3>();
        for (var i = 0; i <= stacks; i++)
        {
            var theta = MathF.PI * i / stacks;
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2 * MathF.PI * j / slices;
                vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)) * radius);
            }
        }
        var faces = new List<int>();
        for (var i = 0; i < stacks; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                int a = w * i + j, b = w * (i + 1) + j;
                faces.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, vertices.Select(_ => Vector2.Zero).ToList());
        mesh.SetTriangles(faces, 0);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>An 8 × 8 picture of colour ramps over a checkerboard, drawn pixel for pixel, so a wrong pixel shows.</summary>
    internal static Texture2D Pattern()
    {
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                tex.SetPixel(x, y, new Color(x / 7f, y / 7f, (x + y) % 2, 1f));
        tex.Apply();
        return tex;
    }

    /// <summary>The picture of a whole redraw: a new view redraws all of it, so the camera goes away and back again.</summary>
    internal static Color32[] WholeRedraw(EngineHost host, GameObject cam, FrameGrabber grab)
    {
        cam.transform.position += new Vector3(0, 0, -0.5f);
        host.RunFrame();
        cam.transform.position += new Vector3(0, 0, 0.5f);
        grab.Next();
        host.RunFrame();
        return grab.frame!;
    }

    private static int Brightness(Color32 c) => c.r + c.g + c.b;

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
            // shines along +Z and +X: onto faces turned to the camera, and onto the ball's left side
            sun.transform.rotation = Quaternion.Euler(0, 45, 0);
            sun.AddComponent<Light>();
            var white = new Material("white") { color = Color.white };
            Ball("ball", new Vector3(0, -1.2f, 5), 0.6f, white);
            Square("right, front", new Vector3(1.2f, 0, 5), front: true, white);
            Square("left, back", new Vector3(-1.2f, 0, 5), front: false, white);
        });
        host.LoadScene("Lit");
        host.RunUntil("the end-of-frame capture has the frame", () => capture?.frame is not null, 30);

        var frame = capture!.frame!;
        Assert.Equal(host.Platform.Width * host.Platform.Height, frame.Length);
        int w = capture.width, h = capture.height;
        // viewport position of a point at depth 5 (vertical field of view 60°, y up)
        var halfHeight = 5f * MathF.Tan(MathF.PI / 6f);
        Color32 At(float x, float y) =>
            frame[(int)((0.5f + y / (2 * halfHeight)) * h) * w + (int)((0.5f + x / (2 * halfHeight * w / h)) * w)];
        var right = At(1.2f, 0);
        var left = At(-1.2f, 0);
        var ballLit = At(-0.4f, -1.2f);
        var ballDark = At(0.4f, -1.2f);
        Assert.True(right.r > 200 && right.g > 200 && right.b > 200, $"lit front face on the right, got {right}");
        Assert.True(left.r < 10 && left.g < 10 && left.b < 10, $"back face culled on the left, got {left}");
        Assert.True(Brightness(ballLit) > Brightness(ballDark) + 150, $"lit side {ballLit}, far side {ballDark}");
        Assert.True(Brightness(ballDark) > 30, $"ambient light reaches the far side, got {ballDark}");
    }

    [WindowFact]
    public void VertexRangesAndTexturePixelsChangedAfterTheFirstDrawReachTheScreen()
    {
        using var host = new EngineHost(new WindowPlatform(200, 200, "engine upload test"));
        FrameGrabber? grab = null;
        GameObject? square = null;
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 4).ToArray());
        tex.Apply();
        host.RegisterScene("Upload", () =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            square = Square("square", new Vector3(0, 0, 3), front: true, new Material("flat") { mainTexture = tex, lit = false });
        });
        host.LoadScene("Upload");
        host.RunFrames(2);
        grab!.Next();
        host.RunFrame();

        // move the two right-hand corners far right (a range of two vertices) and turn the texture green
        var mesh = square!.GetComponent<MeshFilter>()!.mesh!;
        mesh.SetVertices(new Vector3[] { new(3f, 0.5f, 0), new(3f, -0.5f, 0) }, 2);
        tex.SetPixels32(Enumerable.Repeat(new Color32(0, 255, 0, 255), 4).ToArray());
        tex.Apply();
        grab.Next();
        host.RunFrame();

        Assert.Equal(2, grab.frames.Count);
        int w = host.Platform.Width, h = host.Platform.Height;
        Color32 At(Color32[] f, float fx, float fy) => f[(int)(fy * h) * w + (int)(fx * w)];
        var before = grab.frames[0];
        var after = grab.frames[1];
        Assert.Equal(new Color32(255, 0, 0, 255), At(before, 0.5f, 0.5f));
        Assert.Equal(new Color32(0, 0, 0, 255), At(before, 0.85f, 0.5f));
        Assert.Equal(new Color32(0, 255, 0, 255), At(after, 0.5f, 0.5f));
        Assert.Equal(new Color32(0, 255, 0, 255), At(after, 0.85f, 0.5f));
    }

    /// <summary>An interface picture over the middle of the window, drawn every frame.</summary>
    private sealed class Overlay : Component
    {
        public Texture2D? picture;
        public Vector2 at = new(70, 60);

        protected override void OnGUI() => Planetsmith.Engine.Gui.GUI.DrawTexture(new Rect(at.X, at.Y, 100, 70), picture!);
    }

    /// <summary>
    /// A frame redraws only around what moved: after a ball rolled and a see-through square slid over
    /// it (then the square alone) in front of a patterned wall and under an interface picture, the
    /// picture is pixel for pixel the one a whole redraw gives.
    /// </summary>
    [WindowFact]
    public void AFrameRedrawnOnlyAroundWhatMovedShowsWhatAWholeRedrawShows()
    {
        var platform = new WindowPlatform(240, 200, "engine partial redraw test");
        using var host = new EngineHost(platform);
        FrameGrabber? grab = null;
        GameObject? cam = null, ball = null, glass = null;
        var tex = Pattern();
        host.RegisterScene("Moving", () =>
        {
            cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            cam.AddComponent<Overlay>().picture = tex;
            new GameObject("sun").AddComponent<Light>();
            Square("wall", new Vector3(0, 0, 6), front: true, new Material("wall") { mainTexture = tex, lit = false }).transform.localScale = new Vector3(5, 5, 1);
            ball = Ball("ball", new Vector3(-1f, 0.3f, 4), 0.5f, new Material("ball") { color = Color.white });
            glass = Square("glass", new Vector3(1f, -0.4f, 3.5f), front: true,
                new Material("glass") { color = new Color(1f, 0.3f, 0.2f, 0.5f), blendMode = BlendMode.Transparent, lit = false });
        });
        host.LoadScene("Moving");
        host.RunFrames(3);
        grab!.Next();
        host.RunFrame();
        var still = grab.frame!;

        var redrawn = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            ball!.transform.position += new Vector3(0.06f, -0.02f, 0.03f);
            glass!.transform.position += new Vector3(-0.07f, 0.03f, 0);
            glass.transform.Rotate(0, 0, 4);
            host.RunFrame();
            redrawn.Add(platform.SceneRedrawn);
        }
        // then the see-through square alone, over what stays
        for (var i = 0; i < 5; i++)
        {
            glass!.transform.position += new Vector3(0.05f, 0.04f, 0);
            host.RunFrame();
        }
        grab.Next();
        host.RunFrame();
        var moved = grab.frame!;

        var whole = WholeRedraw(host, cam!, grab);

        Assert.True(redrawn.Max() < 0.6, $"each moving frame redraws part of the window, shares {string.Join(", ", redrawn)}");
        Assert.True(platform.SceneRedrawn == 1, $"a new view redraws the whole window, share {platform.SceneRedrawn}");
        Assert.NotEqual(still, moved);
        var differing = Enumerable.Range(0, whole.Length).Count(i => !whole[i].Equals(moved[i]));
        Assert.True(differing == 0, $"{differing} pixels differ from the whole redraw");
    }

    /// <summary>
    /// Two moons taking turns to move, one passing in front of a still planet, round it and behind it,
    /// are each the only mesh drawn in the frames of its move (the wall, the planet and the resting
    /// moon are kept with their depth), and the picture is pixel for pixel the one a whole redraw gives.
    /// </summary>
    [WindowFact]
    public void AnItemMovingAmongStillOnesIsTheOnlyOneDrawnAndTheyStillHideIt()
    {
        var platform = new WindowPlatform(240, 200, "engine still picture test");
        using var host = new EngineHost(platform);
        FrameGrabber? grab = null;
        GameObject? cam = null, moon = null, other = null;
        var tex = Pattern();
        host.RegisterScene("Still", () =>
        {
            cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            new GameObject("sun").AddComponent<Light>();
            Square("wall", new Vector3(0, 0, 6), front: true, new Material("wall") { mainTexture = tex, lit = false }).transform.localScale = new Vector3(5, 5, 1);
            Ball("planet", new Vector3(0, 0, 4), 0.8f, new Material("planet") { color = new Color(0.4f, 0.6f, 1f, 1f) });
            moon = Ball("moon", new Vector3(-1.6f, 0.2f, 3f), 0.25f, new Material("moon") { color = new Color(1f, 0.9f, 0.3f, 1f) });
            other = Ball("other moon", new Vector3(1.2f, -1f, 3.5f), 0.2f, new Material("other moon") { color = new Color(0.9f, 0.4f, 0.8f, 1f) });
        });
        host.LoadScene("Still");
        host.RunFrames(4);

        var drawnPerFrame = new List<long>();
        var firstOfMove = new List<int> { 0, 1 };
        void Move(GameObject body, Vector3 step, int frames)
        {
            firstOfMove.Add(drawnPerFrame.Count);
            for (var i = 0; i < frames; i++)
            {
                body.transform.position += step;
                var before = platform.MeshesDrawn;
                host.RunFrame();
                drawnPerFrame.Add(platform.MeshesDrawn - before);
            }
        }
        // in front of the planet, round it and behind it, while the other rests; then the other; then on again
        Move(moon!, new Vector3(0.08f, 0, 0), 30);
        Move(moon!, new Vector3(0, 0, 0.1f), 25);
        Move(moon!, new Vector3(-0.08f, 0, 0), 15);
        Move(other!, new Vector3(-0.15f, 0.1f, 0), 6);
        Move(moon!, new Vector3(-0.06f, 0.03f, -0.05f), 10);
        grab!.Next();
        host.RunFrame();
        var kept = grab.frame!;

        var whole = WholeRedraw(host, cam!, grab);

        // the first frames draw the still picture, and a move's first frame takes the mover out of it
        var moving = drawnPerFrame.Where((_, i) => !firstOfMove.Contains(i)).ToList();
        Assert.True(moving.All(n => n == 1), $"meshes drawn a moving frame: {string.Join(", ", drawnPerFrame)}");
        var differing = Enumerable.Range(0, whole.Length).Count(i => !whole[i].Equals(kept[i]));
        Assert.True(differing == 0, $"{differing} pixels differ from the whole redraw");
    }

    /// <summary>
    /// A bump raised on a lit ball at its edge and lowered again, a few vertices a step with their
    /// normals, redraws only around the triangles it touches, and each step's picture is pixel for
    /// pixel the one a whole redraw gives: where the bump stood, where it stands, and the triangles
    /// round it whose own corners stayed.
    /// </summary>
    [WindowFact]
    public void VerticesMovedInPartRedrawOnlyTheirTrianglesAsAWholeRedrawShows()
    {
        var platform = new WindowPlatform(240, 200, "engine moved vertices test");
        using var host = new EngineHost(platform);
        FrameGrabber? grab = null;
        GameObject? cam = null, ball = null;
        var tex = Pattern();
        host.RegisterScene("Bump", () =>
        {
            cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            var sun = new GameObject("sun");
            sun.transform.rotation = Quaternion.Euler(20, 50, 0);
            sun.AddComponent<Light>();
            Square("wall", new Vector3(0, 0, 6), front: true, new Material("wall") { mainTexture = tex, lit = false }).transform.localScale = new Vector3(5, 5, 1);
            ball = Ball("ball", new Vector3(0, 0, 4), 1.2f, new Material("ball") { color = new Color(0.9f, 0.8f, 0.6f, 1f) });
        });
        host.LoadScene("Bump");
        host.RunFrames(3);
        WholeRedraw(host, cam!, grab!);

        var mesh = ball!.GetComponent<MeshFilter>()!.mesh!;
        const int w = 33, row0 = 13, rows = 7;
        // round the column on the ball's left edge as the camera sees it (the ball is not turned)
        var column = Enumerable.Range(0, w - 1).MinBy(j => mesh.vertices[16 * w + j].X);
        var start = row0 * w;
        var rise = new[] { 0.12f, 0.25f, 0.35f, 0.2f, 0.05f };
        var shares = new List<double>();
        var ballShare = 0.0;
        foreach (var (height, step) in rise.Select((r, k) => (r, k)))
        {
            var slice = mesh.vertices[start..(start + rows * w)];
            var moved = new List<int>();
            for (var i = 0; i < rows; i++)
            {
                for (var j = column - 2; j <= column + 2; j++)
                {
                    var v = i * w + j;
                    var fall = 1f - (MathF.Abs(i - rows / 2) + MathF.Abs(j - column)) / 6f;
                    slice[v] = Vector3.Normalize(slice[v]) * (1.2f + height * fall);
                    moved.Add(start + v);
                }
            }
            mesh.SetVertices(slice, start);
            mesh.RecalculateNormals(moved.ToArray());
            grab!.Next();
            host.RunFrame();
            var partial = grab.frame!;
            shares.Add(platform.SceneRedrawn);

            var whole = WholeRedraw(host, cam!, grab);
            var differing = Enumerable.Range(0, whole.Length).Count(i => !whole[i].Equals(partial[i]));
            Assert.True(differing == 0, $"step {step}: {differing} pixels differ from the whole redraw");
            if (step == 0)
            {
                // the ball's own rectangle, as a change of its whole vertex list redraws it
                mesh.SetVertices(mesh.vertices);
                host.RunFrame();
                ballShare = platform.SceneRedrawn;
            }
        }
        Assert.True(shares.Max() < ballShare / 3, $"each step redraws round the bump only: shares {string.Join(", ", shares)}, the ball's {ballShare}");
    }

    public static TheoryData<string> KeptPictureChanges => ["moon on a spinning body", "switched off", "destroyed", "see-through switched off", "colour", "texture pixels", "interface moved", "window resized"];

    /// <summary>
    /// A change that reaches the screen other than by an item's own move (through its parent, its
    /// material, its texture, its leaving the scene, or the interface alone) shows, after the kept
    /// picture is redrawn in part, what a whole redraw shows.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(KeptPictureChanges))]
    public void AChangeShowsInTheKeptPictureAsInAWholeRedraw(string change)
    {
        var platform = new WindowPlatform(240, 200, "engine kept picture test");
        using var host = new EngineHost(platform);
        FrameGrabber? grab = null;
        GameObject? cam = null, ball = null, body = null, glass = null;
        Overlay? overlay = null;
        var tex = Pattern();
        var ballLook = new Material("ball") { color = Color.white };
        host.RegisterScene("Kept", () =>
        {
            cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            overlay = cam.AddComponent<Overlay>();
            overlay.picture = tex;
            new GameObject("sun").AddComponent<Light>();
            Square("wall", new Vector3(0, 0, 6), front: true, new Material("wall") { mainTexture = tex, lit = false }).transform.localScale = new Vector3(5, 5, 1);
            ball = Ball("ball", new Vector3(-1f, 0.3f, 4), 0.5f, ballLook);
            body = Ball("body", new Vector3(0.8f, -0.5f, 4), 0.3f, new Material("body") { color = new Color(0.4f, 0.6f, 1f, 1f) });
            Ball("moon", Vector3.Zero, 0.15f, new Material("moon") { color = new Color(1f, 0.9f, 0.3f, 1f) }).transform.SetParent(body.transform, false);
            body.transform.GetChild(0).localPosition = new Vector3(0.7f, 0, 0);
            glass = Square("glass", new Vector3(1.5f, 1f, 3.5f), front: true,
                new Material("glass") { color = new Color(1f, 0.3f, 0.2f, 0.5f), blendMode = BlendMode.Transparent, lit = false });
        });
        host.LoadScene("Kept");
        host.RunFrames(3);
        grab!.Next();
        host.RunFrame();
        var before = grab.frame!;

        for (var i = 0; i < 3; i++)
        {
            switch (change)
            {
                case "moon on a spinning body": body!.transform.Rotate(0, 40, 0); break;
                case "switched off": ball!.SetActive(i % 2 == 1); break;
                case "destroyed" when i == 0: EngineObject.Destroy(ball); break;
                case "see-through switched off" when i == 0: glass!.SetActive(false); break;
                case "colour": ballLook.color = new Color(1f, 0.2f * i, 0.1f, 1f); break;
                case "texture pixels":
                    tex.SetPixel(i, 3, new Color(1f, 1f, 0f, 1f));
                    tex.Apply();
                    break;
                case "interface moved": overlay!.at += new Vector2(9, 7); break;
                case "window resized" when i == 0: Screen.SetResolution(200, 180, false); break;
            }
            host.RunFrame();
        }
        if (change == "switched off") ball!.SetActive(false);
        // read back in the very frame of the last change, as a screenshot asked for then is
        grab.Next();
        overlay!.at += new Vector2(1, 0);
        host.RunFrame();
        var kept = grab.frame!;
        if (change == "window resized") Assert.Equal((200, 180), (grab.width, grab.height));

        var whole = WholeRedraw(host, cam!, grab);

        Assert.NotEqual(before, whole);
        var differing = Enumerable.Range(0, whole.Length).Count(i => !whole[i].Equals(kept[i]));
        Assert.True(differing == 0, $"{differing} pixels differ from the whole redraw");
    }

    /// <summary>Textures sent ahead reach the GPU over a few frames and are not sent again when a scene first draws them.</summary>
    [WindowFact]
    public void TexturesSentAheadAreNotSentAgainWhenFirstDrawn()
    {
        var platform = new WindowPlatform(200, 200, "engine upload ahead test");
        using var host = new EngineHost(platform);
        var textures = Enumerable.Range(1, 3).Select(i =>
        {
            var t = new Texture2D(64, 64);
            t.SetPixels32(Enumerable.Repeat(new Color32((byte)(80 * i), 0, 0, 255), 64 * 64).ToArray());
            t.Apply();
            return t;
        }).ToArray();
        var sent = host.UploadAsync(textures);
        host.RunUntil("the textures are on the GPU", () => sent.IsCompleted, 30);
        var before = platform.GpuUploads;

        FrameGrabber? grab = null;
        host.RegisterScene("Ahead", () =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            Square("square", new Vector3(0, 0, 3), front: true, new Material("flat") { mainTexture = textures[2], lit = false });
        });
        host.LoadScene("Ahead");
        host.RunFrames(2);
        grab!.Next();
        host.RunFrame();

        Assert.Equal(new Color32(240, 0, 0, 255), grab.At(100, 100));
        Assert.True(platform.GpuUploads == before + 1, $"only the square's mesh is sent when the scene draws: {platform.GpuUploads - before} uploads");
    }

    /// <summary>
    /// A texture sent ahead, whose smaller copies were made off the main thread, looks drawn small as the
    /// same texture does whose copies the GPU made at its first draw.
    /// </summary>
    [WindowFact]
    public void ATextureSentAheadWithItsSmallerCopiesLooksAsOneWhoseCopiesTheGpuMade()
    {
        var platform = new WindowPlatform(200, 200, "engine mip chain test");
        using var host = new EngineHost(platform);
        Texture2D Stripes()
        {
            // one-pixel columns of red and blue: drawn small, only the smaller copies show the purple between
            var t = new Texture2D(256, 256, TextureFormat.RGBA32, mipChain: true);
            t.SetPixels32(Enumerable.Range(0, 256 * 256).Select(i => i % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255)).ToArray());
            t.Apply();
            return t;
        }
        var (ahead, late) = (Stripes(), Stripes());
        var sent = host.UploadAsync([ahead]);
        host.RunUntil("the texture is on the GPU", () => sent.IsCompleted, 300);

        FrameGrabber? grab = null;
        host.RegisterScene("Small", () =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            grab = cam.AddComponent<FrameGrabber>();
            Square("ahead", new Vector3(-0.6f, 0, 8), front: true, new Material("ahead") { mainTexture = ahead, lit = false });
            Square("late", new Vector3(0.6f, 0, 8), front: true, new Material("late") { mainTexture = late, lit = false });
        });
        host.LoadScene("Small");
        host.RunFrames(2);
        grab!.Next();
        host.RunUntil("a picture is taken", () => grab.frames.Count == 1, 30);

        var (aheadAt, lateAt) = (PixelAt(grab, new Vector3(-0.6f, 0, 8)), PixelAt(grab, new Vector3(0.6f, 0, 8)));
        Assert.True(aheadAt.r is > 60 and < 200 && aheadAt.b is > 60 and < 200, $"drawn small, the stripes mix: {aheadAt}");
        Assert.True(Math.Abs(aheadAt.r - lateAt.r) <= 12 && Math.Abs(aheadAt.g - lateAt.g) <= 12 && Math.Abs(aheadAt.b - lateAt.b) <= 12,
            $"sent ahead {aheadAt}, copies made by the GPU {lateAt}");
    }

    // the grabbed pixel where a world point is seen (screen points count from the bottom)
    private static Color32 PixelAt(FrameGrabber grab, Vector3 world)
    {
        var screen = Camera.main!.WorldToScreenPoint(world);
        return grab.At(screen.X, grab.height - screen.Y);
    }
}

