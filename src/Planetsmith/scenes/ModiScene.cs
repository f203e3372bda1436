/*
 * Builds the planet editor in steps and joins its parts together. Steps first runs the shared
 * planet scene to obtain the planet, adds the sculpting components to it, then lays out the tool
 * panel, the view overlay and the dialogs, and at the end fills in the cross-references and
 * attaches the button handlers. Because the wiring comes last, the screen does not respond to its
 * buttons until the whole sequence has been run. Build runs it in one go, while a caller of Steps
 * can spread it over frames. Tag, Tool and HelpWindow also serve the clay scene.
 */
using System.Collections;
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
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
    public const string Name = SceneNames.ModiScene;
    public const string LeaveQuestion = "Leave without saving?";
    /// <summary>
    /// The clay scene's help window carries this id too, since both are made by HelpWindow.
    /// </summary>
    public const int HelpWindowId = 3;
    public const int LeaveWindowId = 23;

    /// <summary>
    /// Shown in a window 1060 high at font size 19, which gives the text an area 630 wide and 870
    /// high; check the fit when adding lines.
    /// </summary>
    public const string HelpText =
        "도구 Tools\n" +
        "- 회전 Rotate: 끌어서 행성을 돌립니다. Drag to turn the planet.\n" +
        "- 언덕 Hill, 호수 Lake: 누른 채 끌면 솟거나 파입니다. Press and drag to raise or dig.\n" +
        "- 올리기 Raise, 파기 Dig: 부드러운 붓, 높이 한계까지. Soft brushes, up to the height limit.\n" +
        "- 고르기 Smooth: 울퉁불퉁한 땅을 고릅니다. Evens out bumps.\n" +
        "- 평평 Flatten: 누른 곳의 높이로 맞춥니다. Levels to the height where you pressed.\n" +
        "- 적도 대칭 Mirror equator, 극 대칭 Mirror poles: 긋기를 적도나 극을 지나는 면에 비춥니다. Mirrors strokes across the equator, or across the plane through the poles seen edge-on.\n\n" +
        "막대 Sliders\n" +
        "- 줌 Zoom (마우스 휠 mouse wheel), 붓 Brush size, 세기 Strength, 한계 Height limit, 바다 Sea level (바다가 있을 때 with an ocean).\n\n" +
        "버튼과 키 Buttons and keys\n" +
        "- 보기 View: 카메라가 행성을 돕니다, 누르면 멈춥니다. The camera circles the planet; touch to stop.\n" +
        "- 되돌리기 Undo Ctrl+Z, 다시 Redo Ctrl+Shift+Z / Ctrl+Y: 긋기 하나가 한 단계. One stroke is one step.\n" +
        "- 내보내기 Export: .glb 와 .obj 파일. Writes .glb and .obj files.\n" +
        "- F1: 행성 코드 PlanetData.txt. Writes the planet's code.\n" +
        "- 저장 Save: 갤러리에 올립니다. Uploads to the gallery.\n" +
        "- 메뉴 Menu, Esc: 처음 화면으로. Back to the main menu.\n" +
        "- 도움 Help: 이 창. Esc 나 Enter 로 닫습니다. This window; Esc or Enter closes it.";

    /// <summary>Makes the tool pictures and the planet's body before the scene is built, so building it does not.</summary>
    public static Task Prepare(Global global) => Task.WhenAll(Task.Run(ToolIcons.MakeAll), PlanetCreate.Prepare(simple: false, global.seaExist));

    /// <summary>Builds the scene in one go.</summary>
    public static void Build(PlanetArt art, HostServices services) => SceneSteps.RunAll(Steps(art, services));

    /// <summary>Builds the scene in steps: each yield ends one, so a frame runs only as many as its budget allows.</summary>
    public static IEnumerable Steps(PlanetArt art, HostServices services)
    {
        var shell = ShellServices.Of(services);
        // Iterators cannot have out parameters, so the planet arrives through the callback while
        // PlanetScene.Steps is being run. It is null until then, and the loop must finish before
        // anything below touches it.
        PlanetCreate planet = null!;
        foreach (var step in PlanetScene.Steps(art, p => planet = p)) yield return step;
        yield return null;
        // The sculpting parts go on the planet's own object. The references they need to the tool
        // UI, the camera and the dialogs do not exist yet and are filled in near the end.
        var modify = planet.gameObject.AddComponent<ModifyObject>();
        modify.Init(shell.Global, shell.Windows, shell.Drafts);
        var ring = planet.gameObject.AddComponent<BrushRing>();
        ring.Init(shell.Windows);
        var guide = planet.gameObject.AddComponent<SymmetryGuide>();
        var code = planet.gameObject.AddComponent<SavePlanetCode>();
        var export = planet.gameObject.AddComponent<PlanetExportUI>();
        export.planetCreate = planet;
        // The closure keeps the code writer and the exporter out of ModifyObject, which only hands
        // over an origin and a vertex.
        modify.codeExport = (origin, vertex) => export.ExportCode(code, origin, vertex);

        yield return null;
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
        var root = UIFactory.CreateStretched(canvas.transform, "ToolPanel");
        Tag(root.gameObject, 0, 0);
        // the bars span the window however wide it is (a landscape window is wider than the canvas)
        var top = UIFactory.CreateRect(root.transform, "TopBar", new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), new Vector2(0, 575),
            new Vector2(0, 130));
        UIFactory.AddImage(top, null, new Color(0.03f, 0.05f, 0.1f, 0.55f));
        // Centred on -465 and 350 high, the bar covers y -640 to -290, behind the two tool rows
        // and the brush and strength sliders. The zero width is relative to the stretched anchors,
        // so the bar is exactly as wide as its parent.
        var bottom = UIFactory.CreateRect(root.transform, "BottomBar", new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -465),
            new Vector2(0, 350));
        UIFactory.AddImage(bottom, null, new Color(0.03f, 0.05f, 0.1f, 0.55f));

        var home = Tool(root.transform, "MainMenuButton", new Vector2(-310, 575), ToolIcons.Home, "메뉴 Menu");
        // The mirror buttons open with picture 0; ToolUI gets the whole picture set below, so it
        // can swap them.
        var mirrorEquator = Tool(root.transform, "MirrorEquatorButton", new Vector2(-190, 575), ToolIcons.MirrorEquator[0], "적도 Equator");
        var mirrorPoles = Tool(root.transform, "MirrorPolesButton", new Vector2(-70, 575), ToolIcons.MirrorPoles[0], "극 Poles");
        var exportButton = Tool(root.transform, "ExportButton", new Vector2(70, 575), ToolIcons.Export, "내보내기 Export");
        var help = Tool(root.transform, "HelpButton", new Vector2(190, 575), ToolIcons.Help, "도움 Help");
        var save = Tool(root.transform, "SaveButton", new Vector2(310, 575), ToolIcons.Save, "저장 Save");

        yield return null;
        var rotate = Tool(root.transform, "RotateButton", new Vector2(-300, -570), ToolIcons.Rotate[0], "회전 Rotate");
        // Hill alone opens with picture 1, while Rotate and Lake open with picture 0. This sets
        // only the first look, so keep it in step with the tool that is active at the start.
        var hill = Tool(root.transform, "HillButton", new Vector2(-180, -570), ToolIcons.Hill[1], "언덕 Hill");
        var lake = Tool(root.transform, "LakeButton", new Vector2(-60, -570), ToolIcons.Lake[0], "호수 Lake");
        var view = Tool(root.transform, "ViewButton", new Vector2(60, -570), ToolIcons.View, "보기 View");
        var undo = Tool(root.transform, "UndoButton", new Vector2(180, -570), ToolIcons.Undo, "되돌리기 Undo");
        var redo = Tool(root.transform, "RedoButton", new Vector2(300, -570), ToolIcons.Redo, "다시 Redo");
        (SculptTool Tool, string Name, Texture2D[] Pictures, string Caption)[] soft =
        [
            (SculptTool.Raise, "RaiseButton", ToolIcons.Raise, "올리기 Raise"), (SculptTool.Dig, "DigButton", ToolIcons.Dig, "파기 Dig"),
            (SculptTool.Smooth, "SmoothButton", ToolIcons.Smooth, "고르기 Smooth"), (SculptTool.Flatten, "FlattenButton", ToolIcons.Flatten, "평평 Flatten"),
        ];
        // The four soft tools stand at x -300, -180, -60 and 60, directly above the first four
        // buttons of the bottom row. The closing ToList matters: Select is lazy, and the list is
        // read again when the listeners are attached, so without it each pass would create another
        // set of buttons.
        var softButtons = soft.Select((t, k) => (t.Tool, Button: Tool(root.transform, t.Name, new Vector2(-300 + 120 * k, -447), t.Pictures[0], t.Caption),
            Sprites: t.Pictures.Select(p => new Sprite(p)).ToList())).ToList();

        yield return null;
        var zoom = LabelledSlider(root.transform, "Zoom", 470, "줌 Zoom", 0, 1);
        var limit = LabelledSlider(root.transform, "Limit", 425, "한계 Limit", 0.03f, 0.3f);
        // The sea label and slider get a parent of their own so that both can be shown or hidden
        // together through ToolUI.seaUI. It is stretched over the panel, so the y of 380 means the
        // same as for the rows beside it.
        var seaRow = UIFactory.CreateStretched(root.transform, "SeaRow");
        var sea = LabelledSlider(seaRow.transform, "Sea", 380, "바다 Sea", SeaLevel.Lowest, SeaLevel.Highest);
        // Starting values are set without raising onValueChanged, so a preset never counts as a
        // change made by the user. Zoom gets no preset here.
        sea.SetValueWithoutNotify(SeaLevel.Default);
        limit.SetValueWithoutNotify(0.12f);
        // Narrower than the other sliders to make room for the brush picture: it runs from x -220
        // to 240, and the picture takes 290 to 350. At the default width and position it would
        // reach 340 and run under the picture.
        var dot = LabelledSlider(root.transform, "Dot", -352, "붓 Brush", 0, 5, width: 460, x: 10);
        dot.SetValueWithoutNotify(3);
        var dotRect = UIFactory.CreateRect(root.transform, "DotImage", new Vector2(320, -352), new Vector2(60, 60));
        // Created without a sprite; ToolUI receives both this image and the dot pictures to put in
        // it.
        var dotImg = UIFactory.AddImage(dotRect, null, Color.white);
        var strength = LabelledSlider(root.transform, "Strength", -310, "세기 Strength", 0, 1);
        strength.SetValueWithoutNotify(0.5f);

        yield return null;
        var eventUI = UIFactory.CreateStretched(canvas.transform, "EventPanel");
        var eventText = UIFactory.CreateRect(eventUI.transform, "EventText", new Vector2(0, 540), new Vector2(720, 120));
        UIFactory.AddText(eventText, "보기 모드: 화면을 누르면 끝나요\nView mode: touch the screen to stop", 28, ShellWidgets.TextColor,
            TextAnchor.MiddleCenter);
        // Starts hidden. ToolUI is given this overlay and the tool panel as separate roots, so it
        // can switch between them.
        eventUI.gameObject.SetActive(false);

        yield return null;
        var (helpUI, closeHelp, helpDialog) = HelpWindow(shell, canvas.transform, HelpText, 1060, 19);

        // above the login dialogs (depth 1), so their messages cover them
        var box = ShellWidgets.CreateMessageBox(shell, canvas.transform, 1, 2);

        yield return null;
        var ctrlObj = new GameObject("ToolUI");
        // The tool UI sits on its own object, together with the scene switcher, and not on the
        // planet.
        var tool = ctrlObj.AddComponent<ToolUI>();
        tool.Init(shell.Global, shell.Windows, shell.Drafts);
        tool.nextStage = ShellWidgets.AddSwitcher(ctrlObj, shell);
        tool.rootUI = root.gameObject;
        tool.eventUI = eventUI.gameObject;
        tool.helpUI = helpUI.gameObject;
        tool.helpDialog = helpDialog;
        tool.rotateButton = rotate;
        // Sprites keep the order of the textures they come from, so an index means the same
        // picture in both; the sets below rely on this as well.
        tool.rotateSpr = [.. ToolIcons.Rotate.Select(t => new Sprite(t))];
        tool.hillButton = hill;
        tool.hillSpr = [.. ToolIcons.Hill.Select(t => new Sprite(t))];
        tool.lakeButton = lake;
        tool.lakeSpr = [.. ToolIcons.Lake.Select(t => new Sprite(t))];
        tool.toolButtons = softButtons;
        tool.strengthSlider = strength;
        tool.limitSlider = limit;
        tool.seaSlider = sea;
        tool.seaUI = seaRow.gameObject;
        tool.mirrorEquatorButton = mirrorEquator;
        tool.mirrorEquatorSpr = [.. ToolIcons.MirrorEquator.Select(t => new Sprite(t))];
        tool.mirrorPolesButton = mirrorPoles;
        tool.mirrorPolesSpr = [.. ToolIcons.MirrorPoles.Select(t => new Sprite(t))];
        tool.zoomSlider = zoom;
        tool.dotSlider = dot;
        tool.dotSpr = [.. ToolIcons.Dots.Select(t => new Sprite(t))];
        tool.dotImg = dotImg;
        tool.cameraWalk = planet.cameraWalk;
        tool.msgBoxDialog = box;
        // The exporter was added in the first step, before the canvas and message box existed, so
        // it gets the box only now.
        export.msgBoxDialog = box;
        planet.gameObject.AddComponent<SaveCapture>();
        planet.gameObject.AddComponent<UploadData>();
        planet.gameObject.AddComponent<PlanetSave>();
        // Made before the login dialogs because the login data needs a reference to it a few lines
        // further on.
        tool.toGallaryDialog = LoginDialogs.CreateToGallary(shell, canvas.transform, box, modify);
        yield return null;
        var login = LoginDialogs.Create(shell, canvas.transform, box);
        // Lets the login data reach the save dialog. The lookup works because LoginDialogs.Create
        // puts the component on the same object as the dialog it returns.
        login.GetComponent<DownloadLoginData>()!.gallaryDialog = tool.toGallaryDialog;
        tool.loginDialog = login;
        // The tool UI and the sculpting controller share one login dialog, so the canvas holds a
        // single login window.
        modify.loginDialog = login;
        yield return null;
        tool.leaveDialog = ShellWidgets.CreateConfirm(shell, canvas.transform, "LeaveDialog", LeaveWindowId, LoginDialogs.DialogDepth, LeaveQuestion,
            "Keep editing", "Leave");
        // The box had to be created before the dialogs that take it as an argument, which left it
        // an earlier sibling, drawn beneath them. Moving it to the end puts it on top again; a
        // window added to this canvas later would cover it, so create new ones above this line.
        box.transform.SetAsLastSibling();
        tool.planetCreate = planet;
        // ToolUI and ModifyObject refer to each other, so neither can be complete when it is
        // created; the other half of the link is set just below.
        tool.modifyObject = modify;

        // The same camera walk goes to the sculpting controller, the ring, the guide and the tool
        // UI, so they all follow one camera.
        modify.cameraWalk = planet.cameraWalk;
        modify.toolUI = tool;
        ring.toolUI = tool;
        ring.planetCreate = planet;
        ring.cameraWalk = planet.cameraWalk;
        (guide.toolUI, guide.planetCreate, guide.cameraWalk) = (tool, planet, planet.cameraWalk);

        // Handlers are attached in the final step, after the references above are set, so a click
        // between two steps cannot reach a half-wired controller.
        home.onClick.AddListener(tool.PressMainMenu);
        help.onClick.AddListener(tool.PressHelp);
        exportButton.onClick.AddListener(export.PressExport);
        save.onClick.AddListener(tool.PressGoToGallary);
        rotate.onClick.AddListener(tool.PressRotateButton);
        hill.onClick.AddListener(tool.PressHillButton);
        lake.onClick.AddListener(tool.PressLakeButton);
        // The loop variable is new in each round, so each handler keeps its own tool; the sprites
        // are not needed here.
        foreach (var (t, button, _) in softButtons) button.onClick.AddListener(() => tool.PressTool(t));
        mirrorEquator.onClick.AddListener(tool.PressMirrorEquator);
        mirrorPoles.onClick.AddListener(tool.PressMirrorPoles);
        view.onClick.AddListener(tool.PressViewMode);
        undo.onClick.AddListener(tool.PressUndo);
        redo.onClick.AddListener(tool.PressRedo);
        // These setters take no argument because ToolUI holds the sliders itself. Strength and
        // limit get no listener here and are only handed over as references.
        zoom.onValueChanged.AddListener(_ => tool.SetSlider());
        dot.onValueChanged.AddListener(_ => tool.SetDotSlider());
        sea.onValueChanged.AddListener(_ => tool.SetSeaSlider());
        closeHelp.onClick.AddListener(tool.CloseHelp);
    }

    /// <summary>
    /// Marks an object as a window: the scenes use id 0 at depth 0 for the base panel and greater
    /// depths for what lies over it.
    /// </summary>
    internal static void Tag(GameObject go, int id, int depth)
    {
        var tag = go.AddComponent<UUIWindowDepth>();
        tag.windowID = id;
        tag.depth = depth;
    }

    /// <summary>
    /// The help window over a screen's panel (its buttons rest while it shows): the text, and a close button
    /// that Enter and Escape press too. Built hidden.
    /// </summary>
    internal static (RectTransform Panel, Button Close, BaseWinDialog Dialog) HelpWindow(ShellServices shell, Transform canvas, string text,
        float height, int fontSize)
    {
        // Centred 40 above the middle, so with the editor's height of 1060 it spans y -490 to 570.
        var panel = UIFactory.CreateRect(canvas, "HelpPanel", new Vector2(0, 40), new Vector2(700, height));
        Tag(panel.gameObject, HelpWindowId, 1);
        UIFactory.AddImage(panel, ShellWidgets.PanelSprite, Color.white).type = ImageType.Sliced;
        // The anchors stretch over the panel and the pivot is at the top, so the text starts 36
        // below the upper edge and ends 154 above the lower one. That leaves room for the close
        // button, which takes up 40 to 120 above the lower edge.
        var textRect = UIFactory.CreateRect(panel.transform, "HelpText", Vector2.Zero, Vector2.One, new(0.5f, 1f), new Vector2(0, -36),
            new Vector2(-70, -190));
        UIFactory.AddText(textRect, text, fontSize, ShellWidgets.TextColor, TextAnchor.UpperLeft);
        // Placed from the panel's middle, so subtracting half the height keeps it 80 above the
        // lower edge for any height: y is -450 for 1060 and -200 for 560.
        var close = ShellWidgets.CreateButton(panel.transform, "CloseHelpButton", new Vector2(0, 80 - height / 2), new Vector2(260, 80),
            "닫기 Close");
        var dialog = panel.gameObject.AddComponent<BaseWinDialog>();
        dialog.Init(shell.Windows, shell.Fade);
        // Only the default button is set here. The button has no click handler yet, so each scene
        // must add its own to the returned Close.
        dialog.defaultButton = close;
        panel.gameObject.SetActive(false);
        return (panel, close, dialog);
    }

    /// <summary>An icon button with its caption under it, as the editor's panels have them.</summary>
    internal static Button Tool(Transform parent, string name, Vector2 centre, Texture2D picture, string caption)
    {
        // Smaller than IconButton's default of 104: at the usual spacing of 120, a size of 96
        // leaves 24 between neighbours.
        var button = CreateOptionScene.IconButton(parent, name, centre, picture, 96);
        // Anchored to the button's lower edge with its own pivot at the top, so the caption hangs
        // just below the picture. As a child of the button, it moves and hides with it.
        var label = UIFactory.CreateRect(button.transform, "Caption", new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 1f), new Vector2(0, -2),
            new Vector2(130, 26));
        UIFactory.AddText(label, caption, 17, ShellWidgets.TextColor, TextAnchor.UpperCenter);
        return button;
    }

    /// <summary>A caption on the left and a slider named <paramref name="name"/> + "Slider" beside it, at height <paramref name="y"/>.</summary>
    private static Slider LabelledSlider(Transform parent, string name, float y, string caption, float min, float max, float width = 520,
        float x = 80)
    {
        // The label covers x -375 to -225. With the default width and x, the slider runs from -180
        // to 340; a caller that changes these must keep it clear of the label.
        Caption(parent, name + "Label", new Vector2(-300, y), caption);
        return UIFactory.CreateSlider(parent, name + "Slider", new Vector2(x, y), new Vector2(width, 36), min, max, false,
            new Color(0.2f, 0.25f, 0.4f, 1f), ShellWidgets.ButtonColor, Color.white);
    }

    private static void Caption(Transform parent, string name, Vector2 centre, string text)
    {
        var rt = UIFactory.CreateRect(parent, name, centre, new Vector2(150, 50));
        UIFactory.AddText(rt, text, 24, ShellWidgets.TextColor, TextAnchor.MiddleLeft);
    }
}
