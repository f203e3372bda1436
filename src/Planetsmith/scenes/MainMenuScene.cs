using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// "MainMenu" until the real screen exists: the planet scene with two buttons (a Korean message box;
/// a trip to the second scene and back).
/// </summary>
public static class MainMenuScene
{
    public const string Name = UUIGameStart.FirstScene;

    public static void Build(PlanetArt art)
    {
        ShowcaseScene.Build(art);
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution, ObjectNames.Canvas);

        var panel = UIFactory.CreateStretched(canvas.transform, "MenuPanel");
        var tag = panel.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;
        var message = ShellWidgets.CreateButton(panel.transform, "MessageButton", new Vector2(0, -420), "메시지 상자");
        var travel = ShellWidgets.CreateButton(panel.transform, "TravelButton", new Vector2(0, -530), "다른 장면으로");
        var create = ShellWidgets.CreateButton(panel.transform, "CreateButton", new Vector2(0, -310), "새 행성 만들기 Create");
        var box = ShellWidgets.CreateMessageBox(canvas.transform, 1, 1);

        var ctrl = new GameObject(ObjectNames.MenuCtrl);
        var switcher = ctrl.AddComponent<NextStageMgr>();
        var menu = ctrl.AddComponent<MenuPlaceholderCtrl>();
        menu.msgBoxDialog = box;
        menu.nextStage = switcher;
        message.onClick.AddListener(menu.PressMessageBox);
        travel.onClick.AddListener(menu.PressSecondScene);
        create.onClick.AddListener(menu.PressCreate);
    }
}
