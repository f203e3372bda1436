namespace Planetsmith.Engine;

/// <summary>A pending operation (a scene load, a web request) that a routine can yield until it is done.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private event Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }

    /// <summary>0 until done, then 1.</summary>
    public virtual float progress => isDone ? 1f : 0f;

    public override bool keepWaiting => !isDone;

    /// <summary>Runs on the main thread when the operation finishes (at once if it already has).</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        completedHandlers?.Invoke(this);
        completedHandlers = null;
    }
}
