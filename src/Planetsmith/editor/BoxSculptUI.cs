using System.Numerics;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// The box sculpting screen's slim panel: back to the main menu, undo and redo of whole strokes, the zoom
/// (slider and mouse wheel) and help.
/// </summary>
public sealed class BoxSculptUI : Component
{
    /// <summary>Camera distances from the clay's centre at the zoom slider's two ends.</summary>
    public const float FarDistance = 6f;
    public const float NearDistance = 2.3f;

    public BoxCreate? box;
    public Slider? zoomSlider;
    public GameObject? helpUI;
    public BaseWinDialog? helpDialog;
    public NextStageMgr? nextStage;

    private Global global = null!;
    private UUIRootWindow windows = null!;

    /// <summary>Wires the session record (where the user goes) and the window stack; the builder calls it.</summary>
    public void Init(Global global, UUIRootWindow windows) => (this.global, this.windows) = (global, windows);

    // the mouse brush's reach around the cursor, on the clay as it now stands
    private readonly SurfaceBand ring = new("BoxRing", 48, 0.004f, new Color(1f, 0.9f, 0.45f, 1f));

    protected override void Start()
    {
        if (zoomSlider is not null) zoomSlider.value = (FarDistance - 5f) / (FarDistance - NearDistance);
        windows.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
    }

    protected override void Update()
    {
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && zoomSlider is not null && !windows.windowOpen) zoomSlider.value += wheel * CameraWalk.WheelStep;
        if (windows.ScreenEscape()) PressBack();
        if (box is { cursorObj.activeSelf: true, boxObj: { } clay })
        {
            var local = clay.transform.InverseTransformPoint(box.cursorObj.transform.position);
            var reach = BrushRing.Reach(BoxCreate.MouseRadius / BoxCreate.Radius);
            ring.Show(clay, box.normal, box.vertex, BoxCreate.Radius, Vector3.Normalize(local), reach);
        }
        else ring.Hide();
    }

    public bool RingVisible => ring.Visible;

    /// <summary>The zoom slider moved: the camera comes nearer along its line of sight.</summary>
    public void SetZoom()
    {
        if (zoomSlider is null || Camera.main is not { } camera) return;
        var distance = FarDistance + (NearDistance - FarDistance) * zoomSlider.value;
        camera.transform.position = -camera.transform.forward * distance;
    }

    public void PressBack()
    {
        global.menuName = MenuNames.MainMenu;
        nextStage?.GoNextStage(SceneNames.MainMenu);
    }

    public void PressUndo() => box?.Undo();

    public void PressRedo() => box?.Redo();

    public void PressHelp()
    {
        if (helpDialog is not null) helpDialog.WindowOpen();
        else helpUI?.SetActive(true);
    }

    public void CloseHelp()
    {
        if (helpDialog is not null && helpUI is { activeSelf: true }) helpDialog.WindowClose();
        else helpUI?.SetActive(false);
    }
}
