using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// The start scene: fixes the screen and goes on to the main menu, showing the loading mark while the
/// main menu's pictures and services get ready.
/// </summary>
public static class StartScene
{
    public const string Name = SceneNames.GameStart;

    /// <summary>The start scene's own loading mark (the main menu makes the lasting one).</summary>
    public const string MarkName = "StartLoadingMark";

    public static void Build()
    {
        new GameObject(Name).AddComponent<UUIGameStart>();
        ShellWidgets.ShowLoadingMark(MarkName);
    }
}
