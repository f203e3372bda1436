/*
 * Follows the sea level and the moons from the editor through a save and a download to the planet
 * the gallery shows. Each case moves the sea slider or leaves it alone, notes what the editor
 * holds, saves through the login and title dialogs, and opens the planet from its card. The level
 * is checked in every place that uses it: the planet's value, the scale of the water, the
 * material, and finally the ocean of the exported model.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

/// <summary>The editor's sea level and moons through save and download against the real gallery, and into the model files.</summary>
public sealed class SeaLevelTests(GalleryFixture gallery) : IClassFixture<GalleryFixture>
{
    private static void InScene(EngineHost host, string name) =>
        host.RunUntil($"the scene {name} is loaded and started", () => SceneManager.GetActiveScene().name == name && GameObject.Find("Canvas") is not null,
            MenuHost.NetworkWait);

    private static GallaryCtrl Gallery() => GameObject.FindObjectOfType<GallaryCtrl>()!;

    /// <summary>
    /// With null the slider is not touched, which checks that a planet saved at the default level
    /// comes back with that level.
    /// </summary>
    public static TheoryData<float?> Levels => new() { 1.0125f, 0.9f, null };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSeaLevelAndTheMoonsOfTheEditorComeBackWithThePlanet(float? level)
    {
        var user = GalleryFixture.NewId("tide");
        GalleryFixture.Register(gallery.Root, user, "secret1");
        using var host = AppTestHost.Create(root: gallery.Root).WithPlanetScenes();
        Assert.Equal(gallery.Root, Global.Instance.rootURL);
        // The sea and the four moons are set before the editor's scene is loaded, since its planet
        // is built from these values.
        Global.Instance.seaExist = true;
        Global.Instance.satteleteCount = 4;
        host.LoadScene(ModiScene.Name);
        InScene(host, ModiScene.Name);
        host.RunUntil("the editor's planet is built", () => GameObject.Find("planet") is not null, 600);
        host.RunFrame();
        var planet = GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<PlanetCreate>()!;
        var sea = GameObject.Find("SeaSlider")!.GetComponent<Slider>()!;
        Assert.Equal(SeaLevel.Default, sea.value);
        var script = host.Headless().Script;
        // A press held over the middle of the screen for a few frames sculpts the planet a little
        // before it is saved.
        script.MoveMouse(384, 640).PressMouse().NextFrame().NextFrame().NextFrame().ReleaseMouse().NextFrame();
        host.RunFrames(5);
        if (level is float l)
        {
            sea.value = l;
            host.RunFrame();
            Assert.Equal(l, planet.seaLevel);
            // The water object is scaled relative to the default level, so at the default its
            // scale is 1. The division is why a small tolerance is allowed here, while the level
            // itself must match exactly.
            Assert.Equal(l / SeaLevel.Default, planet.waterObj!.transform.localScale.X, 1e-6f);
            Assert.Equal(l, planet.PlanetObj!.GetComponent<MeshRenderer>()!.material!.seaLevel);
        }
        var saved = planet.seaLevel;
        // where the editor put each moon, how large it made it and what it dressed it in
        Moon[] moons = [.. planet.moons];
        Assert.Equal(4, moons.Length);

        host.Press("SaveButton");
        DialogSteps.Type(host, "IdField", user);
        DialogSteps.Type(host, "PassField", "secret1");
        host.Press("LoginButton");
        Assert.Equal("Welcome " + user, DialogSteps.Message(host));
        host.Press("CloseButton");
        DialogSteps.Type(host, "TitleField", "tide");
        host.Press("SaveTitleButton");

        InScene(host, GallaryScene.Name);
        host.RunUntil("the saved planet is listed", () => Gallery().indexList.Count == 1, MenuHost.NetworkWait);
        host.Press("Button_0_0");
        // The card opening is not enough: the loading mark must have stopped and the planet must
        // report its load as done before its parts are read.
        host.RunUntil("the planet is downloaded and shown", () => Gallery() is { eventView: true, loadingMark.action: false } g
            && g.planetCreate!.loadDone, MenuHost.NetworkWait);
        var shown = Gallery().planetCreate!;
        Assert.False(shown.loadError);
        Assert.Equal(level ?? SeaLevel.Default, shown.seaLevel);
        // No tolerance: the level must come back as the same float that the editor held.
        Assert.Equal(saved, shown.seaLevel);
        Assert.Equal(shown.seaLevel / SeaLevel.Default, shown.waterObj!.transform.localScale.X, 1e-6f);
        Assert.Equal(shown.seaLevel, shown.PlanetObj!.GetComponent<MeshRenderer>()!.material!.seaLevel);
        Assert.Equal(moons, shown.moons);
        var pack = shown.matPack!;
        // Pairs each moon object with the saved moon at the same place in the list. Half the width
        // of its mesh must be the saved radius, and its texture the one the saved surface number
        // selects.
        Assert.All(shown.satelliteObj.Zip(moons), s =>
        {
            Assert.Equal(s.Second.Radius, s.First.GetComponent<MeshFilter>()!.mesh!.bounds.extents.X, 1e-5f);
            Assert.Same(pack.planetTex[s.Second.Surface], s.First.GetComponent<MeshRenderer>()!.material!.mainTexture);
        });
        // the model files' ocean stands where the water does
        var ocean = PlanetSceneExport.Parts(shown).Single(p => p.Name == "Ocean");
        // The length of a position is its distance from the planet's centre, so each ocean vertex
        // must lie on a sphere whose radius is the sea level.
        Assert.All(ocean.Positions, p => Assert.Equal(shown.seaLevel, p.Length(), 1e-5f));
    }
}
