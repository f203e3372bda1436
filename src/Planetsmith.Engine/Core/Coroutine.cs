using System.Collections;

namespace Planetsmith.Engine;

/// <summary>A running routine, owned by the component that started it. Yield it to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal int resumeFrame;
    internal double resumeTime;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal Component owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; private set; }

    internal void Stop()
    {
        isDone = true;
        stack.Clear();
        waitingOn = null;
    }
}
