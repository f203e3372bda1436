/*
 * Assembles the scene in one call: camera and canvas first, then a controller object whose handler
 * the button's click is bound to, so a press runs through SecondSceneCtrl to NextStageMgr.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>The second scene of the shell: a title and one button back to the main menu.</summary>
public static class SecondScene
{
    public const string Name = SecondSceneCtrl.SceneName;

    public static void Build()
    {
        var cameraObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.05f, 0.09f, 0.16f, 1f);

        // SecondSceneCtrl finds the canvas by name in its Start to register it as the root UI
        // canvas, so this name must match that lookup.
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution, ObjectNames.Canvas);
        var panel = UIFactory.CreateStretched(canvas.transform, "Panel");
        var tag = panel.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;
        // Two lines at size 44 need at least 88 units of the 120 height.
        var title = UIFactory.CreateRect(panel.transform, "Title", new Vector2(0, 200), new Vector2(700, 120));
        UIFactory.AddText(title, "두 번째 장면\nSecond scene", 44, ShellWidgets.TextColor, TextAnchor.MiddleCenter);
        var back = ShellWidgets.CreateButton(panel.transform, "BackButton", new Vector2(0, -200), "메인 메뉴로");

        var ctrl = new GameObject(ObjectNames.SecondCtrl);
        var switcher = ctrl.AddComponent<NextStageMgr>();
        var second = ctrl.AddComponent<SecondSceneCtrl>();
        // PressMainMenu skips the scene change when nextStage is null, so without this link a
        // press would only set the menu name.
        second.nextStage = switcher;
        back.onClick.AddListener(second.PressMainMenu);
    }
}
