using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Scenes;

/// <summary>
/// "ModiScene", the editor: the planet object with the sculpting controller and the brush ring, and
/// the tool panel — tools along the bottom, zoom and brush sliders above them, main menu, help and
/// save along the top — with the view-mode panel, the help panel and the message box.
/// </summary>
public static class ModiScene
{
    public const string Name = "ModiScene";
    public const string LeaveQuestion = "Leave without saving?";
    public const int HelpWindowId = 3;
    public const int LeaveWindowId = 23;

    public const string HelpText =
        "행성 다듬기\n" +
        "- 언덕이나 호수를 고르고 행성을 누른 채 끌면 땅이 솟거나 파입니다.\n" +
        "- 회전을 켜고 끌면 행성이 돕니다. 줌 막대나 마우스 휠로 가까이 봅니다.\n" +
        "- 붓 막대로 크기를 고릅니다. 되돌리기 Ctrl+Z, 다시 Ctrl+Shift+Z.\n" +
        "- 저장 버튼으로 갤러리에 올립니다.\n\n" +
        "Sculpting\n" +
        "- Pick Hill or Lake, then press and drag on the planet.\n" +
        "- Switch Rotate on and drag to turn the planet. Zoom with the slider or the mouse wheel.\n" +
        "- The brush slider sets the size. Undo Ctrl+Z, redo Ctrl+Shift+Z.\n" +
        "- The save button uploads the planet to the gallery.";

    /// <summary>Makes the tool pictures before the scene is built, so building it does not.</summary>
    public static Task Prepare() => Task.Run(ToolIcons.MakeAll);

