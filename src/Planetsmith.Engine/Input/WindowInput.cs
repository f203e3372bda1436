using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Planetsmith.Engine;

/// <summary>
/// Turns raylib's pointer and key state into the engine's input events, without losing a press
/// and release that both fall between two frames. raylib compares the state it finds at each poll,
/// so such a pair leaves no edge: keys are taken from its queue of presses instead, and mouse
/// buttons from the X server's own event stream (<see cref="XButtonEvents"/>) where there is one.
/// Main thread only.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeyTable();
    private static readonly Dictionary<KeyboardKey, KeyCode> CodeOf = Keys.ToDictionary(k => k.Key, k => k.Code);

    // With this many presses polled from raylib and not one event from the server, the server is not
    // reporting them (another display server in between): fall back to raylib alone.
    private const int SilentServerLimit = 3;

    private XButtonEvents? server;
    private bool serverSpoke;
    private int polledPresses;
    private readonly List<(int Button, bool Down)> serverButtons = new();
    private readonly List<(int Button, bool Down)> polledButtons = new();
    private readonly HashSet<KeyCode> pressedKeys = new();
    private readonly StringBuilder typed = new();
    private int backspaces;
    private Vector2 wheel;
    private int returns;

    internal WindowInput() => server = XButtonEvents.TryOpen();

    /// <summary>Reads this frame's input; <paramref name="height"/> turns raylib's top-down y into the engine's bottom-up y.</summary>
    internal void Read(InputState input, int height)
    {
        // what raylib's poll at the end of the last frame found
        Collect();
        if (server is not null)
        {
            server.Drain(serverButtons);
            // poll again after reading the server, so the pointer is where those presses happened
            if (serverButtons.Count > 0)
            {
                Raylib.PollInputEvents();
                Collect();
            }
        }

        var m = Raylib.GetMousePosition();
        input.MoveMouse(new Vector2(m.X, height - m.Y));
        if (wheel != Vector2.Zero) input.Scroll(wheel);
        ApplyButtons(input);
        ApplyKeys(input);
        input.Type(typed.ToString());
        for (var i = 0; i < backspaces; i++) input.Type("\b");
        for (var i = 0; i < returns; i++) input.Type("\n");

        serverButtons.Clear();
        polledButtons.Clear();
        pressedKeys.Clear();
        typed.Clear();
        backspaces = returns = 0;
        wheel = Vector2.Zero;
    }

    // raylib's queues and edges are reset by its next poll: gather them after each poll.
    private void Collect()
    {
        var turned = Raylib.GetMouseWheelMoveV();
        wheel += new Vector2(turned.X, turned.Y);
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) polledButtons.Add((b, true));
            if (Raylib.IsMouseButtonReleased(button)) polledButtons.Add((b, false));
        }
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (CodeOf.TryGetValue((KeyboardKey)k, out var code)) pressedKeys.Add(code);
        }
        // the queue holds a limited number per poll; the edge covers the rest
        foreach (var (code, key) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) pressedKeys.Add(code);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) backspaces++;
    }

    private void ApplyButtons(InputState input)
    {
        if (server is not null && !serverSpoke)
        {
            serverSpoke = serverButtons.Count > 0;
            polledPresses += polledButtons.Count(e => e.Down);
            if (!serverSpoke && polledPresses >= SilentServerLimit)
            {
                server.Dispose();
                server = null;
            }
        }
        if (server is null)
        {
            foreach (var (b, down) in polledButtons)
            {
                if (down) input.PressButton(b);
                else input.ReleaseButton(b);
            }
            return;
        }
        // The server reports the whole screen: a press counts when the pointer is on this window; a
        // release always does (a drag may end outside), and the input state drops one without its press.
        var onWindow = Raylib.IsCursorOnScreen();
        foreach (var (b, down) in serverButtons)
        {
            if (!down) input.ReleaseButton(b);
            else if (onWindow) input.PressButton(b);
        }
    }

    private void ApplyKeys(InputState input)
    {
        foreach (var (code, key) in Keys)
        {
            if (pressedKeys.Contains(code))
            {
                // a fresh press of a key still held means it was let go in between
                if (input.keysHeld.Contains(code)) input.ReleaseKey(code);
                input.PressKey(code);
                if (code == KeyCode.Backspace) backspaces++;
                if (code is KeyCode.Return or KeyCode.KeypadEnter) returns++;
            }
            if (!Raylib.IsKeyDown(key)) input.ReleaseKey(code);
        }
    }

    public void Dispose()
    {
        server?.Dispose();
        server = null;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        return list.ToArray();
    }
}
