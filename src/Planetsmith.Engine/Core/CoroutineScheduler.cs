using System.Collections;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>Resumes routines at the two points of the frame: after Update, and after the frame is drawn.</summary>
internal sealed class CoroutineScheduler
{
    private readonly World world;
    private readonly List<Coroutine> running = new();
    private readonly ILogger log = Log.For("Engine");
    private bool inEndOfFrame;
    // the two frame steps walk a snapshot in this reused list; a step entered from a routine copies anew
    private readonly List<Coroutine> snapshot = new();
    private bool snapshotInUse;

    private readonly Action<Coroutine> resumeIfReady;
    private readonly Action<Coroutine> resumeAtEndOfFrame;

    internal CoroutineScheduler(World world)
    {
        this.world = world;
        resumeIfReady = ResumeIfReady;
        resumeAtEndOfFrame = ResumeAtEndOfFrame;
    }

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
        ForEachSnapshot(resumeIfReady);
        running.RemoveAll(c => c.isDone);
    }

    /// <summary>Step 9 of the frame: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            ForEachSnapshot(resumeAtEndOfFrame);
        }
        finally
        {
            inEndOfFrame = false;
        }
        running.RemoveAll(c => c.isDone);
    }

    private void ResumeIfReady(Coroutine co)
    {
        if (!co.isDone && co.waitingOn is not WaitForEndOfFrame && IsReady(co))
            Advance(co);
    }

    private void ResumeAtEndOfFrame(Coroutine co)
    {
        if (!co.isDone && co.waitingOn is WaitForEndOfFrame && world.Time.frameCount >= co.resumeFrame)
            Advance(co);
    }

    private void ForEachSnapshot(Action<Coroutine> step)
    {
        if (snapshotInUse)
        {
            foreach (var co in running.ToArray()) step(co);
            return;
        }
        snapshotInUse = true;
        try
        {
            snapshot.AddRange(running);
            foreach (var co in snapshot) step(co);
        }
        finally
        {
            snapshot.Clear();
            snapshotInUse = false;
        }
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
