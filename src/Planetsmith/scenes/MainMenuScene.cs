using System.Collections;
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Menu;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Scenes;

/// <summary>
/// "MainMenu": the planet scene with the menu's controller and switcher on the planet object, the
/// title and four buttons on a panel of depth 0, the login dialogs at depth 1, the message box at
/// depth 2, and the advertising controller.
/// </summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.MainMenu;
    public const string Title = "Planetsmith";

    public const int MessageBoxId = 1;
    public const int MessageBoxDepth = 2;
    public const int DraftWindowId = 24;
    public const string DraftQuestion = "Continue your unsaved planet?";

    /// <summary>Builds the scene in one go.</summary>
    public static void Build(PlanetArt art, HostServices services) => SceneSteps.RunAll(Steps(art, services));

    /// <summary>Builds the scene in steps: each yield ends one, so a frame runs only as many as its budget allows.</summary>
    public static IEnumerable Steps(PlanetArt art, HostServices services)
    {
        var shell = ShellServices.Of(services);
        PlanetCreate planet = null!;
        foreach (var step in PlanetScene.Steps(art, p => planet = p)) yield return step;
        yield return null;
        // The planet sits above the buttons: the camera looks at it from a little below.
        var camera = GameObject.FindWithTag(Camera.MainCameraTag)!.transform;
        camera.position = new Vector3(0, -0.75f, 5.6f);

        var root = planet.gameObject;
        var switcher = ShellWidgets.AddSwitcher(root, shell);
        var menu = root.AddComponent<MenuPlanetCtrl>();
        menu.Init(shell.Global, shell.Windows, shell.Fade, shell.Drafts);
        menu.matPack = planet.matPack;
        menu.loadingMarkPref = ShellWidgets.LoadingMarkTemplate;
        menu.nextStage = switcher;

        yield return null;
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution, ObjectNames.Canvas);
        var panel = UIFactory.CreateStretched(canvas.transform, "MenuPanel");
        var tag = panel.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;

        var title = UIFactory.CreateRect(panel.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0, -60), new Vector2(700, 120));
        UIFactory.AddText(title, Title, 72, ShellWidgets.TextColor, TextAnchor.MiddleCenter);

        ShellWidgets.CreateButton(panel.transform, "CreateButton", new Vector2(0, -250), "Create Planet").onClick.AddListener(menu.PressCreatePlanet);
        ShellWidgets.CreateButton(panel.transform, "MyGallaryButton", new Vector2(0, -360), "My Gallery").onClick.AddListener(menu.PressMyGallary);
        ShellWidgets.CreateButton(panel.transform, "GlobalGallaryButton", new Vector2(0, -470), "Global Gallery")
            .onClick.AddListener(menu.PressGlobalGallary);
        ShellWidgets.CreateButton(panel.transform, "ExitButton", new Vector2(0, -580), "Exit").onClick.AddListener(menu.PressExit);
        // a small way to the clay, beside the four buttons rather than among them
        ShellWidgets.CreateButton(panel.transform, "BoxSculptButton", new Vector2(290, -580), new Vector2(120, 60), "Clay")
            .onClick.AddListener(menu.PressBoxSculpt);

        yield return null;
        var box = ShellWidgets.CreateMessageBox(shell, canvas.transform, MessageBoxId, MessageBoxDepth);
        menu.msgBoxDialog = box;
        yield return null;
        menu.loginDialog = LoginDialogs.Create(shell, canvas.transform, box);
        // logged in from "My Gallery": the gallery opens once the welcome is read
        menu.loginDialog.GetComponent<DownloadLoginData>()!.loggedIn = menu.PressMyGallary;
        yield return null;
        menu.draftDialog = ShellWidgets.CreateConfirm(shell, canvas.transform, "DraftDialog", DraftWindowId, LoginDialogs.DialogDepth, DraftQuestion,
            "Continue", "Discard");
        // Last child, drawn over the dialogs.
        box.transform.SetAsLastSibling();

        new GameObject("AdController").AddComponent<AdController>();
    }
}
