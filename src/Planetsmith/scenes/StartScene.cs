using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>The start scene: fixes the screen and goes on to the main menu.</summary>
public static class StartScene
{
    public const string Name = "GameStart";

    public static void Build() => new GameObject(Name).AddComponent<UUIGameStart>();
}
