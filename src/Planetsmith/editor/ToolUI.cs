using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// The editor's tool panel: sculpt or rotate, hill or lake, brush size and zoom, the view-mode
/// orbit (the panel gives way to the event panel while it runs), help, undo and redo, and the two
/// ways out: saving to the gallery and the main menu.
/// </summary>
public sealed class ToolUI : Component
{
    /// <summary>Brush radii in world units, by the brush slider's whole value.</summary>
    private static readonly float[] DotSizes = [0.02f, 0.04f, 0.06f, 0.08f, 0.12f, 0.15f];

    public const string NothingToSave = "There is nothing to save.";

    public GameObject? rootUI;
    public GameObject? eventUI;
    public GameObject? helpUI;
    /// <summary>The help panel's place on the window stack, so Enter and Escape close it as its button does.</summary>
    public BaseWinDialog? helpDialog;
    /// <summary>"Leave without saving?": asked before the editor is left with strokes not saved.</summary>
    public ConfirmDialog? leaveDialog;
    public Button? rotateButton;
    public List<Sprite> rotateSpr = [];
    public Button? hillButton;
    public List<Sprite> hillSpr = [];
    public Button? lakeButton;
    public List<Sprite> lakeSpr = [];
    public Slider? zoomSlider;
    public Slider? dotSlider;
    public List<Sprite> dotSpr = [];
    public Image? dotImg;
    public CameraWalk? cameraWalk;
    /// <summary>Opened by save when nobody is logged in.</summary>
    public BaseWinDialog? loginDialog;
    /// <summary>Opened by save for a logged-in user; none until the save dialog exists in this scene.</summary>
    public BaseWinDialog? toGallaryDialog;
    public MessageBoxDialog? msgBoxDialog;
    public PlanetCreate? planetCreate;
    public int rotateState;
    public int modiState;
    public bool checkZoomSlider;
    public bool autoUIView;

    /// <summary>The sculpting tool in use; hill and lake also set <see cref="modiState"/>.</summary>
    public SculptTool tool = SculptTool.Hill;
    /// <summary>Every sculpting tool's button with its unselected (0) and selected (1) pictures.</summary>
    public List<(SculptTool Tool, Button Button, List<Sprite> Sprites)> toolButtons = [];
    /// <summary>Soft brushes: how fast the ground follows (0 … 1).</summary>
    public Slider? strengthSlider;
    /// <summary>The water surface's radius; shown with <see cref="seaUI"/> only when the planet has an ocean.</summary>
    public Slider? seaSlider;
    public GameObject? seaUI;
    /// <summary>Soft raise and dig: how far from the generated radius the ground may go.</summary>
    public Slider? limitSlider;
    /// <summary>Strokes are mirrored across the equator plane.</summary>
    public bool mirrorEquator;
    /// <summary>Strokes are mirrored across the plane through the poles that the viewer sees edge-on at the press.</summary>
    public bool mirrorPoles;
    public Button? mirrorEquatorButton;
    public List<Sprite> mirrorEquatorSpr = [];
    public Button? mirrorPolesButton;
    public List<Sprite> mirrorPolesSpr = [];

    /// <summary>The sculpting controller whose strokes the undo and redo buttons take back and replay.</summary>
    public ModifyObject? modifyObject;
    public NextStageMgr? nextStage;

    private Global global = null!;
    private UUIRootWindow windows = null!;
    private DraftStore? drafts;

    /// <summary>
    /// Wires the session record (where the user goes, who is logged in), the window stack and the draft store
    /// that leaving gives the draft up to (none: no draft is kept); the builder calls it.
    /// </summary>
    public void Init(Global global, UUIRootWindow windows, DraftStore? drafts) =>
        (this.global, this.windows, this.drafts) = (global, windows, drafts);

    protected override void Start()
    {
        if (zoomSlider is not null) zoomSlider.value = 0.7f;
        PressHillButton();
        SetDotSlider();
        windows.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
        EngineHost.Current.WantsToQuit = AskBeforeClosing;
    }

    protected override void OnDestroy()
    {
        var host = EngineHost.Current;
        if (host.WantsToQuit == AskBeforeClosing) host.WantsToQuit = null;
    }

    /// <summary>Closing the window with strokes not saved asks as the menu button does; "Leave" then quits.</summary>
    private bool AskBeforeClosing()
    {
        if (planetCreate is null || !planetCreate.EnableSave() || leaveDialog is null) return true;
        if (!leaveDialog.gameObject.activeSelf)
            leaveDialog.Ask(static () => { }, () =>
            {
                drafts?.Delete();
                Application.Quit();
            });
        return false;
    }

