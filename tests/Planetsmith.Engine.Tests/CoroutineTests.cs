/*
 * Pins down when coroutines resume, what ends them and on which thread they continue. Most tests
 * give a RoutineRunner a routine while the scene is built; it starts in the scene's first frame,
 * which StartScene itself runs, and later frames are run by hand. Routines record frame numbers or
 * count ticks in captured variables, and the test compares these after the last frame. Frame
 * counts therefore include that first frame: StartScene followed by RunFrames(3) ends at frame 4.
 */
using System.Collections;

namespace Planetsmith.Engine.Tests;

public class CoroutineTests
{
    /// <summary>Runs the routine from Start of a component in a fresh scene and returns the frames at which it logged.</summary>
    private static List<(int frame, string what)> Run(Func<List<(int, string)>, IEnumerator> routine, int frames, float step = 0.02f)
    {
        var log = new List<(int, string)>();
        using var host = TestHost.Create(step);
        host.StartScene("A", () => new GameObject("r").AddComponent<RoutineRunner>().routine = () => routine(log));
        // StartScene has already run frame 1, so one frame fewer is needed to reach the requested
        // total.
        host.RunFrames(frames - 1);
        return log;
    }

    /// <summary>
    /// Each row holds a label, the routine, the total number of frames and the expected log. The
    /// frame totals mostly go past the last entry, so a routine that logged too much would fail as
    /// well.
    /// </summary>
    public static TheoryData<string, Func<List<(int, string)>, IEnumerator>, int, (int, string)[]> Kinds => new()
    {
        { "null resumes next frame", Null, 4, [(1, "a"), (2, "b"), (3, "c")] },
        { "seconds count game time", Seconds, 10, [(1, "start"), (6, "waited")] }, // 0.1 s at 0.02 s per frame: frame 1 + 5
        { "wait until checks each frame", Until, 10, [(1, "start"), (4, "true")] },
        { "end of frame is the same frame", EndOfFrame, 3, [(1, "start"), (1, "end"), (2, "next end")] },
        { "nested routines run inline", Nested, 5, [(1, "outer"), (1, "inner"), (2, "inner done"), (2, "outer done")] },
    };

    private static IEnumerator Null(List<(int, string)> log)
    {
        log.Add((Time.frameCount, "a"));
        yield return null;
        log.Add((Time.frameCount, "b"));
        yield return null;
        log.Add((Time.frameCount, "c"));
    }

    private static IEnumerator Seconds(List<(int, string)> log)
    {
        log.Add((Time.frameCount, "start"));
        yield return new WaitForSeconds(0.1f);
        log.Add((Time.frameCount, "waited"));
    }

    private static IEnumerator Until(List<(int, string)> log)
    {
        log.Add((Time.frameCount, "start"));
        // The condition is false in frames 1 to 3 and true in frame 4, and the routine goes on
        // within that same frame.
        yield return new WaitUntil(() => Time.frameCount >= 4);
        log.Add((Time.frameCount, "true"));
    }

    private static IEnumerator EndOfFrame(List<(int, string)> log)
    {
        log.Add((Time.frameCount, "start"));
        yield return new WaitForEndOfFrame();
        log.Add((Time.frameCount, "end"));
        // This wait begins at the end of frame 1 and must not be met by that same end, so the next
        // entry belongs to frame 2.
        yield return new WaitForEndOfFrame();
        log.Add((Time.frameCount, "next end"));
    }

    private static IEnumerator Nested(List<(int, string)> log)
    {
        log.Add((Time.frameCount, "outer"));
        // Yielding the bare enumerator runs Inner up to its first yield in the same frame, and the
        // outer routine resumes in the very frame in which Inner ends.
        yield return Inner(log);
        log.Add((Time.frameCount, "outer done"));
    }

