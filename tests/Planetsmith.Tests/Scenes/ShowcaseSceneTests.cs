/*
 * Builds the showcase scene, lets it run a few frames and then looks its objects up by name, so
 * the expectations depend on the names given while building. A separate check registers the
 * program's scenes and makes sure that the one it starts in is among them.
 */
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Scenes;

public class ShowcaseSceneTests
{
    [Fact]
    public void ShowsAnOceanPlanetWithHaloAndTwoSatellitesUnderTheCirclingCamera()
    {
        using var host = AppTestHost.Create(step: 0.1f);
        host.RegisterScene(ShowcaseScene.Name, () => ShowcaseScene.Build(AppTestHost.Art));
        host.LoadScene(ShowcaseScene.Name);
        host.RunFrames(3);

        var planet = GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<PlanetCreate>()!;
        Assert.NotNull(GameObject.Find(ObjectNames.Planet));
        Assert.NotNull(GameObject.Find("water"));
        Assert.NotNull(GameObject.Find("rect"));
        Assert.Equal(["setillte0", "setillte1"], planet.satelliteObj.Select(s => s.name));
        Assert.True(planet.GetCameraWalk()!.GetEventCamera());
        // The seas sink below the water shell so that the animated water shows.
        Assert.Contains(planet.GetMesh()!.vertices, v => v.Length() < 0.97f);
        // The planet's own vertex list and its mesh must agree element by element, in the same
        // order.
        Assert.Equal(planet.GetVertex(), planet.GetMesh()!.vertices);
    }

    [Fact]
    public void TheProgramStartsInARegisteredScene()
    {
        // A start scene missing from this list would not be covered by the registration check
        // below.
        Assert.Contains(AppScenes.StartScene, AppScenes.Names);
        using var host = AppTestHost.Create();
        AppScenes.Register(host);
        Assert.All(AppScenes.Names, n => Assert.True(SceneManager.IsRegistered(n)));
    }
}
