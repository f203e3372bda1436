using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Scenes;

namespace Planetsmith;

/// <summary>The scenes of the program by name, and the one it starts with.</summary>
public static class AppScenes
{
    private static readonly (string Name, Action<HostServices> Build, Func<Task>? Prepare)[] Table =
    [
        (Scenes.StartScene.Name, _ => Scenes.StartScene.Build(), null),
        (MainMenuScene.Name, s => MainMenuScene.Build(PlanetArt.Shared, s), null),
        (GallaryScene.Name, s => GallaryScene.Build(PlanetArt.Shared, s), null),
        (ShowcaseScene.Name, _ => ShowcaseScene.Build(PlanetArt.Shared), null),
        (BoxSculptScene.Name, BoxSculptScene.Build, null),
        (CreateOptionScene.Name, s => CreateOptionScene.Build(PlanetArt.Shared, s), CreateOptionScene.Prepare),
        (ModiScene.Name, s => ModiScene.Build(PlanetArt.Shared, s), ModiScene.Prepare),
        (StreamViewerScene.Name, StreamViewerScene.Build, null),
        (TcpViewerScene.Name, TcpViewerScene.Build, null),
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
        foreach (var (name, build, prepare) in Table)
        {
            if (!PlanetArtScenes.Contains(name))
            {
                host.RegisterScene(name, () => build(host.Services));
                continue;
            }
            host.RegisterScene(name, () =>
            {
                var first = pending;
                pending = null;
                first?.Invoke();
                build(host.Services);
            }, async () =>
            {
                await (startup is null ? PlanetArt.Prepare() : Task.WhenAll(PlanetArt.Prepare(), startup));
                // the pictures reach the GPU behind the loading mark instead of in the frame that builds the scene
                await host.UploadAsync(PlanetArt.Shared.Textures);
                // a scene's own pictures are made from the shared ones, off the main thread too
                if (prepare is not null) await prepare();
            });
        }
    }
}
