namespace Planetsmith.Shell;

/// <summary>The scenes' names, as <see cref="NextStageMgr.GoNextStage"/> and the scene table know them.</summary>
public static class SceneNames
{
    public const string GameStart = "GameStart";
    public const string MainMenu = "MainMenu";
    public const string CreateOption = "CreateOption";
    public const string ModiScene = "ModiScene";
    public const string Gallary = "Gallary";
    /// <summary>The planet showcase.</summary>
    public const string Showcase = "Planet";
    public const string BoxSculpt = "BoxSculpt";
    public const string StreamViewer = "StreamViewer";
    public const string TcpViewer = "TcpViewer";
}
