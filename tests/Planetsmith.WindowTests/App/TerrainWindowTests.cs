/*
 * Drives the editor in a real window with simulated mouse and keyboard input, then judges the
 * result from grabbed pixels, widget state and the planet's own vertices. The nested window class
 * owns the engine host, and input is followed by running frames on that host so the program can
 * react before anything is read. Scene objects are found by name through engine-wide state, so
 * only one such window can be alive at a time. Points passed to the helpers count y down from the
 * top of the window, while engine screen points and grabbed frames count from the bottom, and
 * every crossing between the two flips y.
 */
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;
using Planetsmith.Web;
using Planetsmith.WindowTests.UI;

namespace Planetsmith.WindowTests.App;

/// <summary>
/// What sculpting looks like in a real window, driven through the X server as a person would. The walk keeps a
/// picture of every step in "screens/sculpt-walk" beside the test assembly.
/// </summary>
[Collection("Window")]
public class TerrainWindowTests
{
    private sealed class Window : IDisposable
    {
        /// <summary>
        /// Unique per instance, because the X window is looked up by this title and a fixed one
        /// could match another run's window.
        /// </summary>
        private readonly string title = $"terrain test {Guid.NewGuid():N}";
        /// <summary>
        /// Belongs to the camera of the scene built last; replaced whenever a scene is built.
        /// </summary>
        private FrameGrabber? grab;
        private string? id;

        /// <summary>
        /// Leaves the editor scene loaded with its planet present, so a test can send input at
        /// once. The root must be the address of the gallery server when the test is going to save
        /// or download.
        /// </summary>
        public Window(string root = Global.DefaultRootURL)
        {
            Host = AppServices.Register(new EngineHost(new WindowPlatform(768, 1280, title)), root);
            (Global.Instance.seaExist, Global.Instance.textureIndex) = (true, 0);
            // Both builders go through Attach, so a scene change made by the program itself, such
            // as saving into the gallery, still ends with a working grabber.
            Host.RegisterScene(ModiScene.Name, () => Attach(() => ModiScene.Build(PlanetArt.Shared, Host.Services)));
            Host.RegisterScene(GallaryScene.Name, () => Attach(() => GallaryScene.Build(PlanetArt.Shared, Host.Services)));
            Host.LoadScene(ModiScene.Name);
            Host.RunUntil("the editor's planet is built", () => GameObject.Find("planet") is not null, 60_000);
            Host.RunFrames(3);
        }

        /// <summary>
        /// The build has to run first, since the grabber is added to the camera it creates.
        /// </summary>
        private void Attach(Action build)
        {
            build();
            grab = GameObject.Find("Main Camera")!.AddComponent<FrameGrabber>();
        }

        public EngineHost Host { get; }

        /// <summary>
        /// Looked up on each read, so it follows the scene that is loaded now; a reference kept by
        /// a test stays with the old scene's planet.
        /// </summary>
        public PlanetCreate Planet => GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<PlanetCreate>()!;

        public ToolUI Tool => GameObject.Find("ToolUI")!.GetComponent<ToolUI>()!;

        private string Id => id ??= Xdotool.Window(Host, title);

        /// <summary>Window pixels from the top left.</summary>
        public static Vector2 Pixel(Vector2 input) => new(input.X, Screen.height - input.Y);

        /// <summary>
        /// Fractions of a pixel are cut off, not rounded.
        /// </summary>
        public void MoveTo(Vector2 pixel) =>
            Xdotool.Run(Host, "mousemove", "--window", Id, $"{(int)pixel.X}", $"{(int)pixel.Y}");

