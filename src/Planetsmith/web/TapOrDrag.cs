using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Web;

/// <summary>
/// One press on the screen (the left button, or the first finger where touches are the pointer): a drag once it
/// has gone more than <see cref="Slop"/> pixels from where it began, else a tap when it is let go. Presses the UI
/// took are not seen.
/// </summary>
public sealed class TapOrDrag
{
    /// <summary>How far a press may wander and still be a tap: a hand is never quite still.</summary>
    public const float Slop = 8f;

    private bool held;
    private Vector2 start, last;

    /// <summary>The press has gone beyond the slop; it stays a drag until it is let go.</summary>
    public bool Dragging { get; private set; }

    /// <summary>
    /// Reads this frame's pointer. <paramref name="moved"/> is how far a drag went since the last frame (from where
    /// the press began, on the frame it became one); true when a tap ended this frame.
    /// </summary>
    public bool Step(out Vector2 moved)
    {
        moved = Vector2.Zero;
        var (down, up, at) = Read();
        if (down)
        {
            held = true;
            Dragging = false;
            start = last = at;
            return false;
        }
        if (!held) return false;
        if (!Dragging && Vector2.Distance(at, start) > Slop) Dragging = true;
        if (Dragging) moved = at - last;
        last = at;
        if (!up) return false;
        held = false;
        var tap = !Dragging;
        Dragging = false;
        return tap;
    }

    /// <summary>Forgets a press in progress (the view it was on has closed).</summary>
    public void Reset()
    {
        held = false;
        Dragging = false;
    }

    private (bool Down, bool Up, Vector2 At) Read()
    {
        if (!Input.touchSupported)
        {
            var mouse = Input.mousePosition;
            return (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), new Vector2(mouse.X, mouse.Y));
        }
        // a finger that is gone without an end seen ends the press where it was last
        if (Input.touchCount == 0) return (false, true, last);
        var t = Input.GetTouch(0);
        return (t.phase == TouchPhase.Began, t.phase is TouchPhase.Ended or TouchPhase.Canceled, t.position);
    }
}
