/*
 * Drives the planet options screen in the headless host: stepping through surfaces, the satellite
 * slider, the sea and atmosphere toggles, and both ways out. Open loads the scene and returns its
 * controller; the tests then click widgets by name or set the slider directly, and read back the
 * controller, the scene's objects or Global.Instance. The choices reach the editor scene through
 * Global.Instance, which GoGameButton fills in, while MainMenuButton changes nothing there but
 * menuName.
 */
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Menu;
using Planetsmith.Options;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Editor;

public sealed class OptionsScreenTests : IDisposable
{
    private readonly EditorHost editor = new();

    public void Dispose() => editor.Dispose();

    private CreateOptionCtrl Open()
    {
        editor.Host.LoadScene(CreateOptionScene.Name);
        // Loading is not finished when LoadScene returns, so the controller is polled for; the
        // extra frame afterwards lets the new scene run once before a test touches it.
        editor.Until("the options screen has started", () => GameObject.Find("CreateOptionCtrl") is not null);
        editor.Host.RunFrame();
        return GameObject.Find("CreateOptionCtrl")!.GetComponent<CreateOptionCtrl>()!;
    }

    [Fact]
    public void PreviousAndNextStopAtTheEndsAndShowEachSurfacesPreview()
    {
        var ctrl = Open();
        var previews = PlanetPreview.For(AppTestHost.Art);
        Assert.Equal(AppTestHost.Art.Surfaces.Count, previews.Count);
        // Same compares references, so this holds only while PlanetPreview.For gives the screen
        // and the test the same texture objects for the same art.
        Assert.Same(previews[0], ctrl.planetTexImage!.sprite!.texture);
        editor.Click("PlanetPrev");
        Assert.Equal(0, ctrl.texState);
        // From index 0, six clicks reach the end only while the pack has at most seven textures.
        // With fewer, the surplus clicks already press against the end.
        for (var i = 0; i < 6; i++) editor.Click("PlanetNext");
        Assert.Equal(ctrl.materialPack!.planetTex.Count - 1, ctrl.texState);
        editor.Click("PlanetNext");
        Assert.Equal(ctrl.materialPack.planetTex.Count - 1, ctrl.texState);
        Assert.Same(previews[ctrl.texState], ctrl.planetTexImage.sprite!.texture);
        editor.Click("PlanetPrev");
        Assert.Same(previews[ctrl.texState], ctrl.planetTexImage.sprite!.texture);
    }

    [Fact]
    public void TheSliderWritesItsCountAndTheCameraDrifts()
    {
        var ctrl = Open();
        Assert.Equal("0", ctrl.satteleteInput!.text);
        ctrl.satteleteSlider!.value = 3;
        Assert.Equal("3", ctrl.satteleteInput.text);
        // the count is read-only: a click does not take the keyboard
        editor.Click("SatteleteInput");
        Assert.False(ctrl.satteleteInput.isFocused);

        var yaw = Camera.main!.transform.eulerAngles.Y;
        editor.Host.RunFrames(60);
        // Adding 360 before the remainder keeps the turn positive when the yaw wraps: from 355 to
        // 5 it gives (5 - 355 + 360) % 360 = 10. Sixty frames of 1/60 s make one second, so the
        // drift is 10 degrees per second.
        var turned = (Camera.main.transform.eulerAngles.Y - yaw + 360f) % 360f;
        Assert.Equal(10f, turned, 0.01f);
    }

    /// <summary>
    /// The 2.7 case separates cutting off from rounding: 2 must be stored, not 3.
    /// </summary>
    public static TheoryData<float, int> SatelliteValues => new() { { 2f, 2 }, { 2.7f, 2 }, { 4f, 4 } };

    [Theory]
    [MemberData(nameof(SatelliteValues))]
    public void StartEditingStoresTheChoicesAndLeavesMenuNameAlone(float slider, int stored)
    {
        var ctrl = Open();
        Global.Instance.menuName = "create";
        // Whole numbers are switched off so that 2.7 can stay in the slider and the conversion
        // happens when the choices are stored.
        ctrl.satteleteSlider!.wholeNumbers = false;
        ctrl.satteleteSlider.value = slider;
        editor.Click("ToggleSea");
        editor.Click("PlanetNext");
        editor.Click("PlanetNext");
        editor.Click("GoGameButton");
        var g = Global.Instance;
        // One click turned the sea off, the atmosphere was left on, and two steps from texture 0
        // give index 2. The menuName set above must survive.
        Assert.Equal((false, true, stored, 2, "create"), (g.seaExist, g.atmosphereExist, g.satteleteCount, g.textureIndex, g.menuName));
        Assert.Equal(ModiScene.Name, g.levelName);
    }

