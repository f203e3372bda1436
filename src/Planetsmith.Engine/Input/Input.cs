using System.Numerics;
using System.Text;

namespace Planetsmith.Engine;

/// <summary>
/// What the pointer, keys and touches did this frame, read once at the start of the frame (step 1).
/// Screen positions are pixels with y growing upwards.
/// </summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static Vector3 mousePosition => new(State.mousePosition, 0f);

    /// <summary>The button went down this frame (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButtonDown(int button) => State.ButtonDown(button, raw: false);

    /// <summary>The button is held this frame (including the frame it went down).</summary>
    public static bool GetMouseButton(int button) => State.ButtonHeld(button, raw: false);

    /// <summary>The button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => State.ButtonUp(button, raw: false);

    /// <summary>How far the mouse wheel turned this frame (y: positive away from the user), in notches.</summary>
    public static Vector2 mouseScrollDelta => State.scrollDelta;

    public static bool GetKeyDown(KeyCode key) => State.keysDown.Contains(key);

    public static bool GetKey(KeyCode key) => State.keysHeld.Contains(key);

    public static bool GetKeyUp(KeyCode key) => State.keysUp.Contains(key);

    /// <summary>The characters typed this frame; '\b' for backspace, '\n' for return.</summary>
    public static string inputString => State.typed;

    public static int touchCount => State.VisibleTouches.Count;

    public static Touch GetTouch(int index) => State.VisibleTouches[index];

    public static Touch[] touches => State.VisibleTouches.ToArray();

    /// <summary>True when touches are the pointer: with mouse-as-touch, or once scripted touches were given.</summary>
    public static bool touchSupported => State.mouseAsTouch || State.touchesScripted;

    /// <summary>Makes the left mouse button act as touch 0 (the app's touch option). The mouse is still reported as a mouse.</summary>
    public static bool mouseAsTouch
    {
        get => State.mouseAsTouch;
        set => State.mouseAsTouch = value;
    }

    /// <summary>Hands a press of this button to the UI: scene code sees no down, held or up for it until it is released.</summary>
    internal static void ClaimMouseButton(int button) => State.Claim(button);

    /// <summary>Hands a touch to the UI: scene code does not see it until it ends.</summary>
    internal static void ClaimTouch(int fingerId) => State.ClaimTouch(fingerId);

    /// <summary>The UI's own view, which ignores claims: for an overlay that must see a press a widget took.</summary>
    public static bool GetMouseButtonDownRaw(int button) => State.ButtonDown(button, raw: true);

    internal static bool GetMouseButtonRaw(int button) => State.ButtonHeld(button, raw: true);

    internal static bool GetMouseButtonUpRaw(int button) => State.ButtonUp(button, raw: true);

    /// <summary>Every touch, claimed ones included.</summary>
    public static IReadOnlyList<Touch> RawTouches => State.touches;
}

/// <summary>
/// The input of one frame, built by a platform from pointer events. Touch phases come from one
/// tracker shared by scripted touches and mouse-as-touch.
/// </summary>
internal sealed class InputState
{
    private const int Buttons = 3;
    private readonly Dictionary<int, TrackedTouch> tracked = new();
    private readonly StringBuilder typedBuilder = new();
    private readonly List<Touch> visible = new();
    private readonly HashSet<int> claimedTouches = new();
    private int claimedButtons;

    internal Vector2 mousePosition;
    internal Vector2 scrollDelta;
    internal int buttonsHeld;
    internal int buttonsDown;
    internal int buttonsUp;
    internal readonly HashSet<KeyCode> keysHeld = new();
    internal readonly HashSet<KeyCode> keysDown = new();
    internal readonly HashSet<KeyCode> keysUp = new();
    internal string typed = "";
    internal readonly List<Touch> touches = new();
    internal bool mouseAsTouch;
    internal bool touchesScripted;

    internal IReadOnlyList<Touch> VisibleTouches => visible;

