/*
 * Checks saving from both ends: the bytes and pictures the client makes, and the conversation with
 * the gallery that follows. The first tests call the blob builder, the file namer and the band
 * capture directly. The others start from SculptedEditor, save through the dialogs or straight
 * through ModifyObject, and wait for the run's result. A save sends the screenshot first and the
 * planet second, so the step named in a result tells how far it got. After a failure the planet
 * must still be in the editor as sculpted, and the gallery is asked separately how many planets it
 * holds.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Xml.Linq;
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

public sealed class SaveTests(GalleryFixture gallery) : IClassFixture<GalleryFixture>
{
    /// <summary>
    /// Vertex i lies at (i, 1, 2), so the first coordinate in a record shows which vertex it came
    /// from.
    /// </summary>
    private static List<Vector3> Generated(int n) => Enumerable.Range(0, n).Select(i => new Vector3(i, 1, 2)).ToList();

    /// <summary>
    /// A blob is a 32-bit count followed by 16 bytes for each moved vertex: its index, then X, Y
    /// and Z as floats, all little-endian. In the third case vertex 2 goes from (2, 1, 2) to (3, 1,
    /// 2) and is written as 02000000 00004040 0000803F 00000040. Vertices 17 and 30 follow it,
    /// although 30 was sculpted first.
    /// </summary>
    public static TheoryData<string, Action<List<Vector3>>, string> Blobs => new()
    {
        { "unsculpted", _ => { }, "00000000" },
        { "one vertex", v => v[5] = new Vector3(1f, 0f, -0.5f), "01000000" + "05000000" + "0000803F" + "00000000" + "000000BF" },
        {
            "three, sculpted out of order", v => { v[30] += Vector3.UnitY; v[2] += Vector3.UnitX; v[17] -= Vector3.UnitZ; },
            "03000000" + "02000000" + "00004040" + "0000803F" + "00000040" + "11000000" + "00008841" + "0000803F" + "0000803F"
                + "1E000000" + "0000F041" + "00000040" + "00000040"
        },
        { "moved back within 1e-5", v => { v[3] += new Vector3(5e-6f, 0, 0); v[4] = new Vector3(0, 0, 0); },
            "01000000" + "04000000" + "00000000" + "00000000" + "00000000" },
    };

    [Theory]
    [MemberData(nameof(Blobs))]
    public void VertexBlobHoldsTheMovedVerticesInAscendingOrder(string name, Action<List<Vector3>> sculpt, string hex)
    {
        // The sculpting works on a copy of the list, so the origin keeps the generated positions
        // to compare with.
        var origin = Generated(40);
        var vertex = origin.ToList();
        sculpt(vertex);
        var blob = new UploadData().BuildBlob(vertex, origin);
        Assert.True(hex == Convert.ToHexString(blob), $"{name}: {Convert.ToHexString(blob)}");
    }

    // the editor's planet (40,200 vertices), and 15, 16, 33 and 52 vertices: groups of sixteen or eight and what is left
    public static TheoryData<int, int> BlobSpheres => new() { { 200, 200 }, { 14, 1 }, { 15, 1 }, { 10, 3 }, { 12, 4 } };

    /// <summary>
    /// The vertex count comes to (slices + 1) * stacks, for instance 201 * 200 = 40,200 or 11 * 3 =
    /// 33. The smallest sphere has 15 vertices, which keeps the fixed indices 7 and 13 used below
    /// within the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlobSpheres))]
    public void BlobOfAScatteredSculptListsEveryVertexThePlainTestCallsChanged(int slices, int stacks)
    {
        List<Vector3> origin = [];
        SphereGeometry.FillVertices(origin, [], slices, stacks, 1, 1);
        var vertex = origin.ToList();
        // The fixed seed repeats the same sculpt on each run, so a failure can be reproduced.
        var random = new System.Random(3);
        // The same vertex may be drawn more than once and its moves add up, so what counts as
        // changed is only decided after the loop. Steps are below 10 to the power of -3 to -7,
        // which falls on both sides of the threshold. The factor 0.57735 is about 1/√3 and keeps
        // the length of a diagonal move close to the step.
        for (int k = 0; k < Math.Min(3_000, vertex.Count); k++)
        {
            int i = random.Next(vertex.Count);
            // moves of every size, from below the 1e-5 threshold up, and -0 for +0
            var step = (float)random.NextDouble() * MathF.Pow(10, -random.Next(3, 8));
            // along one axis, or split over all three, so every lane of the distance is tried
            vertex[i] += (k % 4) switch
            {
                0 => new Vector3(step, 0, 0),
                1 => new Vector3(0, -step, 0),
                2 => new Vector3(0, 0, step),
                _ => new Vector3(step, -step, step) * 0.57735f,
            };
        }
        vertex[0] = new Vector3(-0f, vertex[0].Y, vertex[0].Z);
        // a coordinate that is not a number moves no distance the test can see, wherever it lies; an infinite one moves
        vertex[1] = new Vector3(vertex[1].X, float.NaN, vertex[1].Z);
        // The last vertex falls among those left over when the count does not divide evenly into
        // groups, so the remainder is tried with a NaN too.
        vertex[^1] = new Vector3(float.NaN, vertex[^1].Y, vertex[^1].Z);
        vertex[13] = new Vector3(vertex[13].X, vertex[13].Y, float.NaN);
        vertex[7] = new Vector3(vertex[7].X, float.NegativeInfinity, vertex[7].Z);
        // The one-vertex test is the reference. Filtering a rising range also gives the ascending
        // order that the blob must have.
        var expected = Enumerable.Range(0, vertex.Count).Where(i => PlanetCreate.IsChanged(vertex[i], origin[i])).ToArray();

        var blob = new UploadData().BuildBlob(vertex, origin);
        // Four bytes of count and sixteen per record: 3 changed vertices would make 52 bytes.
        Assert.Equal(4 + 16 * expected.Length, blob.Length);
        Assert.Equal(expected.Length, BitConverter.ToInt32(blob, 0));
        // The index opens each record, so record k has it at byte 4 + 16 * k.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(k => BitConverter.ToInt32(blob, 4 + 16 * k)));
        // byte for byte the records written one field at a time
        var plain = new byte[blob.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(plain, expected.Length);
        for (var k = 0; k < expected.Length; k++)
        {
            // The slice starts at record k, which puts the index at 0, X at 4, Y at 8 and Z at 12.
            var r = plain.AsSpan(4 + 16 * k);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(r, expected[k]);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(r[4..], vertex[expected[k]].X);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(r[8..], vertex[expected[k]].Y);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(r[12..], vertex[expected[k]].Z);
        }
        Assert.Equal(plain, blob);
    }

    [Fact]
    public void ScreenshotNamesJoinTheIdsDigestAndTheLocalMomentWithoutLeadingZeros()
    {
        // After the digest come year, month, day, hour, minute, second and millisecond, so the
        // closing 10 is the millisecond. March is written as 3, not 03.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72_2024_3_5_7_8_9_10.jpg",
            SaveCapture.MakeFileName("abc", "jpg", new DateTime(2024, 3, 5, 7, 8, 9, 10)));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", SaveCapture.MD5HashFunc(""));
        // Characters outside ASCII count as question marks.
        Assert.Equal(SaveCapture.MD5HashFunc("??"), SaveCapture.MD5HashFunc("행성"));
    }

    /// <summary>Captures the band at the end of its first frame.</summary>
    private sealed class BandGrabber : Component
    {
        /// <summary>
        /// Stays null until the coroutine has run; the test polls it to learn that the capture is
        /// done.
        /// </summary>
        public Texture2D? band;

        protected override void Start() => StartCoroutine(Grab());

        private System.Collections.IEnumerator Grab()
        {
            // The capture has to wait for the end of the frame, when there is a finished picture
            // on the screen to read.
            yield return new WaitForEndOfFrame();
            band = SaveCapture.CaptureBandTexture();
        }
    }

    [Fact]
    public void CaptureTakesTheMiddleBandAndPointSamplesItTo418By400()
    {
        // Each screen pixel tells where it is: x in red and the low bits of green, y in the rest.
        var picture = new Color32[1080 * 1920];
        // Both coordinates need 11 bits. Red holds the low 8 bits of x and green its upper 3; the
        // other 5 bits of green hold the low bits of y, and blue the remaining 6. Pixel (700,
        // 1000) becomes red 188, green 2 + 64 = 66 and blue 31.
        for (int i = 0; i < picture.Length; i++)
        {
            int x = i % 1080, y = i / 1080;
            picture[i] = new Color32((byte)(x & 255), (byte)((x >> 8) | ((y & 31) << 3)), (byte)(y >> 5), 255);
        }
        // The platform has the same size as the picture, so that the row length used for coding is
        // the one the capture reads with.
        var platform = new HeadlessPlatform(1080, 1920) { ScreenPicture = picture };
        using var host = AppServices.Register(new EngineHost(platform));
        host.RegisterScene("Grab", () => new GameObject("Grabber").AddComponent<BandGrabber>());
        host.LoadScene("Grab");
        host.RunUntil("the band is captured", () => GameObject.Find("Grabber")?.GetComponent<BandGrabber>()?.band is not null, 10);
        var band = GameObject.Find("Grabber")!.GetComponent<BandGrabber>()!.band!;

        Assert.Equal((418, 400), (band.width, band.height));
        // The band is 1152 rows high and starts at row 384, which leaves 384 rows on its other
        // side too: 384 + 1152 + 384 = 1920. One target pixel covers about 2.58 source columns and
        // 2.88 source rows.
        float rx = 1080 / 418f, ry = 1152 / 400f;
        Assert.Equal(2.5837321f, rx);
        for (int y = 0; y < 400; y++)
            for (int x = 0; x < 418; x++)
            {
                Color32 c = band.GetPixel(x, y);
                // Undoes the coding above: red 188, green 66 and blue 31 give x = 188 + 512 = 700
                // and y = 8 + 992 = 1000.
                int sx = c.r | ((c.g & 7) << 8), sy = (c.g >> 3) | (c.b << 5);
                // Source positions are cut down, not rounded: target pixel (1, 1) reads column 2
                // and row 384 + 2 = 386. Had the capture blended neighbours, the mixed colours
                // would decode to other positions.
                Assert.Equal(((int)(x * rx), 384 + (int)(y * ry)), (sx, sy));
            }
    }

    /// <summary>
    /// The three components sit on the same root object. The caller owns the host and must dispose
    /// of it, which the tests do through a using declaration.
    /// </summary>
    private sealed record EditorRun(EngineHost Host, PlanetCreate Planet, ModifyObject Modify, UploadData Upload);

    /// <summary>The editor against <paramref name="root"/> with a user logged in and a few strokes made.</summary>
    private static EditorRun SculptedEditor(string root, string user)
    {
        var host = AppTestHost.Create(root: root).WithPlanetScenes();
        Assert.Equal(root, Global.Instance.rootURL);
        // This sets the name in the app only and does not log in at the gallery. An empty name
        // makes the save ask for a login; a real name without a login is how the tests below
        // provoke a refusal.
        Global.Instance.userID = user;
        host.LoadScene(ModiScene.Name);
        host.RunUntil("the editor's planet is built", () => GameObject.Find("planet") is not null, 600);
        host.RunFrame();
        var script = host.Headless().Script;
        script.MoveMouse(384, 640).PressMouse().NextFrame();
        // Twenty moves of 4 pixels, the first of them on the spot, take the stroke from 384 to
        // 460.
        for (int i = 0; i < 20; i++) script.MoveMouse(384 + 4 * i, 640).NextFrame();
        script.ReleaseMouse().NextFrame();
        host.RunFrames(23);
        var root0 = GameObject.Find(PlanetScene.PlanetRootName)!;
        var planet = root0.GetComponent<PlanetCreate>()!;
        // Each save test relies on the stroke having changed something, so a stroke that missed
        // fails here and not as a puzzling save result.
        Assert.True(planet.EnableSave());
        return new EditorRun(host, planet, root0.GetComponent<ModifyObject>()!, root0.GetComponent<UploadData>()!);
    }

    /// <summary>
    /// Uses a client of its own, apart from the app's session, and blocks until the answer is in.
    /// The body is returned whatever the status, so a refusal shows up when the caller parses it.
    /// </summary>
    private static string Post(string root, string path, params (string Name, string Value)[] fields)
    {
        using var client = new HttpClient();
        using var response = client.PostAsync(root + path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))))
            .GetAwaiter().GetResult();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// An answer other than success gives an empty array, so that callers can poll for a file not
    /// stored yet. A failed connection still throws.
    /// </summary>
    private static byte[] TryGet(string url)
    {
        using var client = new HttpClient();
        using var response = client.GetAsync(url).GetAwaiter().GetResult();
        return response.IsSuccessStatusCode ? response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult() : [];
    }

    [Fact]
    public void SavingAfterALoginUploadsTheMovedVerticesAndTheirPictureThenOpensTheUsersGallery()
    {
        var user = GalleryFixture.NewId("saver");
        GalleryFixture.Register(gallery.Root, user, "secret1");
        // The account exists at the gallery, but the app starts with no user, so the save has to
        // go through the login dialog.
        var run = SculptedEditor(gallery.Root, "");
        using var host = run.Host;

        // Nobody is logged in: save asks for a login first, and the welcome leads on to the save dialog.
        host.Press("SaveButton");
        Assert.NotNull(GameObject.Find("LoginDialog"));
        LogIn(host, user);
        Assert.NotNull(GameObject.Find("ToGallaryDialog"));
        Assert.Equal(user, GameObject.Find("IdText")!.GetComponent<Text>()!.text);

        // No title has been typed yet, so pressing save only brings up a message and leaves the
        // dialog open for another try.
        host.Press("SaveTitleButton");
        Assert.Equal(ToGallaryDialog.WriteTitle, DialogSteps.Message(host));
        Assert.NotNull(GameObject.Find("ToGallaryDialog"));
        host.Press("CloseButton");

        // The spaces at both ends are part of the test: the stored title must be neither trimmed
        // nor changed by its markup characters.
        const string title = " 행성 <&> ";
        DialogSteps.Type(host, "TitleField", title);
        host.Press("SaveTitleButton");
        // The dialog and the tool panel go as soon as the save starts, before the gallery has
        // answered.
        Assert.Null(GameObject.Find("ToGallaryDialog"));
        Assert.Null(GameObject.Find("ToolPanel"));
        host.RunUntil("the editor leaves for the gallery", () => SceneManager.GetActiveScene().name == GallaryScene.Name,
            MenuHost.NetworkWait);
        Assert.Equal("my_gallary", Global.Instance.menuName);
        Assert.Equal(SaveOutcome.Saved, run.Modify.saveRun!.result!.Outcome);

        var list = XDocument.Parse(Post(gallery.Root, "/MyGallaryViewList.aspx", ("userid", user), ("page", "0")));
        var entry = Assert.Single(list.Root!.Elements("data"));
        Assert.Equal(title, entry.Element("title")!.Value);
        var shot = entry.Element("shot")!.Value;
        Assert.StartsWith(SaveCapture.MD5HashFunc(user) + "_", shot);
        // The screenshot upload runs beside the planet's: give it the time a person would.
        byte[] jpeg = [];
        // The condition also stores what it fetched, so the last poll leaves the picture in jpeg
        // for the checks below.
        host.RunUntil("the screenshot is stored", () => (jpeg = TryGet(gallery.Root + "/UploadImg/" + shot)).Length > 0, MenuHost.NetworkWait);
        var picture = ImageCodec.Decode(jpeg);
        Assert.Equal((418, 400), (picture.Width, picture.Height));

        var planet = XDocument.Parse(Post(gallery.Root, "/planetDownload.aspx", ("idx", entry.Element("idx")!.Value)));
        // Worked out again from the editor's planet, which the run still refers to after the scene
        // has changed. The download must list the same indices in the same ascending order.
        var moved = Enumerable.Range(0, run.Planet.vertex.Count).Where(i => PlanetCreate.IsChanged(run.Planet.vertex[i], run.Planet.origin[i])).ToArray();
        Assert.NotEmpty(moved);
        Assert.Equal(moved, planet.Root!.Elements("vertexdata").Select(e => int.Parse(e.Element("index")!.Value)));
    }

    [Fact]
    public void RegisteringFromTheSaveLogsInAndLeadsOnToTheSaveDialog()
    {
        var user = GalleryFixture.NewId("newbie");
        var run = SculptedEditor(gallery.Root, "");
        using var host = run.Host;
        // With nobody logged in the save opens the login dialog, and the register button leads on
        // from there.
        host.Press("SaveButton");
        host.Press("RegisterButton");
        DialogSteps.Type(host, "InputID", user);
        DialogSteps.Type(host, "InputPW", "secret1");
        host.Press("RegisterButton");
        Assert.Equal(RegisterDialog.Registered, DialogSteps.Message(host));
        Assert.Equal(user, Global.Instance.userID);
        // The save dialog only follows once the welcome message has been closed.
        host.Press("CloseButton");
        Assert.NotNull(GameObject.Find("ToGallaryDialog"));
        Assert.Equal(user, GameObject.Find("IdText")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Throws when no message box is open, so callers first let the frames run that bring it up.
    /// </summary>
    private static string BoxText() => GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text;

    /// <summary>The planet is still in the editor, as sculpted, with the tool panel back.</summary>
    private static void PlanetKept(EditorRun run, Vector3[] sculpted)
    {
        Assert.Equal(ModiScene.Name, SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("ToolPanel"));
        Assert.Equal(sculpted, run.Planet.vertex);
        // A fade still under way would mean that the editor had not fully come back from the
        // attempt to leave.
        Assert.Equal(FadeState.Idle, CameraFade.Instance.fadeState);
    }

    /// <summary>
    /// Reads page 0 of the user's own list, which is enough to tell none, one and an unwanted
    /// second planet apart.
    /// </summary>
    private static int Planets(string root, string user) =>
        XDocument.Parse(Post(root, "/MyGallaryViewList.aspx", ("userid", user), ("page", "0"))).Root!.Elements("data").Count();

    [Fact]
    public void AnUnreachableGalleryKeepsThePlanetInTheEditorAndSaysSo()
    {
        // The editor is pointed at a free port instead of the gallery, so its first request, the
        // screenshot, already fails.
        var deadRoot = "http://127.0.0.1:" + Ports.Free();
        var run = SculptedEditor(deadRoot, "nobody");
        using var host = run.Host;
        var sculpted = run.Planet.vertex.ToArray();
        run.Modify.SaveToGallary("t");
        host.RunUntil("the save failed", () => run.Modify.saveRun?.result is not null, MenuHost.NetworkWait);
        Assert.Equal((SaveOutcome.Unreachable, SaveResult.ScreenshotStep), (run.Modify.saveRun!.result!.Outcome, run.Modify.saveRun.result.Step));
        Assert.False(run.Upload.saveDone);
        // The result is known before the user sees it, so more frames run before the message and
        // the returned panel are checked.
        host.RunFrames(60 * 5);
        Assert.Equal(ModifyObject.UnreachableText, BoxText());
        PlanetKept(run, sculpted);
    }

    [Fact]
    public void AGalleryThatNeverAnswersGivesThePanelBackAndItsLateAnswerIsIgnored()
    {
        // The listener takes connections at the socket level but nothing ever reads or answers
        // them, so the request hangs instead of failing at once. Port 0 lets the system choose a
        // free one.
        using var blackHole = new TcpListener(IPAddress.Loopback, 0);
        blackHole.Start();
        var run = SculptedEditor("http://127.0.0.1:" + ((IPEndPoint)blackHole.LocalEndpoint).Port, "waiter");
        using var host = run.Host;
        var sculpted = run.Planet.vertex.ToArray();
        // Must be shortened before the save starts, so that this request runs out after one
        // second.
        run.Modify.GetComponent<PlanetSave>()!.timeout = TimeSpan.FromSeconds(1);
        run.Modify.SaveToGallary("t");
        host.RunUntil("the request times out", () => GameObject.Find("MessageBox") is not null, MenuHost.NetworkWait);
        Assert.Equal((SaveOutcome.TimedOut, SaveResult.ScreenshotStep), (run.Modify.saveRun!.result!.Outcome, run.Modify.saveRun.result.Step));
        Assert.Equal(ModifyObject.NoAnswerText, BoxText());
        Assert.Contains("the gallery did not answer", BoxText(), StringComparison.OrdinalIgnoreCase);

        blackHole.Stop(); // the upload now fails, too late to count
        host.RunFrames(120);
        // The late failure must neither mark the upload as done nor disturb the planet that was
        // handed back.
        Assert.False(run.Upload.saveDone);
        PlanetKept(run, sculpted);
    }

    // The gallery says why it refused; the user mends the title and saves again, and one planet is stored.
    [Fact]
    public void ARefusedTitleKeepsThePlanetWithTheServicesReasonAndASecondSaveStoresItOnce()
    {
        var user = GalleryFixture.NewId("mender");
        GalleryFixture.Register(gallery.Root, user, "secret1");
        var run = SculptedEditor(gallery.Root, "");
        using var host = run.Host;
        LogInFromTheSave(host, user);
        // Closes the save dialog but keeps the login, so the next save gets past the gallery's
        // session check.
        host.Press("SaveCloseButton");
        var sculpted = run.Planet.vertex.ToArray();
        // One character over the limit of 100 that the answer names. The screenshot goes through
        // first, which is why the refusal belongs to the planet step.
        run.Modify.SaveToGallary(new string('x', 101));
        host.RunUntil("the save failed", () => run.Modify.saveRun?.result is not null, MenuHost.NetworkWait);
        Assert.Equal((SaveOutcome.Refused, SaveResult.PlanetStep, 400), (run.Modify.saveRun!.result!.Outcome, run.Modify.saveRun.result.Step,
            run.Modify.saveRun.result.StatusCode));
        host.RunFrames(2);
        Assert.Equal("The gallery refused the planet: title must have 1 to 100 characters." + ModifyObject.StillHere, BoxText());
        PlanetKept(run, sculpted);
        Assert.Equal(0, Planets(gallery.Root, user));

        host.Press("CloseButton");
        host.Press("SaveButton");
        // The user is still logged in, so the save button opens the save dialog directly and the
        // title can be replaced.
        DialogSteps.Type(host, "TitleField", "mended");
        host.Press("SaveTitleButton");
        host.RunUntil("the editor leaves for the gallery", () => SceneManager.GetActiveScene().name == GallaryScene.Name, MenuHost.NetworkWait);
        Assert.Equal(1, Planets(gallery.Root, user));
    }

    /// <summary>Logs in from the open login dialog and reads the welcome away.</summary>
    private static void LogIn(EngineHost host, string user)
    {
        // The password is the one the tests here register their users with.
        DialogSteps.Type(host, "IdField", user);
        DialogSteps.Type(host, "PassField", "secret1");
        host.Press("LoginButton");
        Assert.Equal("Welcome " + user, DialogSteps.Message(host));
        host.Press("CloseButton");
    }

    private static void LogInFromTheSave(EngineHost host, string user)
    {
        // Needs an editor started without a user, as the login dialog would not open otherwise. It
        // ends with the save dialog open.
        host.Press("SaveButton");
        LogIn(host, user);
        Assert.NotNull(GameObject.Find("ToGallaryDialog"));
    }

    // The app thinks it is logged in, the gallery does not (its cookie expired, or the service changed its keys):
    // the login is forgotten, asked for again, and the same save goes on after it.
    [Fact]
    public void ASessionTheGalleryNoLongerTakesAsksForTheLoginAndTheSameSaveGoesOn()
    {
        var user = GalleryFixture.NewId("expired");
        GalleryFixture.Register(gallery.Root, user, "secret1");
        // The user's name is set in the app without any login at the gallery, which looks the same
        // as a session that has run out.
        var run = SculptedEditor(gallery.Root, user);
        using var host = run.Host;
        var sculpted = run.Planet.vertex.ToArray();
        run.Modify.SaveToGallary("after the login");
        host.RunUntil("the save failed", () => run.Modify.saveRun?.result is not null, MenuHost.NetworkWait);
        Assert.Equal(new SaveResult(SaveOutcome.Refused, SaveResult.ScreenshotStep, 403, "log in first"), run.Modify.saveRun!.result);
        Assert.Equal(0, Planets(gallery.Root, user));
        host.RunFrames(2);
        Assert.Equal(ModifyObject.LogInAgainText, BoxText());
        // The name has to be cleared as well, so that the app stops treating the user as logged
        // in.
        Assert.Equal("", Global.Instance.userID);
        PlanetKept(run, sculpted);
        host.Press("CloseButton");
        Assert.NotNull(GameObject.Find("LoginDialog"));

        LogIn(host, user);
        // Nobody presses save again here: the welcome being closed is what sets the kept save
        // going, under its first title.
        host.RunUntil("the same save goes on to the gallery", () => SceneManager.GetActiveScene().name == GallaryScene.Name, MenuHost.NetworkWait);
        var list = XDocument.Parse(Post(gallery.Root, "/MyGallaryViewList.aspx", ("userid", user), ("page", "0")));
        Assert.Equal("after the login", Assert.Single(list.Root!.Elements("data")).Element("title")!.Value);
    }

    // The answer to the planet upload is lost after the gallery stored it: saving again sends the same screenshot
    // name, and the gallery answers as for the first, so there is one planet.
    [Fact]
    public void ASaveRetriedAfterALostAnswerMakesNoSecondCopy()
    {
        var user = GalleryFixture.NewId("retry");
        GalleryFixture.Register(gallery.Root, user, "secret1");
        // Only the editor talks through the proxy. The counts below ask the gallery directly and
        // so see what was really stored.
        using var proxy = LosingProxy.Start(gallery.Root, "/planetUpload.aspx");
        var run = SculptedEditor(proxy.Root, "");
        using var host = run.Host;
        LogInFromTheSave(host, user);
        DialogSteps.Type(host, "TitleField", "only once");
        host.Press("SaveTitleButton");
        host.RunUntil("the save failed", () => run.Modify.saveRun?.result is not null, MenuHost.NetworkWait);
        Assert.Equal(SaveOutcome.Failed, run.Modify.saveRun!.result!.Outcome);
        // The two sides disagree at this point: the editor reports a failure while the gallery
        // already holds the planet.
        Assert.Equal(1, Planets(gallery.Root, user));
        host.RunFrames(2);
        host.Press("CloseButton");

        host.Press("SaveButton");
        // The title typed for the failed save is offered again, so the retry repeats the same
        // request.
        Assert.Equal("only once", GameObject.Find("TitleField")!.GetComponent<InputField>()!.text);
        host.Press("SaveTitleButton");
        host.RunUntil("the editor leaves for the gallery", () => SceneManager.GetActiveScene().name == GallaryScene.Name, MenuHost.NetworkWait);
        Assert.Equal(1, Planets(gallery.Root, user));
    }

    [Fact]
    public void AScreenshotTheGalleryRefusesFailsTheSaveAndThePlanetIsNotSent()
    {
        var user = GalleryFixture.NewId("refused");
        GalleryFixture.Register(gallery.Root, user, "secret1");
        // Named as the user but never logged in: the gallery refuses the screenshot.
        var run = SculptedEditor(gallery.Root, user);
        using var host = run.Host;
        run.Modify.SaveToGallary("t");
        host.RunUntil("the save failed", () => run.Modify.saveRun?.result is not null, MenuHost.NetworkWait);

        Assert.Equal(new SaveResult(SaveOutcome.Refused, SaveResult.ScreenshotStep, 403, "log in first"), run.Modify.saveRun!.result);
        // The screenshot comes first, so its refusal ends the save: the upload is not marked done
        // and the gallery lists no planet.
        Assert.False(run.Upload.saveDone);
        Assert.Equal(0, Planets(gallery.Root, user));
    }
}
