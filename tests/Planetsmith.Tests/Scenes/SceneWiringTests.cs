using Planetsmith.Engine;
using Planetsmith.Scenes;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Scenes;

/// <summary>
/// Each screen as its builder wires it: a component left without a service fails in its first Start or Update,
/// which the engine only logs, so the screen would look built and do nothing.
/// </summary>
public sealed class SceneWiringTests
{
    public static TheoryData<string> Screens => [MainMenuScene.Name, GallaryScene.Name, CreateOptionScene.Name, ModiScene.Name, BoxSculptScene.Name];

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryComponentOfAScreenRunsItsFirstFramesWithoutFailing(string name)
    {
        // the gallery's root goes nowhere: its requests fail, as a person without a network sees them fail
        using var host = AppTestHost.Create(root: "http://127.0.0.1:" + Ports.Free()).WithPlanetScenes();
        host.RegisterScene(BoxSculptScene.Name, () => BoxSculptScene.Build(host.Services));
        host.LoadScene(name);
        host.RunUntil($"the {name} screen is shown", () => SceneManager.GetActiveScene().name == name, 600);
        host.RunFrames(30);
        Assert.Empty(Log.Memory.Lines.Where(l => l.Host == host && l.Exception is not null).Select(l => l.Message + ": " + l.Exception!.Message));
    }
}
