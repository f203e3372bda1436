using System.Globalization;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Options;

/// <summary>
/// The planet options screen: ocean and atmosphere, satellites, and the surface texture with its
/// preview. Starting the editor copies the choices into the session; the backdrop drifts while the
/// screen is shown.
/// </summary>
public sealed class CreateOptionCtrl : Component
{
    public MaterialPack? materialPack;
    public List<Sprite> planetSprite = [];
    public Toggle? toggleSea;
    public Toggle? toggleAtmosphere;
    public Slider? satteleteSlider;
    public InputField? satteleteInput;
    public Image? planetTexImage;
    public Button? planetPrev;
    public Button? PlanetNext;
    public int texState;
    public NextStageMgr? nextStage;
    /// <summary>The preview's ocean, atmosphere and moons, shown as the choices stand.</summary>
    public GameObject? oceanPreview;
    public GameObject? atmospherePreview;
    public List<GameObject> moonPreviews = [];

    private Global global = null!;
    private UUIRootWindow windows = null!;

    /// <summary>Wires the session record the choices go into and the window stack; the builder calls it.</summary>
    public void Init(Global global, UUIRootWindow windows) => (this.global, this.windows) = (global, windows);

    protected override void Start()
    {
        windows.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
        SetSpriteImage();
        PressSCountSlider();
        ShowChoices();
    }

    protected override void Update()
    {
        if (Camera.main is { } camera) camera.transform.Rotate(0, 10f * Time.deltaTime, 0);
    }

    public void PressSCountSlider()
    {
        if (satteleteInput is not null && satteleteSlider is not null)
            satteleteInput.text = satteleteSlider.value.ToString(CultureInfo.InvariantCulture);
        ShowChoices();
    }

    /// <summary>The preview follows the toggles and the slider.</summary>
    public void ShowChoices()
    {
        oceanPreview?.SetActive(toggleSea?.isOn ?? false);
        atmospherePreview?.SetActive(toggleAtmosphere?.isOn ?? false);
        var moons = satteleteSlider is null ? 0 : (int)satteleteSlider.value;
        for (var m = 0; m < moonPreviews.Count; m++) moonPreviews[m].SetActive(m < moons);
    }

    public void PressPrev()
    {
        if (texState <= 0) return;
        texState--;
        SetSpriteImage();
    }

    public void PressNext()
    {
        if (materialPack is null || texState >= materialPack.planetTex.Count - 1) return;
        texState++;
        SetSpriteImage();
    }

    public void PressGoGame()
    {
        global.seaExist = toggleSea?.isOn ?? global.seaExist;
        if (satteleteSlider is not null) global.satteleteCount = (int)satteleteSlider.value;
        global.textureIndex = texState;
        global.atmosphereExist = toggleAtmosphere?.isOn ?? global.atmosphereExist;
        nextStage?.GoNextStage(SceneNames.ModiScene);
    }

    public void PressMainMenu()
    {
        global.menuName = MenuNames.MainMenu;
        nextStage?.GoNextStage(SceneNames.MainMenu);
    }

    private void SetSpriteImage()
    {
        if (planetTexImage is not null && texState < planetSprite.Count) planetTexImage.sprite = planetSprite[texState];
        // no wrap-around: at either end the button that would go on looks and is disabled
        if (planetPrev is not null) planetPrev.enabled = texState > 0;
        if (PlanetNext is not null) PlanetNext.enabled = materialPack is null || texState < materialPack.planetTex.Count - 1;
    }
}