        /// <summary>
        /// Clicks at a fraction of the widget's width, where 0 is the left edge, 0.5 the centre and
        /// 1 the right edge. This is how sliders are set: on one 200 pixels wide, 0.9 lands (0.9 -
        /// 0.5) * 200 = 80 pixels right of its centre.
        /// </summary>
        public void Click(string widget, float along = 0.5f)
        {
            var go = GameObject.Find(widget)!;
            var centre = Pixel(HostSteps.CentreOf(widget));
            // The rectangle is in canvas units, so it is scaled by the real window width over the
            // reference width to get pixels.
            var width = go.GetComponent<RectTransform>()!.canvasRect.width * Screen.width / ShellWidgets.ReferenceResolution.X;
            MoveTo(centre + new Vector2((along - 0.5f) * width, 0));
            Xdotool.Run(Host, "click", "1");
            Host.RunFrames(3);
        }

        /// <summary>Presses, moves through the points a few frames each, and lets go.</summary>
        public void Drag(IEnumerable<Vector2> pixels, int framesEach = 3)
        {
            var first = true;
            foreach (var p in pixels)
            {
                // Move and press go out in one command, so the button goes down at the first point
                // and no frame runs with the pointer there unpressed.
                if (first) Xdotool.Run(Host, "mousemove", "--window", Id, $"{(int)p.X}", $"{(int)p.Y}", "mousedown", "1");
                else MoveTo(p);
                first = false;
                Host.RunFrames(framesEach);
            }
            Xdotool.Run(Host, "mouseup", "1");
            Host.RunFrames(2);
        }

        /// <summary>Holds the button still at a point for <paramref name="seconds"/> of the program's time.</summary>
        public void Hold(Vector2 pixel, float seconds)
        {
            Xdotool.Run(Host, "mousemove", "--window", Id, $"{(int)pixel.X}", $"{(int)pixel.Y}", "mousedown", "1");
            // Time is counted from the first change to the planet, not from the press, so input
            // delay does not shorten the stroke. This marks the start only if EnableSave() was
            // false before the press.
            Host.RunUntil("the stroke has begun", () => Planet.EnableSave(), 600);
            var start = Time.time;
            // Time moves on once a frame, so the hold lasts at least the time asked for and may
            // overrun by part of a frame.
            Host.RunUntil($"{seconds} s of holding", () => Time.time - start >= seconds, 6000);
            Xdotool.Run(Host, "mouseup", "1");
            Host.RunFrames(2);
        }

        /// <summary>The next finished frame (rows from the bottom), with the pointer parked over a button so no ring shows.</summary>
        public Color32[] Frame(string park = "ViewButton")
        {
            // Without that widget in the scene, the pointer stays where it was.
            if (GameObject.Find(park) is not null) MoveTo(Pixel(HostSteps.CentreOf(park)));
            Host.RunFrames(3);
            // Counted before the request, so the wait below ends on the new picture and not on one
            // taken earlier.
            var n = grab!.frames.Count;
            grab.Next();
            Host.RunUntil("a picture is taken", () => grab.frames.Count == n + 1, 600);
            return grab.frames[^1];
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The weights add up to 1, so brightness stays in the 0 to 255 range of the channels.
    /// </summary>
    private static double Luma(Color32 c) => 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;

    // Mean colour of the pixels whose distance from a window point lies in [from, to).
    private static Vector3 Mean(Color32[] frame, Vector2 centre, float from, float to)
    {
        int w = Screen.width, h = Screen.height;
        Vector3 sum = default;
        var n = 0;
        // Walks the square around the outer circle and lets the distance test pick out the ring.
        for (var y = (int)(centre.Y - to); y <= (int)(centre.Y + to); y++)
        {
            for (var x = (int)(centre.X - to); x <= (int)(centre.X + to); x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), centre);
                // The inner bound is included and the outer is not, so rings that touch share no
                // pixel. Points outside the window are dropped before they can index the frame.
                if (d < from || d >= to || x < 0 || y < 0 || x >= w || y >= h) continue;
                // Rows are stored from the bottom: in a frame 1280 high, y = 0 at the top is row
                // 1279.
                var c = frame[(h - 1 - y) * w + x];
                sum += new Vector3(c.r, c.g, c.b);
                n++;
            }
        }
        // A ring with no pixels gives NaN, which fails every comparison made on it.
        return sum / n;
    }

