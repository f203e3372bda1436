/*
 * Checks how login, registration and notice answers become message box text, open dialogs and the
 * logged-in user. Most tests set a body and status on the canned server, open the main menu
 * against its root, run one exchange to its end and read the result. The server is shared by the
 * whole class and keeps its answers, so each test sets the ones it depends on. The menu fetches
 * the notice as it starts, so that answer must be in place before the host is made.
 */
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Menu;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

/// <summary>
/// The app's reading of answers the real gallery never gives, served by a tiny service of the
/// test's own, and the notice rules against the real gallery.
/// </summary>
public sealed class AnswerTests : IClassFixture<CannedServer>
{
    private readonly CannedServer canned;

    public AnswerTests(CannedServer canned)
    {
        this.canned = canned;
        // An empty notice opens no box, so BoxText stays null until the test's own exchange
        // speaks. It is set again before each test because the notice tests replace it.
        canned.Answer("/NoticeMsg.aspx", "<noticemsg/>");
    }

    private static bool IsOpen(string name) => GameObject.Find(name) is not null;

    /// <summary>
    /// Null means that no box is open, which the tests treat as different from a box with some
    /// text.
    /// </summary>
    private static string? BoxText() => IsOpen("MessageBox") ? GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text : null;


    /// <summary>Runs one login exchange from the open dialog and waits until it has run its course.</summary>
    private static void LogIn(EngineHost host, string id)
    {
        var dialog = MenuHost.Menu()!.loginDialog!;
        if (!IsOpen("LoginDialog")) dialog.WindowOpen();
        dialog.idField!.text = id;
        dialog.passField!.text = "pw";
        // The exchange is started directly instead of through the dialog's button, which gives the
        // test a routine whose isDone marks the end, even when the answer opens no box.
        var routine = MenuHost.LoginExchange().StartCoroutine(MenuHost.LoginExchange().LoadXML(Global.Instance.rootURL + "/login.aspx", id, "pw"));
        host.RunUntil("the login exchange ended", () => routine.isDone, MenuHost.NetworkWait);
    }

    /// <summary>
    /// In turn: no body, an unclosed document, a result without a flag, a flag that is no number,
    /// and a number above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "",
        "<login><result><flag>1</flag>",
        "<login><result><other>1</other></result></login>",
        "<login><result><flag>yes</flag></result></login>",
        "<login><result><flag>99999999999</flag></result></login>",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableLoginAnswerIsAbandonedSilentlyWithTheDialogOpen(string body)
    {
        canned.Answer("/login.aspx", body);
        using var host = MenuHost.OnMainMenu(canned.Root);
        var errors = Log.Memory.Lines.Count(l => l.Message.StartsWith("ERROR: ", StringComparison.Ordinal) && l.Message.Contains(canned.Root[7..], StringComparison.Ordinal));
        LogIn(host, "abandon");
        Assert.True(IsOpen("LoginDialog"));
        Assert.Null(BoxText());
        Assert.Equal(0, MenuHost.LoginExchange().result);
        Assert.Equal("", Global.Instance.userID);
        Assert.Equal(errors, Log.Memory.Lines.Count(l => l.Message.StartsWith("ERROR: ", StringComparison.Ordinal) && l.Message.Contains(canned.Root[7..], StringComparison.Ordinal)));
    }

    [Fact]
    public void TheLastResultDecidesAndAnAnswerWithoutOneIsARefusal()
    {
        using var host = MenuHost.OnMainMenu(canned.Root);
        // the answers, not what the menu does after a welcome
        MenuHost.LoginExchange().loggedIn = null;
        canned.Answer("/login.aspx", "<login><result><flag>1</flag></result><result><flag>0</flag></result></login>");
        LogIn(host, "two");
        Assert.Equal("Dismatch ID or P.W. try again", BoxText());
        host.Press("CloseButton");

        // The last flag is 7, and any such non-zero value is a welcome, not just 1. Blanks around
        // the document and around the number must not make it unreadable.
        canned.Answer("/login.aspx", " <login><result><flag>0</flag></result><result><flag> 7 </flag></result></login>\n");
        LogIn(host, "first");
        Assert.Equal("Welcome first", BoxText());
        Assert.Equal(7, MenuHost.LoginExchange().result);
        host.Press("CloseButton");

        // no result element: a refusal, not the success of the exchange before
        canned.Answer("/login.aspx", "<login/>");
        LogIn(host, "second");
        Assert.Equal("Dismatch ID or P.W. try again", BoxText());
        // A refusal leaves the user of the earlier login in place.
        Assert.Equal("first", Global.Instance.userID);
    }

    [Fact]
    public void AStatusFailureLogsItsCodeAndReason()
    {
        // The body alone would be a successful login, so the error text shows that the 404 status
        // is heeded before the body.
        canned.Answer("/login.aspx", "<login><result><flag>1</flag></result></login>", 404);
        using var host = MenuHost.OnMainMenu(canned.Root);
        LogIn(host, "lost");
        Assert.Equal("Occur Error Login!!", BoxText());
        // over the dialog, which stays for another try
        Assert.True(IsOpen("LoginDialog"));
        Assert.Contains(Log.Memory.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message == "ERROR: 404 Not Found");
    }

