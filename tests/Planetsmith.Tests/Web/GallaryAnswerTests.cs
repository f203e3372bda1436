/*
 * Runs the gallery screen headlessly against a canned server whose answers each test writes
 * itself, so lists, planets and failures can take forms a working gallery would not send. A test
 * registers its answers first, then opens the gallery or presses a button, waits for the network,
 * and checks both what the screen shows and what the server recorded. The server is shared by the
 * tests of the class and keeps its answers and recorded requests from one to the next, so a test
 * that counts requests must start from an emptied queue.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Web;
using static Planetsmith.Tests.Web.GallaryHost;

namespace Planetsmith.Tests.Web;

/// <summary>The gallery against answers the real service never gives: more than a page, odd planets, bad documents.</summary>
public sealed class GallaryAnswerTests(CannedServer server) : IClassFixture<CannedServer>
{
    /// <summary>
    /// The claimed count and the number of entries are independent, so List(20, 1) promises three
    /// pages yet carries one entry. Entry k has idx 100 + k, writer w{k} and picture s{k}.jpg,
    /// which lets a test tell from a label which entry reached a button.
    /// </summary>
    private static string List(int count, int entries)
    {
        var xml = new StringBuilder($"<gallarylist><pageinfo><count>{count}</count></pageinfo>");
        for (int k = 0; k < entries; k++)
            xml.Append(CultureInfo.InvariantCulture, $"<data><idx>{100 + k}</idx><writer>w{k}</writer><title>t{k}</title><date>d</date><shot>s{k}.jpg</shot></data>");
        return xml.Append("</gallarylist>").ToString();
    }

    /// <summary>
    /// The vertex count is fixed at 5 while the callers pass between zero and three vertices, so no
    /// planet built here agrees with its own count.
    /// </summary>
    private static string Planet(string info, string vertices) =>
        $"<planet>{info}<vertextot><count>5</count></vertextot>{vertices}</planet>";

    /// <summary>
    /// The defaults describe a readable planet, so a test names just the value it wants to spoil.
    /// Extra elements such as moonseed go in through more.
    /// </summary>
    private static string Info(int texture = 1, int flag = 3, int scount = 2, string more = "") =>
        $"<planetinfo><texture>{texture}</texture><flag>{flag}</flag><scount>{scount}</scount><writer>w</writer><title>t</title>{more}</planetinfo>";

    /// <summary>
    /// Takes strings, not numbers, so that a case can pass text that does not parse, such as "1,5",
    /// or unusual forms such as " 0.25 " and "-2e+0".
    /// </summary>
    private static string V(string index, string x, string y, string z) =>
        $"<vertexdata><index>{index}</index><x>{x}</x><y>{y}</y><z>{z}</z></vertexdata>";

    private EngineHost OpenCanned(string menuName, string userId, string list)
    {
        // The answer has to be in place before Open, which loads the scene and waits for the first
        // page.
        server.Answer("/MyGallaryViewList.aspx", list);
        // Requests left by an earlier test would otherwise be counted with this one's and break
        // the Assert.Single checks.
        while (server.Requests.TryDequeue(out _)) { }
        // Waiting for thumbnails means waiting for one sprite per entry, which would not end for
        // pictures that cannot be fetched.
        return Open(server.Root, menuName, userId, thumbnails: false);
    }

    /// <summary>
    /// Filters a snapshot in recorded order and leaves the queue untouched, so a wait can call it
    /// again on each look.
    /// </summary>
    private List<(string Path, List<KeyValuePair<string, string>> Fields)> Sent(string path) =>
        server.Requests.Where(r => r.Path == path).ToList();

    /// <summary>
    /// Columns are the menu, the logged-in user, the userid expected in the request and the header
    /// sprite index. The global gallery sends an empty userid even for a logged-in user, and the
    /// last row checks that outer spaces and Korean letters arrive unchanged.
    /// </summary>
    public static TheoryData<string, string, string, int> Lists => new()
    {
        { "global_gallary", "someone", "", 1 },
        { "my_gallary", "someone", "someone", 0 },
        { "my_gallary", " 행성 ", " 행성 ", 0 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void TheListAsksForItsUserAndShowsItsHeaderAndTakesNineOfTwelveEntries(string menu, string user, string sent, int header)
    {
        using var host = OpenCanned(menu, user, List(12, 12));
        var request = Assert.Single(Sent("/MyGallaryViewList.aspx"));
        // Pages are numbered from zero in the request but from one in the indicator, so page "0"
        // here is the "1/2" checked below.
        Assert.Equal([new("userid", sent), new("page", "0")], request.Fields);
        Assert.Same(Ctrl.headerSprite[header], Ctrl.headerImage!.sprite);
        Assert.Equal(header == 0, Ctrl.myGallaryText!.activeSelf);
        // Entries 100 to 108 fill the nine buttons; 109 to 111 came in the same answer and must be
        // ignored.
        Assert.Equal(Enumerable.Range(100, 9), Ctrl.indexList);
        Assert.Equal(9, Filled());
        Assert.Equal("w8", Text(Ctrl.buttons[8], "TextID"));
        Assert.Equal("1/2", PageText());
        // a thumbnail that cannot be fetched leaves its button without a picture
        Network(host, "the thumbnail requests were answered", () => Sent("/UploadImg/s8.jpg").Count == 1);
        // The wait above ends once the request is recorded, so these frames give its failed answer
        // time to be handled.
        host.RunFrames(10);
        Assert.All(Enumerable.Range(0, 9), k => Assert.False(Thumbnail(k)!.enabled));
    }

    /// <summary>
    /// Columns after the body are the texture index, whether there is a sea, whether there is air,
    /// and the moved vertices. In these rows the 2 in flag brings the sea and the 1 brings the air:
    /// 3 gives both, 6 = 4 + 2 gives a sea alone, 1 gives air alone and 0 neither.
    /// </summary>
    public static TheoryData<string, string, int, bool, bool, (int, Vector3)[]> Applied => new()
    {
        { "texture 1, flag 3, scount 2", Planet(Info(), ""), 1, true, true, [] },
        { "flag 6 is an ocean alone", Planet(Info(0, 6, 0), V("3", "1", "2", "3")), 0, true, false, [(3, new(1, 2, 3))] },
        { "the last index and exponents", Planet(Info(2, 1, 0), V("40199", "1.5E-3", "-2e+0", " 0.25 ")), 2, false, true, [(40_199, new(1.5e-3f, -2, 0.25f))] },
        { "the later of two equal indices", Planet(Info(0, 0, 1), V("7", "1", "1", "1") + V("8", "2", "2", "2") + V("7", "3", "3", "3")), 0, false, false,
            [(7, new(3, 3, 3)), (8, new(2, 2, 2))] },
    };

    [Theory]
    [MemberData(nameof(Applied))]
    public void ADownloadIsBuiltFromItsOptionsWithItsVerticesWhateverTheCountSays(string why, string body, int texture, bool sea, bool air,
        (int, Vector3)[] moved)
    {
        using var host = OpenCanned("global_gallary", "", List(1, 1));
        server.Answer("/planetDownload.aspx", body);
        OpenAndWait(host, 0);
        var planet = Ctrl.planetCreate!;
        Assert.True(planet.loadDone, why);
        Assert.False(planet.loadError, why);
        Assert.Equal([new("idx", "100")], Assert.Single(Sent("/planetDownload.aspx")).Fields);
        Assert.Same(planet.matPack!.planetTex[texture], planet.PlanetObj!.GetComponent<MeshRenderer>()!.material!.mainTexture);
        Assert.Equal((sea, air), (planet.waterObj is not null, planet.airObj is not null));
        // Starting from a copy of the unmoved vertices makes the comparison also prove that no
        // vertex outside the list was touched.
        var expected = planet.origin.ToArray();
        foreach (var (index, at) in moved) expected[index] = at;
        Assert.Equal(expected, planet.vertex);
        // The vertex list and the mesh are separate, so a change that reached just one of them
        // would fail here.
        Assert.Equal(expected, planet.meshPtr!.vertices);
        Assert.True(Ctrl.eventUI!.activeSelf);
    }

    /// <summary>
    /// Each body must end the download with an error instead of a half-built planet. The first row
    /// puts a good vertex before the bad one, so a valid start must not save the rest. Indices run
    /// from 0 to 40,199, which makes 40200 the first one out of range, and 2147483648 is one more
    /// than an int can hold.
    /// </summary>
    public static TheoryData<string, string> Abandoned => new()
    {
        { "index 40,200 after index 5", Planet(Info(), V("5", "1", "1", "1") + V("40200", "1", "1", "1")) },
        { "index -1", Planet(Info(), V("-1", "1", "1", "1")) },
        { "a bad decimal", Planet(Info(), V("2", "1,5", "1", "1")) },
        { "texture 99", Planet(Info(99), "") },
        { "17 satellites", Planet(Info(scount: PlanetCreate.MaxSatellites + 1), "") },
        { "100,000 satellites", Planet(Info(scount: 100_000), "") },
        { "-1 satellites", Planet(Info(scount: -1), "") },
        { "a moon seed that is no number", Planet(Info(more: "<moonseed>moons</moonseed>"), "") },
        { "a moon seed past 32 bits", Planet(Info(more: "<moonseed>2147483648</moonseed>"), "") },
        { "no planetinfo", "<planet><vertextot><count>0</count></vertextot></planet>" },
        { "planetinfo without writer", "<planet><planetinfo><texture>0</texture><flag>0</flag><scount>0</scount><title>t</title></planetinfo></planet>" },
        { "not XML", "<planet>" },
    };

    /// <summary>
    /// Columns are the case, the body, the HTTP status and a part of the message the player must
    /// see. Only the first row fails as a request; the others arrive with status 200 and fail while
    /// being read.
    /// </summary>
    public static TheoryData<string, string, int, string> BadLists => new()
    {
        { "a failed request", "gone", 500, "could not be loaded: 500" },
        { "a document cut short", "<gallarylist><pageinfo><count>3", 200, "cannot read" },
        { "a negative count", List(-2147483647, 0), 200, "a count of -2147483647 entries" },
        { "no page information", "<gallarylist><data/></gallarylist>", 200, "no page information" },
        { "an entry without its idx", "<gallarylist><pageinfo><count>1</count></pageinfo><data><writer>w</writer></data></gallarylist>", 200, "cannot read" },
    };

    // The gallery stays, says what happened and offers to ask again; once the service answers, the page is there.
    [Theory]
    [MemberData(nameof(BadLists))]
    public void AListThatFailsOrCannotBeReadIsToldWithARetryAndTheGalleryStays(string what, string body, int status, string told)
    {
        server.Answer("/MyGallaryViewList.aspx", body, status);
        while (server.Requests.TryDequeue(out _)) { }
        // Open returns once pagesLoading is back at 0, so a failed page must lower that counter
        // just as a good one does.
        using var host = Open(server.Root, "global_gallary", "", thumbnails: false);
        Network(host, "the failure is told", () => Ctrl.errorMsg!.text.Length > 0);
        Assert.Contains(told, Ctrl.errorMsg!.text);
        Assert.True(GameObject.Find("RetryButton") is not null, what);
        Assert.Equal("1/1", PageText());
        Assert.Empty(Ctrl.indexList);
        // Sixty frames of 1/240 s are a quarter of a second, in which a wrongly started change of
        // scene could show itself.
        host.RunFrames(60);
        Assert.Equal(GallaryScene.Name, SceneManager.GetActiveScene().name);

        // The good answer must replace the bad one before the button is pressed, or the retry
        // would fetch the failure again.
        server.Answer("/MyGallaryViewList.aspx", List(2, 2));
        host.Press("RetryButton");
        WaitForPage(host, thumbnails: false);
        Assert.Equal([100, 101], Ctrl.indexList);
        Assert.Equal("", Ctrl.errorMsg.text);
        Assert.Null(GameObject.Find("RetryButton"));
    }

    // An answer that cannot be read is told at once, with why, and the list comes back: no 60 s behind a spinner.
    [Theory]
    [MemberData(nameof(Abandoned))]
    public void AnAbandonedDownloadSaysWhyAtOnceAndTheListComesBack(string why, string body)
    {
        using var host = OpenCanned("global_gallary", "", List(1, 1));
        server.Answer("/planetDownload.aspx", body);
        host.Press(Name(0));
        // Kept in a local because its loadDone, loadError and errorMsg are read after the view has
        // gone back to the list.
        var planet = Ctrl.planetCreate!;
        Network(host, "the download was sent", () => Sent("/planetDownload.aspx").Count == 1);
        Network(host, "the download has ended", () => planet.loadDone);
        Assert.True(planet.loadError, why);
        Assert.StartsWith(DownLoadPlanetData.UnreadableText, planet.errorMsg);
        // a few frames of the 0.1 s look, not the whole wait
        host.RunUntil("the list is back with the reason", () => Ctrl.rootUI!.activeSelf && Ctrl.errorMsg!.text == planet.errorMsg, 30);
        Assert.False(Ctrl.eventView);
        Assert.False(Ctrl.eventUI!.activeSelf);
        Assert.False(Ctrl.loadingMark!.action);
        Assert.Null(planet.PlanetObj);
    }

    [Fact]
    public void AFailedDownloadShowsItsErrorAndReloadsThePageThatWasShown()
    {
        // A count of 20 gives three pages, so there is a page on either side of the one where the
        // download fails.
        using var host = OpenCanned("global_gallary", "", List(20, 1));
        server.Answer("/planetDownload.aspx", "gone", 500);
        host.Press("NextButton");
        WaitForPage(host, thumbnails: false);
        Assert.Equal("2/3", PageText());
        OpenAndWait(host, 0);
        var planet = Ctrl.planetCreate!;
        Assert.True(planet.loadDone && planet.loadError);
        Assert.Equal("500 Internal Server Error", planet.errorMsg);
        Assert.Equal("500 Internal Server Error", Ctrl.errorMsg!.text);
        Assert.True(Ctrl.rootUI!.activeSelf);
        Assert.False(Ctrl.eventUI!.activeSelf);
        // Returning to the list asks for the page again, and that request must be answered before
        // the recorded ones are compared.
        WaitForPage(host, thumbnails: false);
        // The first "1" comes from NextButton and the second from the reload, which must repeat
        // the shown page and not fall back to "0".
        Assert.Equal(["0", "1", "1"], Sent("/MyGallaryViewList.aspx").Select(r => r.Fields.Single(f => f.Key == "page").Value));
        Assert.Equal(("2/3", 1), (PageText(), Ctrl.cntPage));
        Assert.Equal(1, Filled());
        // Going on to the third page shows that the reload left the page counter usable.
        host.Press("NextButton");
        Assert.Equal("3/3", PageText());
    }

    /// <summary>
    /// The count of 20 keeps NextButton working, and idx stays 7 on both pages, so the title and
    /// the picture alone tell the pages apart.
    /// </summary>
    private static string OneEntry(string title, string shot) =>
        $"<gallarylist><pageinfo><count>20</count></pageinfo><data><idx>7</idx><writer>w</writer><title>{title}</title><date>d</date><shot>{shot}</shot></data></gallarylist>";

    [Fact]
    public void AThumbnailThatComesAfterTheNextPageWasAskedForIsDropped()
    {
        // The server withholds this picture until SetResult, which lets the test choose the order
        // in which the two thumbnails arrive.
        var late = server.Hold("/UploadImg/late0.jpg");
        server.Answer("/UploadImg/late0.jpg", GalleryUploader.Jpeg(10), "image/jpeg");
        server.Answer("/UploadImg/late1.jpg", GalleryUploader.Jpeg(200), "image/jpeg");
        using var host = OpenCanned("global_gallary", "", OneEntry("first", "late0.jpg"));
        Network(host, "the first page's thumbnail was asked for", () => Sent("/UploadImg/late0.jpg").Count == 1);

        // Swapped only after the first page's thumbnail was requested, so that a request from the
        // old page is really pending when the next page is asked for.
        server.Answer("/MyGallaryViewList.aspx", OneEntry("next", "late1.jpg"));
        host.Press("NextButton");
        WaitForPage(host);
        // Released after the new page has its picture, so a late thumbnail that was not dropped
        // would replace it and be noticed.
        late.SetResult();
        Network(host, "the first page's thumbnail came and was dropped", () => Ctrl.lateThumbnails == 1);

        Assert.Equal("2/3", PageText());
        Assert.Equal("next", Text(Ctrl.buttons[0], "TextTitle"));
        var shown = Assert.Single(Ctrl.sprites).texture;
        Assert.Same(shown, Thumbnail(0)!.sprite!.texture);
        // Pixel (209, 200) is the middle of the 418 by 400 picture. The red there is 200 / 255 =
        // 0.78 for the new shot and 10 / 255 = 0.04 for the late one; the tolerance of 0.03
        // absorbs JPEG loss.
        Assert.Equal(200 / 255f, shown.GetPixel(209, 200).r, 0.03f);
    }

    [Fact]
    public void AFailedPageStaysOnTheGalleryAndSaysSo()
    {
        server.Answer("/MyGallaryViewList.aspx", "", 503);
        using var host = MenuHost.Create(server.Root, NetworkStep);
        Global.Instance.menuName = "global_gallary";
        host.LoadScene(GallaryScene.Name);
        // Matches with a pattern because the controller may not exist yet in the first frames; a
        // missing one then counts as not ready instead of throwing.
        Network(host, "the failure is told", () => GameObject.FindObjectOfType<GallaryCtrl>() is { errorMsg.text.Length: > 0 });
        Assert.Contains("503", Ctrl.errorMsg!.text);
        // Half a second of frame time, after which the menu name, the level and an idle fade
        // together show that no way back to the main menu has begun.
        host.RunFrames(120);
        Assert.Equal("global_gallary", Global.Instance.menuName);
        Assert.NotEqual("MainMenu", Global.Instance.levelName);
        Assert.Equal(FadeState.Idle, CameraFade.Instance.fadeState);
    }
}
