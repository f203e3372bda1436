using System.Collections;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;
using Planetsmith.Scenes;

namespace Planetsmith;

/// <summary>The scenes of the program by name, and the one it starts with.</summary>
public static class AppScenes
{
    // the screens are built in steps, a few milliseconds a frame behind the loading mark
    private static readonly (string Name, Func<HostServices, IEnumerable> Steps, Func<HostServices, Task>? Prepare)[] Table =
    [
        (Scenes.StartScene.Name, _ => SceneSteps.Once(Scenes.StartScene.Build), null),
        (MainMenuScene.Name, s => MainMenuScene.Steps(PlanetArt.Shared, s), _ => PlanetCreate.Prepare(simple: true, sea: false)),
        (GallaryScene.Name, s => GallaryScene.Steps(PlanetArt.Shared, s), null),
        (ShowcaseScene.Name, _ => SceneSteps.Once(() => ShowcaseScene.Build(PlanetArt.Shared)), null),
        (BoxSculptScene.Name, s => SceneSteps.Once(() => BoxSculptScene.Build(s)), null),
        (CreateOptionScene.Name, s => CreateOptionScene.Steps(PlanetArt.Shared, s), _ => CreateOptionScene.Prepare()),
        (ModiScene.Name, s => ModiScene.Steps(PlanetArt.Shared, s), s => ModiScene.Prepare(ShellServices.Of(s).Global)),
        (StreamViewerScene.Name, s => SceneSteps.Once(() => StreamViewerScene.Build(s)), null),
        (TcpViewerScene.Name, s => SceneSteps.Once(() => TcpViewerScene.Build(s)), null),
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
        foreach (var (name, steps, prepare) in Table)
        {
            if (!PlanetArtScenes.Contains(name))
            {
                host.RegisterSceneInSteps(name, () => steps(host.Services));
                continue;
            }
            host.RegisterSceneInSteps(name, () => AfterStarted(steps(host.Services)), async () =>
            {
                await (startup is null ? PlanetArt.Prepare() : Task.WhenAll(PlanetArt.Prepare(), startup));
                // the pictures reach the GPU behind the loading mark instead of in the frame that builds the scene
                await host.UploadAsync(PlanetArt.Shared.Textures);
                // a scene's own pictures are made from the shared ones, off the main thread too
                if (prepare is not null) await prepare(host.Services);
            });
        }

        IEnumerable AfterStarted(IEnumerable steps)
        {
            var first = pending;
            pending = null;
            first?.Invoke();
            foreach (var step in steps) yield return step;
        }
    }
}
