/*
 * Drives the main menu's login and registration dialogs as a user would, by presses and typing,
 * against a gallery service that answers over HTTP. Tests that need an account take an id from
 * GalleryFixture.NewId, because the fixture's service and its accounts are shared by the class.
 * The two tests that stop a service or depend on cookies start their own in a temporary directory
 * and delete it at the end. Outcomes are read from the message box, from the dialogs still open,
 * and from the state in Global, UUIRootWindow and the login exchange.
 */
using System.Security.Cryptography;
using System.Text;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Menu;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

public sealed class LoginTests(GalleryFixture gallery) : IClassFixture<GalleryFixture>
{
    /// <summary>
    /// The field must exist: a wrong name or a closed dialog ends in a null reference, which fails
    /// the test.
    /// </summary>
    private static InputField Field(string name) => GameObject.Find(name)!.GetComponent<InputField>()!;

    /// <summary>
    /// A dialog counts as open as long as GameObject.Find finds it by name.
    /// </summary>
    private static bool IsOpen(string name) => GameObject.Find(name) is not null;

    /// <summary>
    /// Call it only while a message is up. The dialogs have a CloseButton of their own, which would
    /// be pressed instead, and the check after it would still hold.
    /// </summary>
    private static void CloseMessage(EngineHost host)
    {
        host.Press("CloseButton");
        Assert.False(IsOpen("MessageBox"));
    }

    /// <summary>
    /// Opens the dialog only if it is not there yet, so a second try after a refused one goes on in
    /// the same dialog. The id field is then still filled, so this relies on DialogSteps.Type
    /// leaving just the new text. The caller reads the outcome from the message box.
    /// </summary>
    private static void LogIn(EngineHost host, string id, string pass)
    {
        if (!IsOpen("LoginDialog")) host.Press("MyGallaryButton");
        Assert.True(IsOpen("LoginDialog"));
        DialogSteps.Type(host, "IdField", id);
        DialogSteps.Type(host, "PassField", pass);
        host.Press("LoginButton");
    }


    /// <summary>
    /// The first row leaves both fields empty and expects the id to be named, which fixes the order
    /// of the two checks.
    /// </summary>
    public static TheoryData<string, string, string> MissingFields => new()
    {
        { "", "", "Write Your ID" },
        { "", "secret", "Write Your ID" },
        { "bob", "", "Write Your Password" },
    };

    [Theory]
    [MemberData(nameof(MissingFields))]
    public void EmptyFieldsAreNamedIdFirstAndNothingIsSent(string id, string pass, string message)
    {
        using var host = MenuHost.OnMainMenu(gallery.Root);
        LogIn(host, id, pass);
        Assert.True(IsOpen("MessageBox"));
        Assert.Equal(message, DialogSteps.Message(host));
        // the box lies over the dialog, which stays open beneath it
        Assert.True(IsOpen("LoginDialog"));
        // The button under the box is disabled, so a login cannot be sent again before the message
        // is closed.
        Assert.False(GameObject.Find("LoginButton")!.GetComponent<Button>()!.enabled);
        Assert.Equal(0, MenuHost.LoginExchange().result);
    }

    /// <summary>
    /// Press and release go into one scripted frame; the frames run after it let the dialog act on
    /// the key.
    /// </summary>
    private static void Key(EngineHost host, KeyCode key)
    {
        host.Headless().Script.PressKey(key).ReleaseKey(key).NextFrame();
        host.RunFrames(2);
    }

    /// <summary>
    /// Return has two jobs here: in the login dialog it sends the login, and on the welcome message
    /// it closes the box.
    /// </summary>
    [Fact]
    public void EnterLogsInFromTheKeyboardAndEscapeClosesTheDialog()
    {
        var id = GalleryFixture.NewId("keys");
        GalleryFixture.Register(gallery.Root, id, "pw-5678");
        using var host = MenuHost.OnMainMenu(gallery.Root);
        host.Press("MyGallaryButton");
        Key(host, KeyCode.Escape);
        Assert.False(IsOpen("LoginDialog"));
        // The dialog being gone is not enough: the root window must also have dropped it from its
        // own account of open windows.
        Assert.False(UUIRootWindow.Instance.windowOpen);

        host.Press("MyGallaryButton");
        DialogSteps.Type(host, "IdField", id);
        DialogSteps.Type(host, "PassField", "pw-5678");
        Key(host, KeyCode.Return);
        Assert.Equal("Welcome " + id, DialogSteps.Message(host));
        Assert.Equal(id, Global.Instance.userID);
        Key(host, KeyCode.Return);
        Assert.False(IsOpen("MessageBox"));
        Assert.False(UUIRootWindow.Instance.windowOpen);
    }

