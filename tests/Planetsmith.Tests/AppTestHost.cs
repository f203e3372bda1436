using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;

namespace Planetsmith.Tests;

/// <summary>Headless hosts with a fixed step and the planet scene objects, for the app's scene logic.</summary>
internal static class AppTestHost
{
    /// <summary>Small pictures: the tests look at geometry and texture identity, not at detail.</summary>
    public static readonly PlanetArt Art = PlanetArt.Create(32, 16, 8, 16, 16);

    /// <summary>A host with the app's services registered, as the program's start-up does.</summary>
    public static EngineHost Create(float step = 1f / 60f, string root = Global.DefaultRootURL, ViewerOptions? viewer = null) =>
        AppServices.Register(new EngineHost(new HeadlessPlatform(768, 1280, step)), root, viewer);

    /// <summary>A host whose world holds the planet scene's camera, light and planet object (no planet built yet).</summary>
    public static TestScene WithPlanetScene(float step = 1f / 60f)
    {
        var host = Create(step);
        PlanetCreate? planet = null;
        host.RegisterScene("Test", () => planet = PlanetScene.Build(Art));
        host.LoadScene("Test");
        host.RunFrame();
        return new TestScene(host, planet!);
    }

    /// <summary>Registers the menu, gallery, options and editor scenes, dressed in the test pictures.</summary>
    public static EngineHost WithPlanetScenes(this EngineHost host)
    {
        host.RegisterScene(MainMenuScene.Name, () => MainMenuScene.Build(Art, host.Services));
        host.RegisterScene(GallaryScene.Name, () => GallaryScene.Build(Art, host.Services));
        host.RegisterScene(CreateOptionScene.Name, () => CreateOptionScene.Build(Art, host.Services));
        host.RegisterScene(ModiScene.Name, () => ModiScene.Build(Art, host.Services));
        return host;
    }

    public static HeadlessPlatform Headless(this EngineHost host) => (HeadlessPlatform)host.Platform;
}

internal sealed record TestScene(EngineHost Host, PlanetCreate Planet) : IDisposable
{
    public void Dispose() => Host.Dispose();
}

/// <summary>Calls a test's action in every Update, for calls that scale with the frame's time step.</summary>
internal sealed class EveryFrame : Component
{
    public Action? action;

    protected override void Update() => action?.Invoke();
}
