using Planetsmith.Engine;
using Planetsmith.Engine.UI;

namespace Planetsmith.Shell;

/// <summary>Shows which screen the user asked for, and goes back to the main menu.</summary>
public sealed class StandInCtrl : Component
{
    public NextStageMgr? nextStage;
    public Text? title;

    protected override void Start()
    {
        UUIRootWindow.Instance.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
        if (title is not null && Global.Instance.menuName.Length > 0) title.text += "\n(" + Global.Instance.menuName + ")";
    }

    public void PressMainMenu()
    {
        Global.Instance.menuName = "main_menu";
        nextStage?.GoNextStage(UUIGameStart.FirstScene);
    }
}
