using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// The scenes of the shell until the real screens exist: the start scene, "MainMenu" as the
/// planet scene with two buttons (a Korean message box; a trip to a second scene and back),
/// and that second scene.
/// </summary>
public static class ShellScenes
{
    public const string StartName = "GameStart";
    public const string MainMenuName = UUIGameStart.FirstScene;
    public const string SecondName = "SecondScene";

    /// <summary>The greeting the message box shows, in Korean.</summary>
    public const string Greeting = "안녕하세요! 나만의 행성을 만들어 보세요.";

    public static void BuildStart() => new GameObject("GameStart").AddComponent<UUIGameStart>();

    public static void BuildMainMenu(PlanetArt art)
    {
        ShowcaseScene.Build(art);
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);

        var panel = UIFactory.CreateStretched(canvas.transform, "MenuPanel");
        var tag = panel.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;
        var message = ShellWidgets.CreateButton(panel.transform, "MessageButton", new Vector2(0, -420), "메시지 상자");
        var travel = ShellWidgets.CreateButton(panel.transform, "TravelButton", new Vector2(0, -530), "다른 장면으로");
        var create = ShellWidgets.CreateButton(panel.transform, "CreateButton", new Vector2(0, -310), "새 행성 만들기 Create");
        var box = ShellWidgets.CreateMessageBox(canvas.transform, 1, 1);

        var ctrl = new GameObject("MenuCtrl");
        var switcher = ctrl.AddComponent<NextStageMgr>();
        var menu = ctrl.AddComponent<MenuPlaceholderCtrl>();
        menu.msgBoxDialog = box;
        menu.nextStage = switcher;
        message.onClick.AddListener(menu.PressMessageBox);
        travel.onClick.AddListener(menu.PressSecondScene);
        create.onClick.AddListener(menu.PressCreate);
    }

    public static void BuildSecond()
    {
        var cameraObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.05f, 0.09f, 0.16f, 1f);

        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
        var panel = UIFactory.CreateStretched(canvas.transform, "Panel");
        var tag = panel.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;
        var title = UIFactory.CreateRect(panel.transform, "Title", new Vector2(0, 200), new Vector2(700, 120));
        UIFactory.AddText(title, "두 번째 장면\nSecond scene", 44, ShellWidgets.TextColor, TextAnchor.MiddleCenter);
        var back = ShellWidgets.CreateButton(panel.transform, "BackButton", new Vector2(0, -200), "메인 메뉴로");

        var ctrl = new GameObject("SecondCtrl");
        var switcher = ctrl.AddComponent<NextStageMgr>();
        var second = ctrl.AddComponent<SecondSceneCtrl>();
        second.nextStage = switcher;
        back.onClick.AddListener(second.PressMainMenu);
    }
}

/// <summary>
/// Stands in for the main menu's controller: readies the shared scene-flow pieces (window root,
/// lasting loading mark, fade overlay) the way the main menu does, and handles the two buttons.
/// </summary>
public sealed class MenuPlaceholderCtrl : Component
{
    public MessageBoxDialog? msgBoxDialog;
    public NextStageMgr? nextStage;

    protected override void Start()
    {
        UUIRootWindow.Instance.rootUICanvas = GameObject.Find("Canvas");
        var markObj = GameObject.Find("LoadingMark");
        if (markObj is null)
        {
            markObj = EngineObject.Instantiate(ShellWidgets.LoadingMarkTemplate);
            markObj.name = "LoadingMark";
            EngineObject.DontDestroyOnLoad(markObj);
        }
        CameraFade.Instance.Init();
        CameraFade.Instance.loadingMark = markObj.GetComponent<LoadingMark>();
    }

    public void PressMessageBox()
    {
        if (msgBoxDialog is null) return;
        msgBoxDialog.SetText(ShellScenes.Greeting);
        msgBoxDialog.WindowOpen();
    }

    public void PressSecondScene() => nextStage?.GoNextStage(ShellScenes.SecondName);

    public void PressCreate()
    {
        Global.Instance.menuName = "create";
        nextStage?.GoNextStage(CreateOptionScene.Name);
    }
}

/// <summary>The second scene's controller: one button back to the main menu.</summary>
public sealed class SecondSceneCtrl : Component
{
    public NextStageMgr? nextStage;

    protected override void Start() => UUIRootWindow.Instance.rootUICanvas = GameObject.Find("Canvas");

    public void PressMainMenu()
    {
        Global.Instance.menuName = "main_menu";
        nextStage?.GoNextStage(ShellScenes.MainMenuName);
    }
}
