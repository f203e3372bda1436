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
    private static InputField Field(string name) => GameObject.Find(name)!.GetComponent<InputField>()!;

    private static bool IsOpen(string name) => GameObject.Find(name) is not null;

    private static void CloseMessage(EngineHost host)
    {
        host.Press("CloseButton");
        Assert.False(IsOpen("MessageBox"));
    }

    private static void LogIn(EngineHost host, string id, string pass)
    {
        if (!IsOpen("LoginDialog")) host.Press("MyGallaryButton");
        Assert.True(IsOpen("LoginDialog"));
        DialogSteps.Type(host, "IdField", id);
        DialogSteps.Type(host, "PassField", pass);
        host.Press("LoginButton");
    }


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
        Assert.False(GameObject.Find("LoginButton")!.GetComponent<Button>()!.enabled);
        Assert.Equal(0, MenuHost.LoginExchange().result);
    }

    private static void Key(EngineHost host, KeyCode key)
    {
        host.Headless().Script.PressKey(key).ReleaseKey(key).NextFrame();
        host.RunFrames(2);
    }

    [Fact]
    public void EnterLogsInFromTheKeyboardAndEscapeClosesTheDialog()
    {
        var id = GalleryFixture.NewId("keys");
        GalleryFixture.Register(gallery.Root, id, "pw-5678");
        using var host = MenuHost.OnMainMenu(gallery.Root);
        host.Press("MyGallaryButton");
        Key(host, KeyCode.Escape);
        Assert.False(IsOpen("LoginDialog"));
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

        LogIn(host, id, "wrong-pw");
        Assert.Equal("Dismatch ID or P.W. try again", DialogSteps.Message(host));
        Assert.False(IsOpen("LoginDialog"));
        Assert.Equal("", Global.Instance.userID);
        Assert.Equal(0, MenuHost.LoginExchange().result);
        CloseMessage(host);

        LogIn(host, id, "pw-1234");
        // the password is masked on screen
        Assert.Equal("*******", Field("PassField").DisplayText);
        Assert.DoesNotContain(UiFrame.LastRetained, c => c.Text?.Contains("pw-1234", StringComparison.Ordinal) == true);
        Assert.Equal("Welcome " + id, DialogSteps.Message(host));
        Assert.False(IsOpen("LoginDialog"));
        Assert.Equal(id, Global.Instance.userID);
        Assert.Equal([MainMenuScene.MessageBoxId], UUIRootWindow.Instance.openID);
        // without a save-to-gallery dialog, closing the welcome opens nothing
        CloseMessage(host);
        Assert.False(UUIRootWindow.Instance.windowOpen);
    }

    [Fact]
    public void WithAGalleryDialogSetTheWelcomeLeadsOnToIt()
    {
        var id = GalleryFixture.NewId("save");
        GalleryFixture.Register(gallery.Root, id, "pw-1234");
        using var host = MenuHost.OnMainMenu(gallery.Root);
        var next = LoginDialogs.Create(GameObject.Find("Canvas")!.transform, GameObject.Find("Canvas")!
            .GetComponentInChildren<MessageBoxDialog>(true)!).registerDialog!; // any dialog will do
        MenuHost.LoginExchange().gallaryDialog = next;

        LogIn(host, id, "pw-1234");
        Assert.Equal("Welcome " + id, DialogSteps.Message(host));
        host.Press("CloseButton");
        Assert.True(next.gameObject.activeSelf);
        Assert.True(UUIRootWindow.Instance.FindOpen(LoginDialogs.RegisterWindowId, LoginDialogs.DialogDepth));
    }

    [Fact]
    public void AStoppedServiceIsATransferFailureAndALaterLoginStillWorks()
    {
        var directory = Directory.CreateTempSubdirectory("planetsmith-restart-").FullName;
        try
        {
            var database = Path.Combine(directory, "g.db");
            var first = GalleryFixture.Start("http://127.0.0.1:0", database);
            var root = first.RootUrl;
            var id = GalleryFixture.NewId("back");
            GalleryFixture.Register(root, id, "pw-1234");
            GalleryFixture.Stop(first);

            using var host = MenuHost.OnMainMenu(root);
            Assert.Equal(MenuPlanetCtrl.NetworkErrorText, DialogSteps.Message(host));
            CloseMessage(host);

            LogIn(host, id, "pw-1234");
            Assert.Equal("Occur Error Login!!", DialogSteps.Message(host));
            Assert.False(IsOpen("LoginDialog"));
            Assert.Equal(DownloadLoginData.TransferFailed, MenuHost.LoginExchange().result);
            Assert.Equal("", Global.Instance.userID);
            Assert.Contains(Log.Memory.Messages, m => m.StartsWith("ERROR: ", StringComparison.Ordinal) && m.Contains(root[7..], StringComparison.Ordinal));
            CloseMessage(host);

            var again = GalleryFixture.Start(root, database);
            try
            {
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
        host.Press("RegisterButton");
        Assert.Equal(message, DialogSteps.Message(host));
        Assert.True(IsOpen("RegisterDialog"));
    }

    [Fact]
    public void RegistrationCreatesTheAccountWithAnEmptyEmailThenRefusesTheSameIdAndDoesNotLogIn()
    {
        // two Hangul syllables are two characters
        var id = "별빛" + GalleryFixture.NewId("");
        using var host = MenuHost.OnMainMenu(gallery.Root);
        for (var round = 0; round < 2; round++)
        {
            host.Press("MyGallaryButton");
            host.Press("RegisterButton");
            DialogSteps.Type(host, "InputID", id);
            DialogSteps.Type(host, "InputPW", "pw-1234");
            host.Press("RegisterButton");
            Assert.Equal(round == 0 ? "Success Register Welcome!!" : "That ID is not available.", DialogSteps.Message(host));
            Assert.False(IsOpen("RegisterDialog"));
            Assert.Equal("", Global.Instance.userID);
            CloseMessage(host);
        }
        LogIn(host, id, "pw-1234");
        Assert.Equal("Welcome " + id, DialogSteps.Message(host));
    }
}