    public static void Build(PlanetArt art)
    {
        var planet = PlanetScene.Build(art);
        var modify = planet.gameObject.AddComponent<ModifyObject>();
        var ring = planet.gameObject.AddComponent<BrushRing>();
        var code = planet.gameObject.AddComponent<SavePlanetCode>();
        var export = planet.gameObject.AddComponent<PlanetExportUI>();
        export.planetCreate = planet;
        modify.codeExport = (origin, vertex) => export.ExportCode(code, origin, vertex);

        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
        var root = UIFactory.CreateStretched(canvas.transform, "ToolPanel");
        Tag(root.gameObject, 0, 0);
        var top = UIFactory.CreateRect(root.transform, "TopBar", new Vector2(0, 575), new Vector2(ShellWidgets.ReferenceResolution.X, 130));
        UIFactory.AddImage(top, null, new Color(0.03f, 0.05f, 0.1f, 0.55f));
        var bottom = UIFactory.CreateRect(root.transform, "BottomBar", new Vector2(0, -500), new Vector2(ShellWidgets.ReferenceResolution.X, 280));
        UIFactory.AddImage(bottom, null, new Color(0.03f, 0.05f, 0.1f, 0.55f));

        var home = Tool(root.transform, "MainMenuButton", new Vector2(-310, 575), ToolIcons.Home, "메뉴 Menu");
        var exportButton = Tool(root.transform, "ExportButton", new Vector2(70, 575), ToolIcons.Export, "내보내기 Export");
        var help = Tool(root.transform, "HelpButton", new Vector2(190, 575), ToolIcons.Help, "도움 Help");
        var save = Tool(root.transform, "SaveButton", new Vector2(310, 575), ToolIcons.Save, "저장 Save");

        var rotate = Tool(root.transform, "RotateButton", new Vector2(-300, -570), ToolIcons.Rotate[0], "회전 Rotate");
        var hill = Tool(root.transform, "HillButton", new Vector2(-180, -570), ToolIcons.Hill[1], "언덕 Hill");
        var lake = Tool(root.transform, "LakeButton", new Vector2(-60, -570), ToolIcons.Lake[0], "호수 Lake");
        var view = Tool(root.transform, "ViewButton", new Vector2(60, -570), ToolIcons.View, "보기 View");
        var undo = Tool(root.transform, "UndoButton", new Vector2(180, -570), ToolIcons.Undo, "되돌리기 Undo");
        var redo = Tool(root.transform, "RedoButton", new Vector2(300, -570), ToolIcons.Redo, "다시 Redo");

        Caption(root.transform, "ZoomLabel", new Vector2(-300, -440), "줌 Zoom");
        var zoom = UIFactory.CreateSlider(root.transform, "ZoomSlider", new Vector2(60, -440), new Vector2(560, 40), 0, 1, false,
            new Color(0.2f, 0.25f, 0.4f, 1f), ShellWidgets.ButtonColor, Color.white);
        Caption(root.transform, "BrushLabel", new Vector2(-300, -380), "붓 Brush");
        var dot = UIFactory.CreateSlider(root.transform, "DotSlider", new Vector2(10, -380), new Vector2(460, 40), 0, 5, false,
            new Color(0.2f, 0.25f, 0.4f, 1f), ShellWidgets.ButtonColor, Color.white);
        dot.SetValueWithoutNotify(3);
        var dotRect = UIFactory.CreateRect(root.transform, "DotImage", new Vector2(320, -380), new Vector2(60, 60));
        var dotImg = UIFactory.AddImage(dotRect, null, Color.white);

        var eventUI = UIFactory.CreateStretched(canvas.transform, "EventPanel");
        var eventText = UIFactory.CreateRect(eventUI.transform, "EventText", new Vector2(0, 540), new Vector2(720, 120));
        UIFactory.AddText(eventText, "보기 모드: 화면을 누르면 끝나요\nView mode: touch the screen to stop", 28, ShellWidgets.TextColor,
            TextAnchor.MiddleCenter);
        eventUI.gameObject.SetActive(false);

        var helpUI = UIFactory.CreateRect(canvas.transform, "HelpPanel", new Vector2(0, 60), new Vector2(700, 820));
        // a window over the tool panel: its buttons rest while help is shown
        Tag(helpUI.gameObject, HelpWindowId, 1);
        UIFactory.AddImage(helpUI, ShellWidgets.PanelSprite, Color.white).type = ImageType.Sliced;
        var helpText = UIFactory.CreateRect(helpUI.transform, "HelpText", Vector2.Zero, Vector2.One, new(0.5f, 1f), new Vector2(0, -36),
            new Vector2(-70, -190));
        UIFactory.AddText(helpText, HelpText, 23, ShellWidgets.TextColor, TextAnchor.UpperLeft);
        var closeHelp = ShellWidgets.CreateButton(helpUI.transform, "CloseHelpButton", new Vector2(0, -330), new Vector2(260, 80), "닫기 Close");
        var helpDialog = helpUI.gameObject.AddComponent<BaseWinDialog>();
        helpDialog.defaultButton = closeHelp;
        helpUI.gameObject.SetActive(false);

        // above the login dialogs (depth 1), so their messages cover them
        var box = ShellWidgets.CreateMessageBox(canvas.transform, 1, 2);

        var ctrlObj = new GameObject("ToolUI");
        var tool = ctrlObj.AddComponent<ToolUI>();
        tool.nextStage = ctrlObj.AddComponent<NextStageMgr>();
        tool.rootUI = root.gameObject;
        tool.eventUI = eventUI.gameObject;
        tool.helpUI = helpUI.gameObject;
        tool.helpDialog = helpDialog;
        tool.rotateButton = rotate;
        tool.rotateSpr = [.. ToolIcons.Rotate.Select(t => new Sprite(t))];
        tool.hillButton = hill;
        tool.hillSpr = [.. ToolIcons.Hill.Select(t => new Sprite(t))];
        tool.lakeButton = lake;
        tool.lakeSpr = [.. ToolIcons.Lake.Select(t => new Sprite(t))];
        tool.zoomSlider = zoom;
        tool.dotSlider = dot;
        tool.dotSpr = [.. ToolIcons.Dots.Select(t => new Sprite(t))];
        tool.dotImg = dotImg;
        tool.cameraWalk = planet.cameraWalk;
        tool.msgBoxDialog = box;
        export.msgBoxDialog = box;
        planet.gameObject.AddComponent<SaveCapture>();
        planet.gameObject.AddComponent<UploadData>();
        tool.toGallaryDialog = LoginDialogs.CreateToGallary(canvas.transform, box, modify);
        var login = LoginDialogs.Create(canvas.transform, box);
        login.GetComponent<DownloadLoginData>()!.gallaryDialog = tool.toGallaryDialog;
        tool.loginDialog = login;
        tool.leaveDialog = ShellWidgets.CreateConfirm(canvas.transform, "LeaveDialog", LeaveWindowId, LoginDialogs.DialogDepth, LeaveQuestion,
            "Keep editing", "Leave");
        box.transform.SetAsLastSibling();
        tool.planetCreate = planet;
        tool.modifyObject = modify;

        modify.cameraWalk = planet.cameraWalk;
        modify.toolUI = tool;
        ring.toolUI = tool;
        ring.planetCreate = planet;
        ring.cameraWalk = planet.cameraWalk;

        home.onClick.AddListener(tool.PressMainMenu);
        help.onClick.AddListener(tool.PressHelp);
        exportButton.onClick.AddListener(export.PressExport);
        save.onClick.AddListener(tool.PressGoToGallary);
        rotate.onClick.AddListener(tool.PressRotateButton);
        hill.onClick.AddListener(tool.PressHillButton);
        lake.onClick.AddListener(tool.PressLakeButton);
        view.onClick.AddListener(tool.PressViewMode);
        undo.onClick.AddListener(tool.PressUndo);
        redo.onClick.AddListener(tool.PressRedo);
        zoom.onValueChanged.AddListener(_ => tool.SetSlider());
        dot.onValueChanged.AddListener(_ => tool.SetDotSlider());
        closeHelp.onClick.AddListener(tool.CloseHelp);
    }

    private static void Tag(GameObject go, int id, int depth)
    {
        var tag = go.AddComponent<UUIWindowDepth>();
        tag.windowID = id;
        tag.depth = depth;
    }

    private static Button Tool(Transform parent, string name, Vector2 centre, Texture2D picture, string caption)
    {
        var button = CreateOptionScene.IconButton(parent, name, centre, picture, 96);
        var label = UIFactory.CreateRect(button.transform, "Caption", new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 1f), new Vector2(0, -2),
            new Vector2(130, 26));
        UIFactory.AddText(label, caption, 17, ShellWidgets.TextColor, TextAnchor.UpperCenter);
        return button;
    }

    private static void Caption(Transform parent, string name, Vector2 centre, string text)
    {
        var rt = UIFactory.CreateRect(parent, name, centre, new Vector2(150, 50));
        UIFactory.AddText(rt, text, 24, ShellWidgets.TextColor, TextAnchor.MiddleLeft);
    }
}
