using System.Numerics;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.UI;

namespace Planetsmith.Engine;

public sealed partial class EngineHost
{
    partial void RegisterExtensionSystems(List<FrameSystem> list) => list.Add(new UiFrameSystem(this));
}

/// <summary>
/// The user interface's part of the frame: routes input to the widgets (claiming presses that land
/// on a control, so scene code does not also see them), draws the retained widgets after the 3-D
/// scene, and runs the GUI pass around the OnGUI handlers. Without a GPU the draw lists are kept
/// for inspection instead of drawn.
/// </summary>
internal sealed class UiFrameSystem : FrameSystem
{
    private readonly EngineHost host;
    private IUiRenderer? renderer;

    internal UiFrameSystem(EngineHost host)
    {
        this.host = host;
        GuiPass.Reset();
        EventSystem.Reset();
        UiFrame.LastGui = [];
        UiFrame.LastRetained = [];
    }

    private PointerState pointer;

    internal override void AfterInput()
    {
        pointer = ReadPointer();
        var keys = EditKeys.None;
        if (Input.GetKeyDown(KeyCode.Delete)) keys |= EditKeys.Delete;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) keys |= EditKeys.Left;
        if (Input.GetKeyDown(KeyCode.RightArrow)) keys |= EditKeys.Right;
        if (Input.GetKeyDown(KeyCode.Home)) keys |= EditKeys.Home;
        if (Input.GetKeyDown(KeyCode.End)) keys |= EditKeys.End;
        if (Input.GetKeyDown(KeyCode.Escape)) keys |= EditKeys.Escape;
        if (Input.GetKeyDown(KeyCode.Tab)) keys |= EditKeys.Tab;

        if (pointer.Down && EventSystem.IsOverControl(pointer.Position))
        {
            Input.ClaimMouseButton(0);
            foreach (var t in Input.RawTouches)
                if (t.phase == TouchPhase.Began) Input.ClaimTouch(t.fingerId);
        }
        EventSystem.Process(new UiInput(pointer, Input.inputString, keys, Time.deltaTime));
    }

    internal override void DrawRetained()
    {
        var list = EventSystem.BuildDrawList();
        UiFrame.LastRetained = list;
        if (host.Platform.HasGpu) Renderer()?.Draw(list);
    }

    internal override void BeginGui() =>
        GuiPass.Current.Begin(pointer);

    internal override void EndGui()
    {
        var list = GuiPass.Current.End();
        UiFrame.LastGui = list;
        if (host.Platform.HasGpu) Renderer()?.Draw(list);
    }

    private IUiRenderer? Renderer() => renderer ??= host.Platform.CreateUiRenderer();

    // The UI's pointer: the first touch when there are touches, else the left mouse button;
    // in pixels from the top-left. Claims do not hide anything from the UI itself.
    private static PointerState ReadPointer()
    {
        var h = Screen.height;
        var touches = Input.RawTouches;
        if (touches.Count > 0 && !Input.mouseAsTouch)
        {
            var t = touches[0];
            return new PointerState(new Vector2(t.position.X, h - t.position.Y),
                t.phase == TouchPhase.Began, t.phase is not TouchPhase.Ended and not TouchPhase.Canceled, t.phase == TouchPhase.Ended);
        }
        var m = Input.mousePosition;
        return new PointerState(new Vector2(m.X, h - m.Y),
            Input.GetMouseButtonDownRaw(0), Input.GetMouseButtonRaw(0), Input.GetMouseButtonUpRaw(0));
    }
}

/// <summary>What the user interface drew in the latest frame on this thread's host, back to front.</summary>
public static class UiFrame
{
    [ThreadStatic] private static IReadOnlyList<DrawCommand>? retained;
    [ThreadStatic] private static IReadOnlyList<DrawCommand>? gui;

    /// <summary>The retained widgets' commands.</summary>
    public static IReadOnlyList<DrawCommand> LastRetained
    {
        get => retained ?? [];
        internal set => retained = value;
    }

    /// <summary>The GUI pass's commands, sorted by depth (lower depth last, on top).</summary>
    public static IReadOnlyList<DrawCommand> LastGui
    {
        get => gui ?? [];
        internal set => gui = value;
    }
}
