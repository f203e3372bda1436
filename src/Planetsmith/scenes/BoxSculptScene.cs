/*
 * Assembles the clay-sculpting screen in code. Build makes the camera, sun, cursor and clay, then
 * passes the clay to BuildPanel, which lays out the controls and ties them to one BoxSculptUI. It
 * runs in a single pass, with no yields between its parts. The panel borrows Tag, Tool and
 * HelpWindow from ModiScene, so a change to those helpers changes this screen as well as the
 * editor.
 */
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// The sculpting sphere on its own: camera with its orbit controller, sun, the box and a cursor, and a slim
/// panel (back, undo, redo, help along the top, zoom along the bottom) with its help window.
/// </summary>
public static class BoxSculptScene
{
    public const string Name = SceneNames.BoxSculpt;

    public static void Build(HostServices services)
    {
        var shell = ShellServices.Of(services);
        var walk = PlanetScene.BuildCameraAndSun().AddComponent<CameraWalk>();

        // Unlit, so the marker keeps the same yellow whichever way the surface under it faces the
        // sun.
        var cursorMat = new Material("cursor") { color = new Color(1f, 0.85f, 0.2f, 1f), lit = false };
        // CreateSphere is an instance method of a component, so it needs a game object to sit on
        // before it can make the cursor.
        var builder = new GameObject("CursorBuilder").AddComponent<SphereCreate>();
        var cursor = builder.CreateSphere("Cursor", 12, 12, 0.03f, cursorMat);

        var box = new GameObject("BoxSculpt").AddComponent<BoxCreate>();
        // Plain clay: the sphere's last cell squeezes the whole texture width, which a picture would show.
        box.matObj = new Material("box") { color = new Color(0.78f, 0.62f, 0.48f, 1f) };
        // The walk and the cursor are made first because the clay holds references to both.
        box.cameraWalk = walk;
        box.cursorObj = cursor;
        BuildPanel(shell, box);
    }

    /// <summary>
    /// Shown in a window 560 high at font size 21, which leaves the text 370 units of height;
    /// longer text needs a larger height in BuildPanel.
    /// </summary>
    public const string HelpText =
        "찰흙 빚기 Box sculpting\n" +
        "- 왼쪽 버튼을 누른 채 끌면 솟고, 오른쪽 버튼이면 파입니다. Left button raises, right button digs.\n" +
        "- 노란 점이 붓이 닿는 곳입니다. The yellow dot shows where the brush lands.\n" +
        "- 줌 Zoom: 막대나 마우스 휠. The slider or the mouse wheel.\n" +
        "- 되돌리기 Undo Ctrl+Z, 다시 Redo Ctrl+Shift+Z / Ctrl+Y: 긋기 하나가 한 단계. One stroke is one step.\n" +
        "- 메뉴 Menu, Esc: 처음 화면으로. Back to the main menu.\n" +
        "- 도움 Help: 이 창. Esc 나 Enter 로 닫습니다. This window; Esc or Enter closes it.";

    private static void BuildPanel(ShellServices shell, BoxCreate box)
    {
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution, ObjectNames.Canvas);
        var root = UIFactory.CreateStretched(canvas.transform, "BoxPanel");
        // Window 0 at depth 0 is the base layer; HelpWindow tags its own panel with depth 1, above
        // this one.
        ModiScene.Tag(root.gameObject, 0, 0);
        var top = UIFactory.CreateRect(root.transform, "TopBar", new Vector2(0, 575), new Vector2(ShellWidgets.ReferenceResolution.X, 130));
        UIFactory.AddImage(top, null, new Color(0.03f, 0.05f, 0.1f, 0.55f));
        var back = ModiScene.Tool(root.transform, "MainMenuButton", new Vector2(-310, 575), ToolIcons.Home, "메뉴 Menu");
        var undo = ModiScene.Tool(root.transform, "UndoButton", new Vector2(70, 575), ToolIcons.Undo, "되돌리기 Undo");
        var redo = ModiScene.Tool(root.transform, "RedoButton", new Vector2(190, 575), ToolIcons.Redo, "다시 Redo");
        var help = ModiScene.Tool(root.transform, "HelpButton", new Vector2(310, 575), ToolIcons.Help, "도움 Help");
        // the zoom row has no bar behind it: the clay stays reachable right down to the corners
        var zoomLabel = UIFactory.CreateRect(root.transform, "ZoomLabel", new Vector2(-300, -590), new Vector2(150, 50));
        UIFactory.AddText(zoomLabel, "줌 Zoom", 24, ShellWidgets.TextColor, TextAnchor.MiddleLeft);
        // Centred on x 80 and 520 wide, the slider runs from -180 to 340 and clears the label,
        // which ends at -225.
        var zoom = UIFactory.CreateSlider(root.transform, "ZoomSlider", new Vector2(80, -590), new Vector2(520, 36), 0, 1, false,
            new Color(0.2f, 0.25f, 0.4f, 1f), ShellWidgets.ButtonColor, Color.white);

        var (helpUI, closeHelp, helpDialog) = ModiScene.HelpWindow(shell, canvas.transform, HelpText, 560, 21);

        var ui = new GameObject("BoxSculptUI").AddComponent<BoxSculptUI>();
        ui.Init(shell.Global, shell.Windows);
        ui.nextStage = ShellWidgets.AddSwitcher(ui.gameObject, shell);
        (ui.box, ui.zoomSlider, ui.helpUI, ui.helpDialog) = (box, zoom, helpUI.gameObject, helpDialog);
        back.onClick.AddListener(ui.PressBack);
        undo.onClick.AddListener(ui.PressUndo);
        redo.onClick.AddListener(ui.PressRedo);
        help.onClick.AddListener(ui.PressHelp);
        closeHelp.onClick.AddListener(ui.CloseHelp);
        // SetZoom takes no argument: the controller already holds the slider in zoomSlider, so the
        // value passed to the listener is dropped.
        zoom.onValueChanged.AddListener(_ => ui.SetZoom());
    }
}
