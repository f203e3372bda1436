using System.Numerics;
using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine.UI;

/// <summary>
/// The retained widgets' part of the frame: routes input to them (claiming presses that land on a
/// control, so scene code does not also see them) and draws them after the 3-D scene. Without a
/// GPU the draw list is kept for inspection instead of drawn.
/// </summary>
internal sealed class UiFrameSystem(EngineHost host, World world) : FrameSystem
{
    internal override void AfterInput()
    {
        var pointer = ReadPointer();
        world.Ui.Pointer = pointer;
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
        world.Ui.LastRetained = list;
        host.UiRenderer?.Draw(list);
    }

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