    /// <summary>Clears this frame's edges; held state carries over.</summary>
    internal void BeginFrame()
    {
        // a claim ends with the release that was reported last frame
        claimedButtons &= ~buttonsUp;
        buttonsDown = 0;
        buttonsUp = 0;
        scrollDelta = Vector2.Zero;
        keysDown.Clear();
        keysUp.Clear();
        typedBuilder.Clear();
        foreach (var id in tracked.Where(t => t.Value.reportedEnded).Select(t => t.Key).ToArray())
        {
            tracked.Remove(id);
            claimedTouches.Remove(id);
        }
        foreach (var t in tracked.Values)
        {
            t.previous = t.position;
            t.began = false;
            if (t.endPending)
            {
                t.ended = true;
                t.endPending = false;
            }
        }
    }

    /// <summary>Finger id of the touch the left mouse button makes with mouse-as-touch.</summary>
    internal const int MouseTouchId = 0;

    internal void MoveMouse(Vector2 position)
    {
        mousePosition = position;
        if (mouseAsTouch && (buttonsHeld & 1) != 0) TouchMove(MouseTouchId, position);
    }

    internal void Scroll(Vector2 notches) => scrollDelta += notches;

    internal void PressButton(int button)
    {
        var bit = Bit(button);
        buttonsDown |= bit;
        buttonsHeld |= bit;
        if (mouseAsTouch && button == 0) TouchDown(MouseTouchId, mousePosition);
    }

    internal void ReleaseButton(int button)
    {
        var bit = Bit(button);
        if ((buttonsHeld & bit) == 0 && (buttonsDown & bit) == 0) return;
        buttonsUp |= bit;
        buttonsHeld &= ~bit;
        if (mouseAsTouch && button == 0) TouchUp(MouseTouchId);
    }

    internal void PressKey(KeyCode key)
    {
        if (keysHeld.Add(key)) keysDown.Add(key);
    }

    internal void ReleaseKey(KeyCode key)
    {
        if (keysHeld.Remove(key)) keysUp.Add(key);
    }

    internal void Type(string text) => typedBuilder.Append(text);

    internal void TouchDown(int id, Vector2 position)
    {
        if (tracked.TryGetValue(id, out var t) && !t.ended && !t.endPending)
        {
            t.position = position;
            return;
        }
        tracked[id] = new TrackedTouch { position = position, previous = position, began = true };
    }

    internal void TouchMove(int id, Vector2 position)
    {
        if (tracked.TryGetValue(id, out var t) && !t.ended) t.position = position;
    }

    internal void TouchUp(int id)
    {
        if (!tracked.TryGetValue(id, out var t) || t.ended) return;
        if (t.began) t.endPending = true; // a touch reports Began on its first frame, Ended on the next
        else t.ended = true;
    }

    /// <summary>Closes the frame's input: derives touch phases and the text typed.</summary>
    internal void EndFrame()
    {
        typed = typedBuilder.ToString();
        touches.Clear();
        foreach (var (id, t) in tracked.OrderBy(p => p.Key))
        {
            TouchPhase phase;
            if (t.began) phase = TouchPhase.Began;
            else if (t.ended)
            {
                phase = TouchPhase.Ended;
                t.reportedEnded = true;
            }
            else if (t.position != t.previous) phase = TouchPhase.Moved;
            else phase = TouchPhase.Stationary;
            touches.Add(new Touch(id, t.position, t.position - t.previous, phase));
        }
        RefreshVisible();
    }

    private void RefreshVisible()
    {
        visible.Clear();
        foreach (var t in touches)
        {
            if (!claimedTouches.Contains(t.fingerId)) visible.Add(t);
        }
    }

    internal void Claim(int button) => claimedButtons |= Bit(button);

    internal void ClaimTouch(int fingerId)
    {
        claimedTouches.Add(fingerId);
        RefreshVisible();
    }

    internal bool ButtonDown(int button, bool raw) => Visible(buttonsDown, raw, button);

    internal bool ButtonHeld(int button, bool raw) => Visible(buttonsHeld, raw, button);

    internal bool ButtonUp(int button, bool raw) => Visible(buttonsUp, raw, button);

    private bool Visible(int mask, bool raw, int button)
    {
        var bit = Bit(button);
        if ((mask & bit) == 0) return false;
        return raw || (claimedButtons & bit) == 0;
    }

    private static int Bit(int button) =>
        button is >= 0 and < Buttons ? 1 << button : throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0, 1 and 2");

    private sealed class TrackedTouch
    {
        public Vector2 position;
        public Vector2 previous;
        public bool began;
        public bool ended;
        public bool endPending;
        public bool reportedEnded;
    }
}
