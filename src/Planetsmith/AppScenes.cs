using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Scenes;

namespace Planetsmith;

/// <summary>The scenes of the program by name, and the one it starts with.</summary>
public static class AppScenes
{
    private static readonly (string Name, Action Build)[] Table =
    [
        (Scenes.StartScene.Name, Scenes.StartScene.Build),
        (MainMenuScene.Name, () => MainMenuScene.Build(PlanetArt.Shared)),
        (GallaryScene.Name, () => GallaryScene.Build(PlanetArt.Shared)),
        (ShowcaseScene.Name, () => ShowcaseScene.Build(PlanetArt.Shared)),
        (BoxSculptScene.Name, BoxSculptScene.Build),
        (CreateOptionScene.Name, () => CreateOptionScene.Build(PlanetArt.Shared)),
        (ModiScene.Name, () => ModiScene.Build(PlanetArt.Shared)),
        (StreamViewerScene.Name, StreamViewerScene.Build),
        (TcpViewerScene.Name, TcpViewerScene.Build),
    ];

    public const string StartScene = Scenes.StartScene.Name;

    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, s => s.Name);

    public static void Register(EngineHost host)
    {
        foreach (var (name, build) in Table)
            host.RegisterScene(name, build);
    }
}
