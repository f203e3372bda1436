/*
 * Checks the gallery screen against a running gallery service that a fixture fills once with
 * planets for four users. Each test opens its own headless host as one of those users, presses
 * buttons by name and reads the controller, labels, mesh and camera afterwards. The uploaded
 * planets are shared and no test here adds to them, so the exact page counts and the newest-first
 * order can be relied on.
 */
using System.Numerics;
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using static Planetsmith.Tests.Web.GallaryHost;

namespace Planetsmith.Tests.Web;

/// <summary>A real gallery holding the planets of four users: 20, 9, 4 and none.</summary>
public sealed class SeededGallery : IAsyncLifetime
{
    public readonly GalleryFixture Gallery = new();
    public readonly string Twenty = GalleryFixture.NewId("tw");
    public readonly string Nine = GalleryFixture.NewId("ni");
    public readonly string Four = GalleryFixture.NewId("fo");
    public readonly string Empty = GalleryFixture.NewId("em");

    /// <summary>
    /// Korean letters, XML markup characters, quotes and a trailing space must all come back
    /// unchanged from upload, storage and list.
    /// </summary>
    public const string FancyTitle = "행성 <&> \"하나\" ";
    /// <summary>
    /// Covers the first vertex, the last one (40,199) and one between. The values are later
    /// compared exactly, so 1e-7 and 0.987654321 would reveal any rounding on the way through the
    /// service.
    /// </summary>
    public static readonly (int Index, Vector3 At)[] Moved = [(0, new(0.1f, 1.2f, -0.3f)), (777, new(1e-7f, 0.987654321f, 1.5e-3f)), (40_199, new(0, -1.25f, 0))];

    public async Task InitializeAsync()
    {
        // The service must be running first, since Gallery.Root is used by every call below.
        await Gallery.InitializeAsync();
        // The third user gets three plain planets here and the fancy one after them, which makes
        // the four that its tests expect.
        foreach (var (id, count) in new[] { (Twenty, 20), (Nine, 9), (Four, 3) })
        {
            using var user = await GalleryUploader.LogInAsync(Gallery.Root, id);
            // Uploads are awaited one at a time, so their order is fixed: the last is the newest
            // and "planet 0" ends up at the end of the list.
            for (int k = 0; k < count; k++) await user.UploadAsync("planet " + k, 0, 0, 0);
            // the newest comes first: button 0 of the four
            if (id == Four) await user.UploadAsync(FancyTitle, 1, 3, 2, Moved);
        }
        // The other three are registered by LogInAsync. This one needs an account but no planet,
        // so it is registered directly.
        await GalleryFixture.RegisterAsync(Gallery.Root, Empty, "pw-" + Empty);
    }

    public Task DisposeAsync() => Gallery.DisposeAsync();
}

public sealed class GallaryTests(SeededGallery seed) : IClassFixture<SeededGallery>
{
    private string Root => seed.Gallery.Root;

