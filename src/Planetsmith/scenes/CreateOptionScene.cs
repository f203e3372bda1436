using System.Collections;
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Options;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// "CreateOption": the planet options over the drifting sky — surface preview with previous and
/// next, ocean and atmosphere toggles, the satellite slider with its read-only count, and the
/// start-editing and main-menu buttons.
/// </summary>
public static class CreateOptionScene
{
    public const string Name = SceneNames.CreateOption;
    public const int MaxSatellites = 4;

    /// <summary>Makes the surface previews before the scene is built, so building it does not.</summary>
    public static Task Prepare() => Task.Run(() => PlanetPreview.For(PlanetArt.Shared));

    /// <summary>Builds the scene in one go.</summary>
    public static void Build(PlanetArt art, HostServices services) => SceneSteps.RunAll(Steps(art, services));

    /// <summary>Builds the scene in steps: each yield ends one, so a frame runs only as many as its budget allows.</summary>
    public static IEnumerable Steps(PlanetArt art, HostServices services)
    {
        var shell = ShellServices.Of(services);
        PlanetCreate planet = null!;
        foreach (var step in PlanetScene.Steps(art, p => planet = p)) yield return step;
        yield return null;
        var pack = planet.matPack!;
        yield return null;
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
        var panel = UIFactory.CreateStretched(canvas.transform, "OptionPanel");
        var tag = panel.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;

        var title = UIFactory.CreateRect(panel.transform, "Title", new Vector2(0, 540), new Vector2(700, 110));
        UIFactory.AddText(title, "새 행성\nNew planet", 40, ShellWidgets.TextColor, TextAnchor.MiddleCenter);

        // the preview as the planet will be: the halo behind it, the ocean over it, the moons around it
        var haloRect = UIFactory.CreateRect(panel.transform, "AtmospherePreview", new Vector2(0, 240), new Vector2(560, 560));
        UIFactory.AddImage(haloRect, new Sprite(art.Halo), Color.white).raycastTarget = false;
        var previewRect = UIFactory.CreateRect(panel.transform, "PlanetTexImage", new Vector2(0, 240), new Vector2(400, 400));
        var preview = UIFactory.AddImage(previewRect, null, Color.white);
        preview.preserveAspect = true;
        var seaRect = UIFactory.CreateRect(panel.transform, "OceanPreview", new Vector2(0, 240), new Vector2(368, 368));
        UIFactory.AddImage(seaRect, new Sprite(OceanDisc.For(art)), Color.white).raycastTarget = false;
        var moons = new List<GameObject>();
        for (var m = 0; m < MaxSatellites; m++)
        {
            // around the planet, up the right side and down the left
            var angle = MathF.PI * (0.2f + 0.6f * m / Math.Max(1, MaxSatellites - 1)) * (m % 2 == 0 ? 1 : -1);
            var at = new Vector2(MathF.Sin(angle) * 235, 240 + MathF.Cos(angle) * 235);
            var moonRect = UIFactory.CreateRect(panel.transform, "MoonPreview" + m, at, new Vector2(46, 46));
            UIFactory.AddImage(moonRect, new Sprite(PlanetPreview.For(art)[(m + 1) % PlanetPreview.For(art).Count]), Color.white)
                .raycastTarget = false;
            moons.Add(moonRect.gameObject);
        }
        yield return null;
        var prev = IconButton(panel.transform, "PlanetPrev", new Vector2(-300, 240), ToolIcons.Prev);
        var next = IconButton(panel.transform, "PlanetNext", new Vector2(300, 240), ToolIcons.Next);

        var box = UIFactory.CreateRect(panel.transform, "ChoicePanel", new Vector2(0, -130), new Vector2(680, 300));
        UIFactory.AddImage(box, ShellWidgets.PanelSprite, Color.white).type = ImageType.Sliced;
        var sea = Toggle(box.transform, "ToggleSea", new Vector2(0, 90), "바다 Ocean");
        var air = Toggle(box.transform, "ToggleAtmosphere", new Vector2(0, 10), "대기 Atmosphere");
        var caption = UIFactory.CreateRect(box.transform, "SatelliteLabel", new Vector2(-215, -85), new Vector2(210, 60));
        UIFactory.AddText(caption, "위성 Moons", 26, ShellWidgets.TextColor, TextAnchor.MiddleLeft);
        var slider = UIFactory.CreateSlider(box.transform, "SatteleteSlider", new Vector2(60, -85), new Vector2(300, 40), 0, MaxSatellites,
            wholeNumbers: true, new Color(0.2f, 0.25f, 0.4f, 1f), ShellWidgets.ButtonColor, Color.white);
        // only the slider sets it: shown as a plain number, with no field to type into
        var count = UIFactory.CreateInputField(box.transform, "SatteleteInput", new Vector2(270, -85), new Vector2(90, 60), "", 28,
            new Color(0f, 0f, 0f, 0f), Color.white, ShellWidgets.TextColor);
        count.readOnly = true;

        yield return null;
        var start = ShellWidgets.CreateButton(panel.transform, "GoGameButton", new Vector2(0, -380), "편집 시작 Start editing");
        var menu = ShellWidgets.CreateButton(panel.transform, "MainMenuButton", new Vector2(0, -490), "메인 메뉴 Main menu");

        var ctrlObj = new GameObject("CreateOptionCtrl");
        var ctrl = ctrlObj.AddComponent<CreateOptionCtrl>();
        ctrl.Init(shell.Global, shell.Windows);
        ctrl.nextStage = ShellWidgets.AddSwitcher(ctrlObj, shell);
        ctrl.materialPack = pack;
        ctrl.planetSprite = [.. PlanetPreview.For(art).Select(t => new Sprite(t))];
        ctrl.toggleSea = sea;
        ctrl.toggleAtmosphere = air;
        ctrl.satteleteSlider = slider;
        ctrl.satteleteInput = count;
        ctrl.planetTexImage = preview;
        ctrl.planetPrev = prev;
        ctrl.PlanetNext = next;
        ctrl.oceanPreview = seaRect.gameObject;
        ctrl.atmospherePreview = haloRect.gameObject;
        ctrl.moonPreviews = moons;
        sea.onValueChanged.AddListener(_ => ctrl.ShowChoices());
        air.onValueChanged.AddListener(_ => ctrl.ShowChoices());
        prev.onClick.AddListener(ctrl.PressPrev);
        next.onClick.AddListener(ctrl.PressNext);
        slider.onValueChanged.AddListener(_ => ctrl.PressSCountSlider());
        start.onClick.AddListener(ctrl.PressGoGame);
        menu.onClick.AddListener(ctrl.PressMainMenu);
    }

    private static Toggle Toggle(Transform parent, string name, Vector2 centre, string label) =>
        UIFactory.CreateToggle(parent, name, centre, new Vector2(420, 56), label, 28, new Color(0.2f, 0.25f, 0.4f, 1f),
            ShellWidgets.ButtonColor, ShellWidgets.TextColor);

    /// <summary>A square button showing a generated picture.</summary>
    internal static Button IconButton(Transform parent, string name, Vector2 centre, Texture2D picture, float size = 104) =>
        UIFactory.CreateButton(parent, name, centre, new Vector2(size, size), new Sprite(picture), Color.white, "", 20, Color.white);
}
