using System.Collections;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes the routine once this many seconds of game time have passed (at the earliest on the next frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

/// <summary>Resumes the routine after the frame has been drawn, before it is presented (the moment to read the screen back).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes the routine on the next fixed step's frame; here, like null, on the next frame.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>A wait decided by code: the routine stays suspended while <see cref="keepWaiting"/> is true, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Resumes the routine on the first frame the predicate is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;

    public override bool keepWaiting => !predicate();
}

/// <summary>Resumes the routine on the first frame the predicate is false.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;

    public override bool keepWaiting => predicate();
}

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

/// <summary>Resumes routines at the two points of the frame: after Update, and after the frame is drawn.</summary>
internal sealed class CoroutineScheduler
{
    private readonly World world;
    private readonly List<Coroutine> running = new();
    private readonly ILogger log = Log.For("Engine");
    private bool inEndOfFrame;

    internal CoroutineScheduler(World world) => this.world = world;

    internal int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            log.LogWarning("routine not started: '{Object}' is inactive", owner.gameObject.name);
            co.Stop();
            return co;
        }
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running)
        {
            if (co.owner == (object)owner) co.Stop();
        }
        running.RemoveAll(c => c.isDone);
    }

    /// <summary>Step 6 of the frame: everything but end-of-frame waits.</summary>
    internal void ResumeAfterUpdate()
    {
        foreach (var co in running.ToArray())
        {
            if (!co.isDone && co.waitingOn is not WaitForEndOfFrame && IsReady(co))
                Advance(co);
        }
        running.RemoveAll(c => c.isDone);
    }

    /// <summary>Step 9 of the frame: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            foreach (var co in running.ToArray())
            {
                if (!co.isDone && co.waitingOn is WaitForEndOfFrame && world.Time.frameCount >= co.resumeFrame)
                    Advance(co);
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
        running.RemoveAll(c => c.isDone);
    }

    private bool IsReady(Coroutine co)
    {
        if (world.Time.frameCount < co.resumeFrame) return false;
        return co.waitingOn switch
        {
            null => true,
            // a little slack: frame steps summed in float rarely land exactly on the due time
            WaitForSeconds => world.Time.timeAsDouble >= co.resumeTime - 1e-5,
            CustomYieldInstruction custom => !custom.keepWaiting,
            Coroutine other => other.isDone,
            Task task => task.IsCompleted,
            _ => true,
        };
    }

    /// <summary>A routine that yielded another one goes on in the step in which that one ended.</summary>
    private void ResumeWaitersOf(Coroutine finished)
    {
        foreach (var waiter in running.ToArray())
        {
            if (!waiter.isDone && ReferenceEquals(waiter.waitingOn, finished) && world.Time.frameCount >= waiter.resumeFrame)
                Advance(waiter);
        }
    }

    private void Advance(Coroutine co)
    {
        while (!co.isDone)
        {
            if (co.owner.destroyed)
            {
                co.Stop();
                return;
            }
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                log.LogError(e, "routine on '{Object}' failed", co.owner.gameObject.name);
                co.Stop();
                return;
            }
            if (co.isDone) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.Stop();
                    ResumeWaitersOf(co);
                }
                continue; // the enclosing routine goes on in the same step
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            co.waitingOn = yielded;
            var frame = world.Time.frameCount;
            if (yielded is WaitForEndOfFrame)
                co.resumeFrame = inEndOfFrame ? frame + 1 : frame;
            else
                co.resumeFrame = frame + 1;
            if (yielded is WaitForSeconds w)
                co.resumeTime = world.Time.timeAsDouble + w.seconds;
            return;
        }
    }
}
