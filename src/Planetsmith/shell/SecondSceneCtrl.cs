using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>The second scene's controller: one button back to the main menu.</summary>
public sealed class SecondSceneCtrl : Component
{
    public const string SceneName = "SecondScene";

    public NextStageMgr? nextStage;

    protected override void Start() => UUIRootWindow.Instance.rootUICanvas = GameObject.Find(ObjectNames.Canvas);

    public void PressMainMenu()
    {
        Global.Instance.menuName = "main_menu";
        nextStage?.GoNextStage(UUIGameStart.FirstScene);
    }
}