    [Fact]
    public void AFourEntryPageFillsTheGridRowByRowUnderColumnFirstNamesAndOnlyFilledButtonsOpen()
    {
        using var host = Open(Root, "my_gallary", seed.Four);
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                // The list runs row by row while the name gives the column first: row 1, column 2
                // is index 5, called Button_2_1, at (570, -458).
                var button = Ctrl.buttons[3 * r + c];
                Assert.Equal($"Button_{c}_{r}", button.name);
                Assert.Equal(new Vector2(130 + 220 * c, -168 - 290 * r), button.GetComponent<RectTransform>()!.anchoredPosition);
                Assert.Same(Ctrl.pannel!.transform, button.transform.parent);
            }
        }
        Assert.Equal("Button_2_0", Ctrl.buttons[2].name);

        Assert.Equal(4, Ctrl.indexList.Count);
        Assert.Equal(4, Filled());
        Assert.Equal([seed.Four, SeededGallery.FancyTitle], [Text(Ctrl.buttons[0], "TextID"), Text(Ctrl.buttons[0], "TextTitle")]);
        Assert.Equal("planet 0", Text(Ctrl.buttons[3], "TextTitle"));
        Assert.Matches("^[0-9]{4}-[0-9]{2}-[0-9]{2} ", Text(Ctrl.buttons[3], "TextIDate"));
        for (int k = 0; k < 9; k++)
        {
            var image = Thumbnail(k)!;
            Assert.Equal(k < 4, image.enabled);
            if (k < 4) Assert.Equal((418, 400), (image.sprite!.texture.width, image.sprite.texture.height));
        }
        // the thumbnail's corners are cut away to fit the rounded card
        var shot = Thumbnail(0)!.sprite!.texture;
        Assert.Equal(0, shot.GetPixel(0, 0).a);
        Assert.Equal(1f, shot.GetPixel(209, 200).a);

        // These are indices 3 * 1 + 1 = 4 and 3 * 2 + 2 = 8, the first and last buttons without an
        // entry, and pressing them must start no download.
        host.Press("Button_1_1");
        host.Press("Button_2_2");
        Assert.False(Ctrl.eventView);
        Assert.False(Ctrl.loadingMark!.action);
        Assert.True(Ctrl.rootUI!.activeSelf);
    }

    /// <summary>
    /// The page total is count / 9 + 1 in whole numbers: 20 gives 3, 0 gives 1, and 9 gives 2, so a
    /// list that exactly fills a page is followed by an empty one.
    /// </summary>
    public static TheoryData<string, string[], int[]> Pages => new()
    {
        { "twenty", ["1/3", "2/3", "3/3"], [9, 9, 2] },
        { "nine", ["1/2", "2/2"], [9, 0] },
        { "empty", ["1/1"], [0] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void TheIndicatorCountsPagesAndNavigationStopsAtBothEnds(string user, string[] indicators, int[] filled)
    {
        var id = user switch { "twenty" => seed.Twenty, "nine" => seed.Nine, _ => seed.Empty };
        using var host = Open(Root, "my_gallary", id);
        // Already on the first page, so this press must change nothing; the first round of the
        // loop checks that.
        host.Press("PrevButton");
        for (int p = 0; p < indicators.Length; p++)
        {
            if (p > 0) host.Press("NextButton");
            WaitForPage(host);
            Assert.Equal((p, indicators[p], filled[p]), (Ctrl.cntPage, PageText(), Filled()));
            Assert.All(Ctrl.buttons.Skip(filled[p]), b => Assert.Equal("", Text(b, "TextTitle")));
        }
        // Copied, because comparing the controller's live list with itself would prove nothing.
        var last = Ctrl.indexList.ToList();
        host.Press("NextButton");
        WaitForPage(host);
        Assert.Equal((indicators.Length - 1, indicators[^1]), (Ctrl.cntPage, PageText()));
        Assert.Equal(last, Ctrl.indexList);
        // The presses follow each other without waiting, so several page requests may be pending
        // at once and the first page must still be the one shown. The extra press after the loop
        // tries to go below page 0.
        for (int p = indicators.Length - 1; p > 0; p--) host.Press("PrevButton");
        host.Press("PrevButton");
        WaitForPage(host);
        Assert.Equal((0, indicators[0], filled[0]), (Ctrl.cntPage, PageText(), Filled()));
    }

    [Fact]
    public void ADownloadedPlanetIsRebuiltWithItsOptionsAndMovedVerticesAndATouchReturnsToTheList()
    {
        using var host = Open(Root, "my_gallary", seed.Four);
        var planet = Ctrl.planetCreate!;
        OpenAndWait(host, 0);

        Assert.False(planet.loadError);
        Assert.Same(planet.matPack!.planetTex[1], planet.PlanetObj!.GetComponent<MeshRenderer>()!.material!.mainTexture);
        Assert.NotNull(planet.waterObj);
        Assert.NotNull(planet.airObj);
        Assert.Equal(2, planet.GetSatelliteCount());
        Assert.Equal(40_200, planet.vertex.Count);
        var moved = SeededGallery.Moved.ToDictionary(m => m.Index, m => m.At);
        var mesh = planet.meshPtr!.vertices;
        for (int i = 0; i < planet.vertex.Count; i++)
        {
            // The three moved vertices must equal what was uploaded and all others the unmoved
            // sphere, in both the list and the mesh. A loop with Assert.Fail names the vertex that
            // differs.
            var expected = moved.TryGetValue(i, out var at) ? at : planet.origin[i];
            if (planet.vertex[i] != expected || mesh[i] != expected) Assert.Fail($"vertex {i}: {planet.vertex[i]} / {mesh[i]}, expected {expected}");
        }
        // Guards the loop above: had the uploaded position equalled the original one, the
        // comparison would pass without anything being applied.
        Assert.NotEqual(planet.vertex[777], planet.origin[777]);
        Assert.True(Ctrl.eventUI!.activeSelf);
        Assert.False(Ctrl.rootUI!.activeSelf);
        Assert.Equal([seed.Four, SeededGallery.FancyTitle], [Text(Ctrl.eventUI, "TextID"), Text(Ctrl.eventUI, "TextTitle")]);
        // framed from the editor's side and left there: a drag turns the planet, the camera does not go round it
        Assert.False(planet.GetCameraWalk()!.eventCamera);
        Assert.Equal(planet.GetCameraWalk()!.startCameraPos + new Vector3(0, 0, 2), Camera.main!.transform.position);

        // the export button writes the shown planet and says where; its press is no touch
        var folder = Directory.CreateTempSubdirectory("planetsmith-gallary-export-").FullName;
        try
        {
            // Sends the export to a folder of this test's own, which can be searched for the .glb
            // and deleted afterwards.
            Ctrl.GetComponent<PlanetExportUI>()!.directory = folder;
            host.Press("ExportButton");
            host.RunUntil("the export message opened", () => GameObject.Find("MessageBox") is not null, 10);
            Assert.Contains(folder, GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text, StringComparison.Ordinal);
            Assert.Contains(Directory.GetFiles(folder), f => f.EndsWith(".glb", StringComparison.Ordinal));
            // The message box has to be gone before the touch below, which is meant for the planet
            // view; closing it must not end that view.
            host.Press("CloseButton");
            Assert.True(Ctrl.eventView);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Touch(host);
        Assert.False(Ctrl.eventView);
        Assert.Null(planet.PlanetObj);
        Assert.True(Ctrl.rootUI.activeSelf);
        Assert.False(Ctrl.eventUI.activeSelf);
        var camera = Camera.main!.transform;
        Assert.Equal(Vector3.Zero, camera.position);
        var before = camera.rotation;
        // 24 frames of 1/240 s make the tenth of a second.
        host.RunFrames(24);
        // 10 degrees a second about its own up axis: 1 degree in a tenth of a second
        var turned = Quaternion.Inverse(before) * camera.rotation;
        // A rotation's angle is 2 * acos(|w|). The absolute value is needed because q and -q are
        // the same rotation, and the clamp keeps a w rounded just above 1 from giving NaN.
        Assert.Equal(1f, 2 * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0, 1)) * 180 / MathF.PI, 0.01f);
        // The square root is the length of the quaternion's vector part, so Y holding over 99% of
        // it means the axis is the camera's up axis.
        Assert.True(MathF.Abs(turned.Y) > 0.99f * MathF.Sqrt(1 - turned.W * turned.W));
    }

    // A title as long as the gallery keeps ends in "…" inside its card, not across the next one.
    [Fact]
    public void ALongTitleIsShortenedWithAnEllipsisInsideItsCard()
    {
        using var host = Open(Root, "my_gallary", seed.Four);
        // Ten repeats of 11 characters make 110, cut to 100.
        var title = string.Concat(Enumerable.Repeat("Wide title ", 10))[..100];
        var label = Ctrl.buttons[0].transform.Find("TextTitle")!;
        label.GetComponent<Text>()!.text = title;
        // The shortened text exists only in what is drawn, so a frame must run before it can be
        // looked up.
        host.RunFrame();
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        // Converted to screen units so that the card's width can be compared with the measured
        // width of the drawn text.
        var card = canvas.ToScreen(label.GetComponent<RectTransform>()!.canvasRect);
        var drawn = UiFrame.LastRetained.Single(c => c.Text is { } t && t.StartsWith("Wide title", StringComparison.Ordinal));
        Assert.EndsWith(TextLayout.Ellipsis, drawn.Text);
        Assert.True(drawn.Font!.Measure(drawn.Text, drawn.FontSize) <= card.width, $"'{drawn.Text}' is wider than its card");
        // Shortening applies to the drawing alone; the label keeps the whole title.
        Assert.Equal(title, label.GetComponent<Text>()!.text);
    }
}