    [Fact]
    public void TheRightPasswordLogsInWithTheIdAsTypedAndTheWrongOneDoesNot()
    {
        // Capitals the service keeps as they are: the app sends the id untouched.
        var id = GalleryFixture.NewId("Lead");
        GalleryFixture.Register(gallery.Root, id, "pw-1234");
        using var host = MenuHost.OnMainMenu(gallery.Root);

        // The wrong password goes first, so the login that follows also shows that a refusal
        // leaves nothing behind that blocks the next try.
        LogIn(host, id, "wrong-pw");
        Assert.Equal("Dismatch ID or P.W. try again", DialogSteps.Message(host));
        // the message lies over the dialog; OK returns to it, as typed, for another try
        Assert.True(IsOpen("LoginDialog"));
        Assert.False(GameObject.Find("LoginButton")!.GetComponent<Button>()!.enabled);
        Assert.Equal("", Global.Instance.userID);
        // A refused password leaves the result at 0, unlike a failed transfer, which sets it to
        // DownloadLoginData.TransferFailed.
        Assert.Equal(0, MenuHost.LoginExchange().result);
        CloseMessage(host);
        Assert.True(IsOpen("LoginDialog"));
        Assert.True(GameObject.Find("LoginButton")!.GetComponent<Button>()!.enabled);
        Assert.Equal(id, Field("IdField").text);

        LogIn(host, id, "pw-1234");
        // the password is masked on screen
        Assert.Equal("*******", Field("PassField").DisplayText);
        // The field shows one star for each of the seven characters. This check covers the whole
        // retained UI, so the plain password drawn by any other element would fail as well.
        Assert.DoesNotContain(UiFrame.LastRetained, c => c.Text?.Contains("pw-1234", StringComparison.Ordinal) == true);
        Assert.Equal("Welcome " + id, DialogSteps.Message(host));
        Assert.False(IsOpen("LoginDialog"));
        Assert.Equal(id, Global.Instance.userID);
        // The login dialog has left the list of open windows, and the welcome message is the one
        // entry in it.
        Assert.Equal([MainMenuScene.MessageBoxId], UUIRootWindow.Instance.openID);
        // logged in from "My Gallery": once the welcome is read, no window is left and the user's gallery opens
        CloseMessage(host);
        Assert.False(UUIRootWindow.Instance.windowOpen);
        Assert.Equal("my_gallary", Global.Instance.menuName);
        // The change of scene takes further frames after the message closes, so the host runs on
        // until the gallery is the active scene.
        host.RunUntil("the user's gallery is shown", () => SceneManager.GetActiveScene().name == GallaryScene.Name, 300);
    }

    /// <summary>
    /// With gallaryDialog set on the login exchange, closing the welcome opens that dialog; without
    /// it, the user's gallery opens, as the test above shows.
    /// </summary>
    [Fact]
    public void WithAGalleryDialogSetTheWelcomeLeadsOnToIt()
    {
        var id = GalleryFixture.NewId("save");
        GalleryFixture.Register(gallery.Root, id, "pw-1234");
        using var host = MenuHost.OnMainMenu(gallery.Root);
        // The dialogs are built on the menu's own canvas and share its message box. Passing true
        // to the search includes inactive children, so the box is found while no message is shown.
        var next = LoginDialogs.Create(ShellServices.Of(host.Services), GameObject.Find("Canvas")!.transform, GameObject.Find("Canvas")!
            .GetComponentInChildren<MessageBoxDialog>(true)!).registerDialog!; // any dialog will do
        // Set before the login, as the exchange needs to know where the welcome leads.
        MenuHost.LoginExchange().gallaryDialog = next;

        LogIn(host, id, "pw-1234");
        Assert.Equal("Welcome " + id, DialogSteps.Message(host));
        host.Press("CloseButton");
        Assert.True(next.gameObject.activeSelf);
        // Being active is not enough: the dialog must also be registered as an open window under
        // its id and depth.
        Assert.True(UUIRootWindow.Instance.FindOpen(LoginDialogs.RegisterWindowId, LoginDialogs.DialogDepth));
    }