    private static IEnumerator Inner(List<(int, string)> log)
    {
        log.Add((Time.frameCount, "inner"));
        yield return null;
        log.Add((Time.frameCount, "inner done"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void YieldKindsResumeAtTheirPoint(string kind, Func<List<(int, string)>, IEnumerator> routine, int frames, (int, string)[] expected)
    {
        Assert.NotNull(kind);
        Assert.Equal(expected, Run(routine, frames));
    }

    [Fact]
    public void YieldingAnotherRoutineWaitsForItsEnd()
    {
        var log = new List<string>();
        using var host = TestHost.Create(0.02f);
        RoutineRunner? r = null;
        host.StartScene("A", () => r = new GameObject("r").AddComponent<RoutineRunner>());
        IEnumerator Child()
        {
            // The wait starts after frame 1. Frames 2, 3 and 4 bring it to 0.02, 0.04 and 0.06 s,
            // so frame 4 is the first to pass 0.05 s.
            yield return new WaitForSeconds(0.05f);
            log.Add("child " + Time.frameCount);
        }
        IEnumerator Parent()
        {
            yield return r!.StartCoroutine(Child());
            log.Add("parent " + Time.frameCount);
        }
        // Started from outside any frame, Parent runs at once to its first yield and so starts
        // Child before the next frame.
        r!.StartCoroutine(Parent());
        host.RunFrames(6);
        Assert.Equal(["child 4", "parent 4"], log);
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivatedOrDestroyed()
    {
        var ticks = new int[2];
        using var host = TestHost.Create();
        RoutineRunner? a = null, b = null;
        IEnumerator Tick(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        host.StartScene("A", () =>
        {
            a = new GameObject("a").AddComponent<RoutineRunner>();
            a.routine = () => Tick(0);
            b = new GameObject("b").AddComponent<RoutineRunner>();
            b.routine = () => Tick(1);
        });
        host.RunFrames(2);
        a!.gameObject.SetActive(false);
        EngineObject.DestroyImmediate(b!.gameObject);
        host.RunFrames(3);
        // Activating the object again does not revive its routine: both counters stay at 3, one
        // tick from the scene's first frame and two from the frames before the stop.
        a.gameObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal([3, 3], ticks);
        // A routine stopped by deactivation counts as done, not as paused.
        Assert.True(a.running!.isDone);
    }

    [Fact]
    public void DisablingOnlyTheComponentKeepsItsRoutines()
    {
        var ticks = 0;
        using var host = TestHost.Create();
        RoutineRunner? a = null;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        host.StartScene("A", () => (a = new GameObject("a").AddComponent<RoutineRunner>()).routine = Tick);
        a!.enabled = false;
        host.RunFrames(3);
        // One tick comes from the scene's first frame and three from the frames run while the
        // component was disabled.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void ARoutineThatThrowsEndsAndIsLogged()
    {
        using var host = TestHost.Create();
        RoutineRunner? r = null;
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine fault 7781");
        }
        host.StartScene("A", () => (r = new GameObject("faulty").AddComponent<RoutineRunner>()).routine = Faulty);
        // The fault is raised in frame 2 and must not escape from RunFrames; frame 3 shows that
        // the host carries on.
        host.RunFrames(2);
        Assert.True(r!.running!.isDone);
        Assert.Contains(Log.Memory.Lines, l => l.Exception?.Message == "routine fault 7781");
    }

    [Fact]
    public void AWorkerTaskIsAwaitedFromTheMainThread()
    {
        using var host = TestHost.Create();
        var mainThread = Environment.CurrentManagedThreadId;
        // With asynchronous continuations, SetResult does not run the worker's remaining code
        // inline on the test's thread.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? resumedOn = null;
        var resumedAt = 0;
        Task? task = null;
        IEnumerator Wait()
        {
            task = Task.Run(async () =>
            {
                await gate.Task;
                return 42;
            });
            yield return task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = Time.frameCount;
        }
        host.StartScene("A", () => new GameObject("w").AddComponent<RoutineRunner>().routine = Wait);
        host.RunFrames(3);
        Assert.Null(resumedOn);
        gate.SetResult(1);
        // Waits without running frames until the worker has finished, so that the single frame
        // after it is sure to find the task completed.
        Assert.True(SpinWait.SpinUntil(() => task!.IsCompleted, TimeSpan.FromSeconds(10)));
        host.RunFrame();
        Assert.Equal(mainThread, resumedOn);
        // Frame 4 was the last one run while the gate was closed, so the routine can resume in
        // frame 5 at the earliest.
        Assert.True(resumedAt > 4);
    }
}