    private static double Luma(Vector3 c) => 0.299 * c.X + 0.587 * c.Y + 0.114 * c.Z;

    // Hill, default brush, held one second at the middle of the planet as it faces the viewer.
    [WindowFact]
    public void AOneSecondHillSeenFromTheFrontIsNotDarkerThanTheGroundAroundItAndItsTopIsNotItsFoot()
    {
        using var window = new Window();
        // Taken before the stroke, as the last assertion needs the untouched ground to compare
        // with.
        var before = window.Frame();
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        window.Hold(centre, 1f);
        var after = window.Frame();

        // the brush's rim on screen, from the point the stroke pressed
        var camera = Camera.main!;
        Assert.True(window.Planet.collider!.Raycast(camera.ScreenPointToRay(new Vector3(centre.X, Screen.height - centre.Y, 0)), out var hit));
        // A direction along the surface, square to the normal. It needs a normal that is not
        // vertical, which holds at the middle of the planet's face.
        var side = Vector3.Normalize(Vector3.Cross(hit.normal, Vector3.UnitY));
        // Steps one brush size sideways and pulls the point back to the unit sphere before
        // projecting it, so the rim is measured at ground level.
        var rim = camera.WorldToScreenPoint(Vector3.Normalize(hit.point + side * window.Tool.GetDotSize()));
        var radius = Vector2.Distance(new Vector2(rim.X, Screen.height - rim.Y), centre);
        // The smallest region below is a quarter of this radius; at 8 pixels it would be only 2
        // pixels from centre to edge.
        Assert.True(radius > 8, $"the brush spans {radius} pixels");

        // With a radius of 40 pixels the hill is 0 to 40 and the ground 56 to 96; the gap keeps
        // the brush's edge out of the ground's mean.
        var hill = Mean(after, centre, 0, radius);
        var ground = Mean(after, centre, radius * 1.4f, radius * 2.4f);
        Assert.True(Luma(hill) >= Luma(ground), $"the hill's brightness {Luma(hill):F1} is below the ground's {Luma(ground):F1}");
        var top = Mean(after, centre, 0, radius * 0.25f);
        var foot = Mean(after, centre, radius * 0.8f, radius);
        // Distance between colours in 0 to 255 units: 24 levels in all three channels gives about
        // 41.6 and passes, 23 gives about 39.8 and fails.
        Assert.True(Vector3.Distance(top, foot) > 40, $"top {top} and foot {foot} look alike");
        // and the stroke changed what a person sees there
        Assert.True(Vector3.Distance(Mean(before, centre, 0, radius), hill) > 20);
    }