    protected override void Update()
    {
        if (autoUIView) return;
        var orbiting = cameraWalk is { eventCamera: true };
        rootUI?.SetActive(!orbiting);
        eventUI?.SetActive(orbiting);
        seaUI?.SetActive(planetCreate is { waterObj: not null });
        // Escape with no window open asks to leave, as the menu button does
        if (!orbiting && windows.ScreenEscape()) PressMainMenu();
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && !orbiting && zoomSlider is not null && !windows.windowOpen)
            zoomSlider.value += wheel * CameraWalk.WheelStep;
    }

    public int GetRotateState() => rotateState;

    public int GetModiState() => modiState;

    public float GetDotSize() => DotSizes[DotIndex()];

    public SculptTool GetTool() => tool;

    /// <summary>The radius of the brush in use: the hill's and lake's sizes, or the soft brushes' larger ones.</summary>
    public float GetBrushRadius() => tool is SculptTool.Hill or SculptTool.Lake ? GetDotSize() : SculptBrush.Radii[DotIndex()];

    public float GetStrength() => Math.Clamp(strengthSlider?.value ?? 0.5f, 0f, 1f);

    public float GetHeightLimit() => Math.Clamp(limitSlider?.value ?? 0.12f, 0.01f, 0.5f);

    private int DotIndex() => Math.Clamp((int)(dotSlider?.value ?? 0), 0, DotSizes.Length - 1);

    [FixedName]
    public bool GetCheckZoomSlider() => checkZoomSlider;

    [FixedName]
    public void ClearCheckZoomSlider() => checkZoomSlider = false;

    /// <summary>Shows or hides both panels for good (the save's screenshot hides them).</summary>
    public void SetUIActive(bool a)
    {
        rootUI?.SetActive(a);
        eventUI?.SetActive(a);
        autoUIView = true;
    }

    /// <summary>Gives the panels back to <see cref="Update"/> after a save that got no answer.</summary>
    public void ShowUIAgain()
    {
        autoUIView = false;
        rootUI?.SetActive(true);
    }

    public void GoGallary()
    {
        global.menuName = MenuNames.MyGallary;
        nextStage?.GoNextStage(SceneNames.Gallary);
    }

    /// <summary>The menu button (and Escape): with strokes not saved, asks first.</summary>
    public void PressMainMenu()
    {
        if (planetCreate is not null && planetCreate.EnableSave() && leaveDialog is not null)
        {
            leaveDialog.Ask(static () => { }, LeaveWithoutSaving);
            return;
        }
        LeaveWithoutSaving();
    }

    /// <summary>"Leave": the planet and its draft are given up.</summary>
    public void LeaveWithoutSaving()
    {
        drafts?.Delete();
        GoMainMenu();
    }

    public void GoMainMenu()
    {
        global.menuName = MenuNames.MainMenu;
        nextStage?.GoNextStage(SceneNames.MainMenu);
    }

    public void PressRotateButton()
    {
        rotateState ^= 1;
        ShowTools();
    }

    public void PressHillButton() => PressTool(SculptTool.Hill);

    public void PressLakeButton() => PressTool(SculptTool.Lake);

    /// <summary>
    /// Picks a sculpting tool; hill and lake set the direction, the soft brushes keep it. Picking a
    /// tool means sculpting, so it also ends rotating: one tool is lit at a time.
    /// </summary>
    public void PressTool(SculptTool picked)
    {
        tool = picked;
        if (picked == SculptTool.Hill) modiState = 0;
        else if (picked == SculptTool.Lake) modiState = 1;
        rotateState = 0;
        ShowTools();
    }

    public void PressMirrorEquator()
    {
        mirrorEquator = !mirrorEquator;
        SetImage(mirrorEquatorButton, mirrorEquatorSpr, mirrorEquator ? 1 : 0);
    }

    public void PressMirrorPoles()
    {
        mirrorPoles = !mirrorPoles;
        SetImage(mirrorPolesButton, mirrorPolesSpr, mirrorPoles ? 1 : 0);
    }

    // While rotating only the rotate button is lit; otherwise the tool in use is.
    private void ShowTools()
    {
        SetImage(rotateButton, rotateSpr, rotateState);
        var sculpting = rotateState == 0;
        SetImage(hillButton, hillSpr, sculpting && tool == SculptTool.Hill ? 1 : 0);
        SetImage(lakeButton, lakeSpr, sculpting && tool == SculptTool.Lake ? 1 : 0);
        foreach (var (t, button, sprites) in toolButtons) SetImage(button, sprites, sculpting && tool == t ? 1 : 0);
    }

    public void SetSlider()
    {
        if (zoomSlider is not null) cameraWalk?.SetZoom(zoomSlider.value - 0.5f);
        checkZoomSlider = true;
    }

    public void SetDotSlider()
    {
        if (dotImg is not null && dotSpr.Count > DotIndex()) dotImg.sprite = dotSpr[DotIndex()];
    }

    /// <summary>The sea slider moved: the water follows at once (no undo step, as for every slider) and the draft keeps the level.</summary>
    public void SetSeaSlider()
    {
        if (seaSlider is null || planetCreate is null) return;
        planetCreate.SetSeaLevel(seaSlider.value);
        modifyObject?.KeepDraft();
    }

    public void PressViewMode() => cameraWalk?.StartRotateAround();

    public void PressGoToGallary()
    {
        if (planetCreate is null || !planetCreate.EnableSave())
        {
            if (msgBoxDialog is null) return;
            msgBoxDialog.SetText(NothingToSave);
            msgBoxDialog.WindowOpen();
            return;
        }
        if (global.userID.Length == 0) loginDialog?.WindowOpen();
        else toGallaryDialog?.WindowOpen();
    }

    public void CloseHelp()
    {
        if (helpDialog is not null && helpUI is { activeSelf: true }) helpDialog.WindowClose();
        else helpUI?.SetActive(false);
    }

    /// <summary>Shows the help panel again (the help button).</summary>
    public void PressHelp()
    {
        if (helpDialog is not null) helpDialog.WindowOpen();
        else helpUI?.SetActive(true);
    }

    public void PressUndo() => modifyObject?.Undo();

    public void PressRedo() => modifyObject?.Redo();

    private static void SetImage(Button? button, List<Sprite> sprites, int index)
    {
        if (button?.image is { } img && index < sprites.Count) img.sprite = sprites[index];
    }
}
