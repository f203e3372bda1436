using Planetsmith.Engine;
using Planetsmith.Scenes;

namespace Planetsmith.Shell;

/// <summary>
/// Stands in for the main menu's controller: readies the shared scene-flow pieces (window root,
/// lasting loading mark, fade overlay) the way the main menu does, and handles the two buttons.
/// </summary>
public sealed class MenuPlaceholderCtrl : Component
{
    /// <summary>The greeting the message box shows, in Korean.</summary>
    public const string Greeting = "안녕하세요! 나만의 행성을 만들어 보세요.";

    public MessageBoxDialog? msgBoxDialog;
    public NextStageMgr? nextStage;

    protected override void Start()
    {
        UUIRootWindow.Instance.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
        var markObj = GameObject.Find(ObjectNames.LoadingMark);
        if (markObj is null)
        {
            markObj = EngineObject.Instantiate(ShellWidgets.LoadingMarkTemplate);
            markObj.name = ObjectNames.LoadingMark;
            EngineObject.DontDestroyOnLoad(markObj);
        }
        CameraFade.Instance.Init();
        CameraFade.Instance.loadingMark = markObj.GetComponent<LoadingMark>();
    }

    public void PressMessageBox()
    {
        if (msgBoxDialog is null) return;
        msgBoxDialog.SetText(Greeting);
        msgBoxDialog.WindowOpen();
    }

    public void PressSecondScene() => nextStage?.GoNextStage(SecondSceneCtrl.SceneName);

    public void PressCreate()
    {
        Global.Instance.menuName = "create";
        nextStage?.GoNextStage(CreateOptionScene.Name);
    }
}