    /// <summary>
    /// One long session in which each step works on the terrain, tool settings and scene left by
    /// the one before, so steps cannot be reordered or dropped on their own.
    /// </summary>
    [WindowFact]
    public void TheSculptingWalkLooksLikeTerrainAtEveryStep()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "screens", "sculpt-walk");
        // Clears the last run's pictures, so the folder holds one walk only.
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        Directory.CreateDirectory(shots);
        var data = Directory.CreateTempSubdirectory("sculpt-walk-");
        // Chosen before either side starts, because the window and the gallery server must agree
        // on the address.
        var root = $"http://127.0.0.1:{Ports.Free()}";
        using var window = new Window(root);
        var host = window.Host;
        // off the window's thread, which must not wait on itself
        var gallery = Task.Run(() => EmbeddedGallery.StartAsync(root, true, Path.Combine(data.FullName, "gallery.db"), CancellationToken.None)).Result;
        try
        {
            var step = 0;
            Color32[] Shot(string name)
            {
                var frame = window.Frame();
                File.WriteAllBytes(Path.Combine(shots, $"{step++:00}-{name}.png"), ImageCodec.EncodePng(Screen.width, Screen.height, frame));
                return frame;
            }
            var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
            // Both axes are scaled by half the width, so shapes are not stretched in a tall
            // window, and positive y is downwards. In a window 768 wide, At(-0.45, 0.2) is 172.8
            // pixels left of the centre and 76.8 below it.
            Vector2 At(float x, float y) => centre + new Vector2(x, y) * (Screen.width / 2f);
            // Yields n + 1 points with both ends included; n must be above zero.
            IEnumerable<Vector2> Line(Vector2 a, Vector2 b, int n) => Enumerable.Range(0, n + 1).Select(i => Vector2.Lerp(a, b, i / (float)n));
            var planet = window.Planet;
            var start = Shot("start");

            // a mountain range with the soft brush, back and forth along a bent line
            window.Click("RaiseButton");
            window.Click("DotSlider", 0.9f);
            window.Click("StrengthSlider", 0.8f);
            window.Click("LimitSlider", 0.6f);
            // Confirms that the clicks reached the widgets before any stroke relies on them.
            Assert.Equal((SculptTool.Raise, 4), (window.Tool.GetTool(), (int)window.Tool.dotSlider!.value));
            // Each pass is a separate stroke that presses again at the left end; its 11 + 9 points
            // at 4 frames each take 80 frames.
            for (var pass = 0; pass < 3; pass++)
                window.Drag([.. Line(At(-0.45f, 0.2f), At(0f, 0.05f), 10), .. Line(At(0f, 0.05f), At(0.3f, 0.3f), 8)], 4);
            // Pictures are saved before the checks on them, so a failing step still leaves its
            // picture behind.
            var range = Shot("raise-range");
            Assert.True(window.Planet.vertex.Max(v => v.Length()) > 1.06f, $"the range is {window.Planet.vertex.Max(v => v.Length())} high, save {window.Planet.EnableSave()}");

            // smooth its ridge, then flatten a plateau on its eastern end
            window.Click("SmoothButton");
            window.Drag(Line(At(-0.4f, 0.18f), At(0.25f, 0.25f), 14), 4);
            Shot("smooth");
            window.Click("FlattenButton");
            window.Click("DotSlider", 0.6f);
            window.Drag([.. Line(At(0.22f, 0.25f), At(0.3f, 0.3f), 4), .. Line(At(0.3f, 0.3f), At(0.2f, 0.32f), 4)], 6);
            Shot("flatten");

            // a ridge in the north, mirrored across the equator
            window.Click("MirrorEquatorButton");
            window.Click("RaiseButton");
            window.Click("DotSlider", 0.45f);
            window.Drag(Line(At(-0.5f, -0.45f), At(0.1f, -0.55f), 16), 4);
            var mirrored = Shot("mirrored-ridge");
            Assert.True(window.Tool.mirrorEquator);

            // the sea up over the lowland and down again; the coast follows the ground
            window.Click("SeaSlider", 0.85f);
            Assert.True(planet.seaLevel > 1f, $"sea at {planet.seaLevel}");
            var flooded = Shot("sea-up");
            window.Click("SeaSlider", 0.1f);
            Assert.True(planet.seaLevel < 0.93f, $"sea at {planet.seaLevel}");
            var low = Shot("sea-down");
            window.Click("SeaSlider", 0.55f);
            // Kept to compare with the planet that comes back from the gallery.
            var level = planet.seaLevel;
            Shot("sea-set");

            // the model files, from the Export button
            var export = GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<PlanetExportUI>()!;
            // Sends the model files to the temporary folder that is deleted at the end.
            export.directory = data.FullName;
            window.Click("ExportButton");
            // Either sign ends the wait, even a message without a file, so the file checks below
            // decide whether the export worked.
            host.RunUntil("the export's message is shown", () => GameObject.Find("MessageBox") is not null ||
                Directory.GetFiles(data.FullName, "*.glb").Length > 0, 600);
            Shot("export");
            Assert.Single(Directory.GetFiles(data.FullName, "*.glb"));
            var obj = Directory.GetFiles(data.FullName, "*.obj").Single();
            Assert.Contains("Ocean", File.ReadAllText(obj), StringComparison.Ordinal);
            window.Click("CloseButton");

            // save to the gallery as a new user, then open the planet again from the list
            var user = "sculptor" + Environment.ProcessId % 10000;
            // The account is made by a direct request to the server, and must exist before the
            // login below.
            using (var http = new HttpClient())
                Assert.Contains("<flag>0</flag>", http.PostAsync(root + "/RegisterUser.aspx", new FormUrlEncodedContent(
                    [new("user_id", user), new("user_pass", "chisel1"), new("user_email", "")])).Result.Content.ReadAsStringAsync().Result);
            // The expected result of the round trip: vertices that do not count as changed are
            // expected back at their origin. It is computed before saving, while the editor's
            // planet is still the one at hand.
            var sculpted = planet.vertex.Select((v, i) => PlanetCreate.IsChanged(v, planet.origin[i]) ? v : planet.origin[i]).ToArray();
            window.Click("SaveButton");
            Type(window, "IdField", user);
            Type(window, "PassField", "chisel1");
            window.Click("LoginButton");
            host.RunUntil("the login is answered", () => Global.Instance.userID == user, TimeSpan.FromSeconds(60));
            window.Click("CloseButton");
            Type(window, "TitleField", "ridges");
            window.Click("SaveTitleButton");
            // The pattern is also false while no gallery controller exists, so it covers the scene
            // change. The database is new, so exactly one entry is expected.
            host.RunUntil("the gallery lists the saved planet", () => GameObject.FindObjectOfType<GallaryCtrl>() is { indexList.Count: 1 },
                TimeSpan.FromSeconds(60));
            host.RunUntil("its picture is shown", () => GameObject.FindObjectOfType<GallaryCtrl>()!.sprites.Count == 1, TimeSpan.FromSeconds(60));
            Shot("saved-in-gallery");
            window.Click("Button_0_0");
            // The null test comes first, so the planet is only read once the controller is there
            // and showing it.
            host.RunUntil("the planet is downloaded and shown", () => GameObject.FindObjectOfType<GallaryCtrl>() is { eventView: true } g &&
                g.planetCreate!.loadDone, TimeSpan.FromSeconds(60));
            var shown = GameObject.FindObjectOfType<GallaryCtrl>()!.planetCreate!;
            Assert.False(shown.loadError);
            // Compared exactly, as are the vertices: saving and loading must not round anything.
            Assert.Equal(level, shown.seaLevel);
            Assert.Equal(sculpted, shown.vertex);
            host.RunFrames(30);
            Shot("downloaded");

            // each step changed the picture where the work was
            Assert.True(Difference(start, range) > 3 && Difference(range, mirrored) > 1 && Difference(flooded, low) > 3,
                "a step left the picture as it was");
        }
        finally
        {
            // The server is stopped before its database folder is deleted. The window closes last,
            // when the method's scope ends.
            Task.Run(() => gallery.DisposeAsync().AsTask()).Wait();
            data.Delete(true);
        }
    }

    /// <summary>
    /// The click gives the field focus, which is needed because the keys are sent without naming a
    /// target.
    /// </summary>
    private static void Type(Window window, string field, string text)
    {
        window.Click(field);
        Xdotool.Run(window.Host, "type", "--delay", "30", text);
        window.Host.RunFrames(3);
    }

    /// <summary>
    /// Mean change in brightness per pixel over the whole window, so small areas count little: 30
    /// levels over a tenth of the pixels gives 3. Both frames must have the same size.
    /// </summary>
    private static double Difference(Color32[] a, Color32[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++) sum += Math.Abs(Luma(a[i]) - Luma(b[i]));
        return sum / a.Length;
    }
}
