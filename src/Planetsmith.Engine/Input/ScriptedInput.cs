using System.Numerics;

namespace Planetsmith.Engine;

/// <summary>
/// Input for the headless platform. Each call queues an event for the next frame's input read;
/// <see cref="NextFrame"/> starts a batch for the frame after that.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<List<Action<InputState>>> frames = new();
    private List<Action<InputState>> building = new();

    /// <summary>Closes the events queued so far; later calls go to the following frame.</summary>
    public ScriptedInput NextFrame()
    {
        frames.Enqueue(building);
        building = new List<Action<InputState>>();
        return this;
    }

    public ScriptedInput MoveMouse(float x, float y) => Add(s => s.MoveMouse(new Vector2(x, y)));

    public ScriptedInput PressMouse(int button = 0) => Add(s => s.PressButton(button));

    public ScriptedInput ReleaseMouse(int button = 0) => Add(s => s.ReleaseButton(button));

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the user).</summary>
    public ScriptedInput Scroll(float notches) => Add(s => s.Scroll(new Vector2(0, notches)));

    public ScriptedInput PressKey(KeyCode key) => Add(s => s.PressKey(key));

    public ScriptedInput ReleaseKey(KeyCode key) => Add(s => s.ReleaseKey(key));

    public ScriptedInput Type(string text) => Add(s => s.Type(text));

    public ScriptedInput BeginTouch(int fingerId, float x, float y) => Add(s =>
    {
        s.touchesScripted = true;
        s.TouchDown(fingerId, new Vector2(x, y));
    });

    public ScriptedInput MoveTouch(int fingerId, float x, float y) => Add(s => s.TouchMove(fingerId, new Vector2(x, y)));

    public ScriptedInput EndTouch(int fingerId) => Add(s => s.TouchUp(fingerId));

    private ScriptedInput Add(Action<InputState> action)
    {
        building.Add(action);
        return this;
    }

    internal void Apply(InputState state)
    {
        var batch = frames.Count > 0 ? frames.Dequeue() : TakeBuilding();
        foreach (var a in batch) a(state);
    }

    private List<Action<InputState>> TakeBuilding()
    {
        var b = building;
        building = new List<Action<InputState>>();
        return b;
    }
}
