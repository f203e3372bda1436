/*
 * Builds a placeholder screen entirely in code: a camera, a canvas holding a title and one button,
 * and a controller object. BuildGallary only supplies a two-line title; Build does the rest in one
 * pass and keeps no state. From then on StandInCtrl, given the title text and the scene switcher,
 * answers the button.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// A plain screen for a scene that is not built yet ("Gallary" for now): its name, what the user
/// asked for, and a way back to the main menu.
/// </summary>
public static class StandInScene
{
    public const string GallaryName = "Gallary";

    public static void BuildGallary() => Build("갤러리\nGallery");

    public static void Build(string title)
    {
        var cameraObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.05f, 0.09f, 0.16f, 1f);

        // LayoutDump.Describe finds the canvas by this name; under another name its widget list
        // would come out empty.
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution, ObjectNames.Canvas);
        var panel = UIFactory.CreateStretched(canvas.transform, "Panel");
        var tag = panel.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;
        var titleRect = UIFactory.CreateRect(panel.transform, "Title", new Vector2(0, 200), new Vector2(700, 200));
        var text = UIFactory.AddText(titleRect, title, 44, ShellWidgets.TextColor, TextAnchor.MiddleCenter);
        var back = ShellWidgets.CreateButton(panel.transform, "BackButton", new Vector2(0, -200), "Main Menu");

        var ctrl = new GameObject("StandInCtrl");
        var switcher = ctrl.AddComponent<NextStageMgr>();
        var standIn = ctrl.AddComponent<StandInCtrl>();
        // Both references are set before the click handler is attached below, so a click cannot
        // reach a half-wired controller.
        standIn.nextStage = switcher;
        standIn.title = text;
        back.onClick.AddListener(standIn.PressMainMenu);
    }
}