    /// <summary>
    /// Here 0 means success, the reverse of the login answer, and the first result counts: 5 then
    /// 0-or-not makes no difference once the first is read. A null message marks an answer that is
    /// dropped without a box.
    /// </summary>
    public static TheoryData<string, string?> RegisterAnswers => new()
    {
        { "<registeruser><result><flag>0</flag></result></registeruser>", "Success Register Welcome!!" },
        { "<registeruser><result><flag>5</flag></result><result><flag>1</flag></result></registeruser>", "Success Register Welcome!!" },
        { "<registeruser><result><flag>1</flag></result></registeruser>", "That ID is not available." },
        { "<registeruser/>", "That ID is not available." },
        { "<other><result><flag>0</flag></result></other>", "That ID is not available." },
        { "<registeruser><result/></registeruser>", null },
        { "<registeruser>", null },
    };

    [Theory]
    [MemberData(nameof(RegisterAnswers))]
    public void RegistrationReadsOnlyTheFirstResultAndSendsTheEmailEvenWhenEmpty(string body, string? message)
    {
        canned.Answer("/RegisterUser.aspx", body);
        // A successful registration logs the new user in, so the login page must answer as well.
        canned.Answer("/login.aspx", "<login><result><flag>1</flag></result></login>");
        using var host = MenuHost.OnMainMenu(canned.Root);
        host.Press("MyGallaryButton");
        host.Press("RegisterButton");
        var dialog = GameObject.Find("RegisterDialog")!.GetComponent<RegisterDialog>()!;
        var id = GalleryFixture.NewId("reg");
        dialog.inputID!.text = id;
        dialog.inputPW!.text = "pw-1234";
        var routine = dialog.StartCoroutine(dialog.RegisterUser(Global.Instance.rootURL + "/RegisterUser.aspx"));
        // The login that follows a registration is part of this routine, since userID is checked
        // below with no further wait.
        host.RunUntil("the registration exchange ended", () => routine.isDone, MenuHost.NetworkWait);

        Assert.Equal(message, BoxText());
        // a new account is logged in at once; otherwise the dialog stays for another try
        var created = message == RegisterDialog.Registered;
        Assert.Equal(!created, IsOpen("RegisterDialog"));
        Assert.Equal(created ? id : "", Global.Instance.userID);
        // The server keeps requests from the other cases too, so the fresh id picks out the one
        // sent here.
        var sent = canned.Requests.Last(r => r.Path == "/RegisterUser.aspx" && r.Fields.Any(f => f.Value == id)).Fields;
        Assert.Equal([new("user_id", id), new("user_pass", "pw-1234"), new("user_email", "")], sent);
    }

    /// <summary>
    /// Text shorter than two characters is not shown, whatever its script. In C# source "\\n" is a
    /// backslash and an n, which becomes a line break. In the last case, two backslashes and an n,
    /// only the second backslash pairs with the n, so one backslash stays; backslash-t is left
    /// alone.
    /// </summary>
    public static TheoryData<string?, string?> Notices => new()
    {
        { null, null },
        { "A", null },
        { "별", null },
        { "AB", "AB" },
        { "점검 안내\\n오늘 밤 10시", "점검 안내\n오늘 밤 10시" },
        { "a\\\\nb \\t", "a\\\nb \\t" },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void TheNoticeShowsFromTwoCharactersWithBackslashNAsALineBreak(string? notice, string? shown)
    {
        var directory = Directory.CreateTempSubdirectory("planetsmith-notice-").FullName;
        // Port 0 lets the system pick a free port, so the address is read from service.RootUrl
        // afterwards.
        var service = GalleryFixture.Start("http://127.0.0.1:0", Path.Combine(directory, "g.db"), notice);
        try
        {
            using var host = MenuHost.OnMainMenu(service.RootUrl);
            Assert.Equal(shown, BoxText());
            Assert.Equal(shown is not null, UUIRootWindow.Instance.windowOpen);
        }
        finally
        {
            // The service is stopped before its directory is deleted, because it keeps its
            // database there.
            GalleryFixture.Stop(service);
            Directory.Delete(directory, recursive: true);
        }
    }

    public static TheoryData<string, int> BadNotices => new()
    {
        { "<noticemsg><msg><str>first</str></msg><msg><str>last one</str></msg></noticemsg>", 200 },
        { "<noticemsg><msg><text>no str</text></msg></noticemsg>", 200 },
        { "", 200 },
        { "<noticemsg><msg><str>unavailable</str></msg></noticemsg>", 503 },
    };

    [Theory]
    [MemberData(nameof(BadNotices))]
    public void TheNoticeTakesTheLastMessageAndFailsOrAbandonsByTheRules(string body, int status)
    {
        canned.Answer("/NoticeMsg.aspx", body, status);
        using var host = MenuHost.OnMainMenu(canned.Root);
        // A status of 400 or more gives the network error text, even though the body holds a
        // readable message. Otherwise the last message wins, and a body without usable text opens
        // no box.
        var expected = status >= 400 ? MenuPlanetCtrl.NetworkErrorText : body.Contains("last one", StringComparison.Ordinal) ? "last one" : null;
        Assert.Equal(expected, BoxText());
        if (status >= 400)
            Assert.Contains(Log.Memory.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message == "ERROR: 503 Service Unavailable");
    }
}