    [Fact]
    public void AStoppedServiceIsATransferFailureAndALaterLoginStillWorks()
    {
        var directory = Directory.CreateTempSubdirectory("planetsmith-restart-").FullName;
        try
        {
            // Both runs of the service use this database file, so the account made in the first is
            // still known to the second.
            var database = Path.Combine(directory, "g.db");
            var first = GalleryFixture.Start("http://127.0.0.1:0", database);
            // Port 0 was resolved at the start; this address is kept because the host goes on
            // using it and the second service must listen on the same one.
            var root = first.RootUrl;
            var id = GalleryFixture.NewId("back");
            GalleryFixture.Register(root, id, "pw-1234");
            GalleryFixture.Stop(first);

            // The service is already down when the menu opens, so the menu's own request fails
            // first, and that message has to be closed before logging in.
            using var host = MenuHost.OnMainMenu(root);
            Assert.Equal(MenuPlanetCtrl.NetworkErrorText, DialogSteps.Message(host));
            CloseMessage(host);

            LogIn(host, id, "pw-1234");
            Assert.Equal("Occur Error Login!!", DialogSteps.Message(host));
            Assert.True(IsOpen("LoginDialog"));
            Assert.Equal(DownloadLoginData.TransferFailed, MenuHost.LoginExchange().result);
            Assert.Equal("", Global.Instance.userID);
            Assert.Contains(Log.Memory.Messages, m => m.StartsWith("ERROR: ", StringComparison.Ordinal) && m.Contains(root[7..], StringComparison.Ordinal));
            CloseMessage(host);

            var again = GalleryFixture.Start(root, database);
            try
            {
                // The dialog has stayed open since the failed try, and the same host logs in
                // without a restart.
                LogIn(host, id, "pw-1234");
                Assert.Equal("Welcome " + id, DialogSteps.Message(host));
                Assert.Equal(id, Global.Instance.userID);
            }
            finally
            {
                GalleryFixture.Stop(again);
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void LoginThenUploadUsesTheSessionCookie()
    {
        // its own loopback address, so no other test's session cookie is in the jar for it
        var directory = Directory.CreateTempSubdirectory("planetsmith-cookie-").FullName;
        var service = GalleryFixture.Start("http://127.0.0.2:0", Path.Combine(directory, "g.db"));
        try
        {
            var id = GalleryFixture.NewId("shot");
            GalleryFixture.Register(service.RootUrl, id, "pw-1234");
            using var host = MenuHost.OnMainMenu(service.RootUrl);

            // The same upload is tried before and after the login. The refusal shows that the
            // service asks for a session, so the later success shows that the login's cookie was
            // sent along.
            Assert.Equal("403 Forbidden", Upload(host, service.RootUrl, id).error);
            LogIn(host, id, "pw-1234");
            Assert.Equal("Welcome " + id, DialogSteps.Message(host));
            var upload = Upload(host, service.RootUrl, id);
            Assert.Null(upload.error);
        }
        finally
        {
            GalleryFixture.Stop(service);
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Posts a 4 by 4 picture, hence 16 pixels, under a file name that starts with the lower-case
    /// hex MD5 of the id. Ids must be ASCII, as other characters would be hashed as question marks.
    /// It returns once the request is done: error is null on success, otherwise the status, such as
    /// "403 Forbidden".
    /// </summary>
    private static WWW Upload(EngineHost host, string root, string id)
    {
        var md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(id)));
        var form = new WWWForm();
        form.AddField("action", "form1");
        form.AddBinaryData("myFileUpload", ImageCodec.EncodeJpg(4, 4, new Color32[16]), $"{md5}_2026_12_23_21_5_7_9.jpg", "image/jpeg");
        var www = new WWW(root + "/FileUpload.aspx", form);
        host.RunUntil("the upload completed", () => www.isDone, MenuHost.NetworkWait);
        return www;
    }

    /// <summary>
    /// The password typed is "abc" for each row, one character short. The first two rows must
    /// therefore fail on the id before the password is looked at, while "ab" is just long enough
    /// and lets the password check speak.
    /// </summary>
    public static TheoryData<string, string> ShortFields => new()
    {
        { "a", "Write Your ID At least 2 characters" },
        { "", "Write Your ID At least 2 characters" },
        { "ab", "Write Your Password At least 4 characters" },
    };

    [Theory]
    [MemberData(nameof(ShortFields))]
    public void RegistrationChecksTheIdThenThePasswordLength(string id, string message)
    {
        using var host = MenuHost.OnMainMenu(gallery.Root);
        host.Press("MyGallaryButton");
        host.Press("RegisterButton");
        Assert.False(IsOpen("LoginDialog"));
        Assert.True(IsOpen("RegisterDialog"));
        DialogSteps.Type(host, "InputID", id);
        DialogSteps.Type(host, "InputPW", "abc");
        // This name also belongs to the login dialog's button that led here. With that dialog
        // closed, the press reaches the one that sends the registration.
        host.Press("RegisterButton");
        Assert.Equal(message, DialogSteps.Message(host));
        Assert.True(IsOpen("RegisterDialog"));
    }

    /// <summary>
    /// Expects the main menu with no dialog open, and goes through the login dialog to the
    /// registration. An empty email is not typed at all, so the field stays untouched.
    /// </summary>
    private static void Register(EngineHost host, string id, string password, string email = "")
    {
        host.Press("MyGallaryButton");
        host.Press("RegisterButton");
        DialogSteps.Type(host, "InputID", id);
        DialogSteps.Type(host, "InputPW", password);
        if (email.Length > 0) DialogSteps.Type(host, "InputEmail", email);
        host.Press("RegisterButton");
    }

    [Fact]
    public void RegistrationCreatesTheAccountWithAnEmptyEmailLogsItInAndTheGalleryOpens()
    {
        // two Hangul syllables are two characters
        var id = "별빛" + GalleryFixture.NewId("");
        using (var host = MenuHost.OnMainMenu(gallery.Root))
        {
            Register(host, id, "pw-1234");
            Assert.Equal("Success Register Welcome!!", DialogSteps.Message(host));
            Assert.False(IsOpen("RegisterDialog"));
            Assert.Equal(id, Global.Instance.userID);
            CloseMessage(host);
            host.RunUntil("the user's gallery is shown", () => SceneManager.GetActiveScene().name == GallaryScene.Name, 300);
        }
        // A new host starts logged out, but the gallery outlives the first one and still has the
        // account, so the same id is now refused.
        using (var host = MenuHost.OnMainMenu(gallery.Root))
        {
            Register(host, id, "pw-1234");
            Assert.Equal("That ID is not available.", DialogSteps.Message(host));
            // the dialog stays for another id
            CloseMessage(host);
            Assert.True(IsOpen("RegisterDialog"));
            Assert.Equal("", Global.Instance.userID);
        }
    }

    /// <summary>
    /// Each refused address breaks one rule: no at sign, nothing after it, nothing before it, no
    /// dot in the domain, a space, two at signs, two dots in a row. Letters outside ASCII are
    /// accepted on both sides.
    /// </summary>
    public static TheoryData<string, bool> Emails => new()
    {
        { "star@example.org", true }, { "별@우주.한국", true }, { "star", false }, { "star@", false }, { "@example.org", false },
        { "star@example", false }, { "st ar@example.org", false }, { "a@b@example.org", false }, { "star@example..org", false },
    };

    [Theory]
    [MemberData(nameof(Emails))]
    public void AnEmailGivenMustHaveAnAddressesForm(string email, bool accepted)
    {
        Assert.Equal(accepted, RegisterDialog.IsEmailForm(email));
        // Accepted forms are checked by the function alone; refused ones also go through the
        // dialog, which must name the problem and stay open.
        if (accepted) return;
        using var host = MenuHost.OnMainMenu(gallery.Root);
        Register(host, GalleryFixture.NewId("mail"), "pw-1234", email);
        Assert.Equal(RegisterDialog.WriteEmail, DialogSteps.Message(host));
        Assert.True(IsOpen("RegisterDialog"));
    }

    // Reopened dialogs hold no old text for new typing to run on from; the login keeps the id.
    [Fact]
    public void TheDialogsOpenWithEmptyFieldsAndTheLoginKeepsItsId()
    {
        using var host = MenuHost.OnMainMenu(gallery.Root);
        host.Press("MyGallaryButton");
        DialogSteps.Type(host, "IdField", "someone");
        DialogSteps.Type(host, "PassField", "secret");
        host.Press("CloseButton");
        host.Press("MyGallaryButton");
        Assert.Equal(("someone", ""), (Field("IdField").text, Field("PassField").text));
        host.Press("PassField");
        // Typed through the raw script rather than DialogSteps.Type, so the text joins whatever
        // the field holds. Just "abc" afterwards shows that nothing was left over from "secret".
        host.Headless().Script.Type("abc").NextFrame();
        host.RunFrame();
        Assert.Equal("abc", Field("PassField").text);

        host.Press("RegisterButton");
        DialogSteps.Type(host, "InputID", "newcomer");
        DialogSteps.Type(host, "InputPW", "pw-1234");
        DialogSteps.Type(host, "InputEmail", "a@b.c");
        // Unlike the login dialog, the registration keeps nothing when closed, not even the id.
        host.Press("CloseButton");
        host.Press("MyGallaryButton");
        host.Press("RegisterButton");
        Assert.Equal(("", "", ""), (Field("InputID").text, Field("InputPW").text, Field("InputEmail").text));
    }
}
