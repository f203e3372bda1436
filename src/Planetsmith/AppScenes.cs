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

    // Scenes dressed in the generated planet pictures, which also talk to the gallery: their loads wait,
    // frames going on, until the pictures are ready and the program's start-up work has ended.
    private static readonly HashSet<string> PlanetArtScenes =
        [MainMenuScene.Name, GallaryScene.Name, ShowcaseScene.Name, CreateOptionScene.Name, ModiScene.Name];

    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, s => s.Name);

    /// <param name="host">The host to register with.</param>
    /// <param name="startup">Start-up work those scenes wait for (it must not fail); none: only the pictures.</param>
    /// <param name="started">Runs on the main thread, once, when the first of them is built after it.</param>
    public static void Register(EngineHost host, Task? startup = null, Action? started = null)
    {
        var pending = started;
        foreach (var (name, build) in Table)
        {
            if (!PlanetArtScenes.Contains(name))
            {
                host.RegisterScene(name, build);
                continue;
            }
            host.RegisterScene(name, () =>
            {
                var first = pending;
                pending = null;
                first?.Invoke();
                build();
            }, () => startup is null ? PlanetArt.Prepare() : Task.WhenAll(PlanetArt.Prepare(), startup));
        }
    }
}