    [Fact]
    public void MainMenuWritesOnlyMenuName()
    {
        var ctrl = Open();
        var g = Global.Instance;
        (g.seaExist, g.atmosphereExist, g.satteleteCount, g.textureIndex) = (true, false, 1, 3);
        editor.Click("ToggleAtmosphere");
        ctrl.satteleteSlider!.value = 4;
        editor.Click("PlanetNext");
        editor.Click("MainMenuButton");
        // The screen itself now holds 4 satellites and a different texture, so storing its choices
        // on the way out would overwrite the 1 and the 3 seeded above.
        Assert.Equal((true, false, 1, 3, "main_menu"), (g.seaExist, g.atmosphereExist, g.satteleteCount, g.textureIndex, g.menuName));
        editor.Until("the main menu is loaded", () => GameObject.FindObjectOfType<MenuPlanetCtrl>() is not null);
    }

    [Fact]
    public void TheRoadFromTheMenuThroughTheOptionsBuildsTheChosenPlanet()
    {
        editor.Host.LoadScene(MainMenuScene.Name);
        editor.Until("the main menu has started", () => GameObject.FindObjectOfType<MenuPlanetCtrl>() is not null);
        editor.Host.RunFrame();
        editor.Click("CreateButton");
        Assert.Equal("create", Global.Instance.menuName);
        editor.Until("the options screen is loaded", () => GameObject.Find("CreateOptionCtrl") is not null);
        editor.Host.RunFrames(2);
        var ctrl = GameObject.Find("CreateOptionCtrl")!.GetComponent<CreateOptionCtrl>()!;
        ctrl.satteleteSlider!.value = 3;
        editor.Click("PlanetNext");
        editor.Click("PlanetNext");
        editor.Click("GoGameButton");
        editor.Until("the editor's planet is built", () => GameObject.Find("planet") is not null);
        var planet = GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<PlanetCreate>()!;
        // No value is handed to the editor directly: the 3 satellites, and the surface at index 2
        // after two clicks, must have come through Global.Instance. Sea and atmosphere were not
        // toggled, so both objects must exist.
        Assert.Equal(3, planet.GetSatelliteCount());
        Assert.NotNull(planet.waterObj);
        Assert.NotNull(planet.airObj);
        Assert.Same(AppTestHost.Art.Surfaces[2], planet.PlanetObj!.GetComponent<MeshRenderer>()!.material!.mainTexture);
    }

    /// <summary>
    /// Turns a lookup into a plain bool, so several previews can be compared in one tuple and a
    /// failure prints their states together.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is not null;

    // What the preview shows follows the choices; the buttons at the ends look disabled and the count is no field.
    [Fact]
    public void ThePreviewShowsOceanAtmosphereAndMoonsAsChosenAndTheEndsLookDisabled()
    {
        var ctrl = Open();
        Assert.Equal((true, true), (Shown("OceanPreview"), Shown("AtmospherePreview")));
        Assert.False(Shown("MoonPreview0"));
        editor.Click("ToggleSea");
        Assert.Equal((false, true), (Shown("OceanPreview"), Shown("AtmospherePreview")));
        editor.Click("ToggleAtmosphere");
        Assert.Equal((false, false), (Shown("OceanPreview"), Shown("AtmospherePreview")));
        ctrl.satteleteSlider!.value = 3;
        // Moons are numbered from 0, so a count of 3 shows numbers 0 to 2 and number 3 must stay
        // away.
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(m => Shown("MoonPreview" + m)));

        Assert.False(ctrl.planetPrev!.enabled);
        Assert.True(ctrl.PlanetNext!.enabled);
        while (ctrl.texState < ctrl.materialPack!.planetTex.Count - 1) editor.Click("PlanetNext");
        // The loop above has stopped at the last index, so the two buttons must have swapped the
        // states they had at index 0.
        Assert.False(ctrl.PlanetNext.enabled);
        Assert.True(ctrl.planetPrev.enabled);
        Assert.Equal(0f, ctrl.satteleteInput!.targetGraphic!.color.a);
        Assert.True(ctrl.satteleteInput.readOnly);
    }
}
