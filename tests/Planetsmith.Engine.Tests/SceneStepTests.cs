/*
 * Checks scenes that are built over several frames: the old scene goes on running meanwhile, the
 * new one sleeps until a frame of its own, and an interrupted or failing build still completes its
 * load. BuildOldThenNew starts one scene and registers the next from the ThreeSteps iterator,
 * either in steps or drained in one go. Recorder components note their hooks in a shared journal,
 * which is cleared before a load so that it holds only what follows. OneGoJournal supplies the
 * hooks a stepped build must reproduce.
 */
using System.Collections;

namespace Planetsmith.Engine.Tests;

public class SceneStepTests
{
    private sealed class Runner : Recorder
    {
        public int updates;

        protected internal override void Update()
        {
            // Keeps the journal entry; the counter works even while no journal is set.
            base.Update();
            updates++;
        }
    }

    // Three objects, one a step; each step looks for what the steps before it made and for the old scene.
    private static IEnumerable ThreeSteps(List<string> journal, List<string> seen)
    {
        for (var i = 0; i < 3; i++)
        {
            var go = new GameObject("new" + i);
            go.AddComponent<Recorder>().label = "new" + i + ".";
            go.GetComponent<Recorder>()!.journal = journal;
            // The first step has no predecessor, so its "earlier" counts as True.
            seen.Add($"{i}: old {GameObject.Find("old") is not null}, earlier {(i == 0 || GameObject.Find("new" + (i - 1)) is not null)}");
            yield return null;
        }
    }

    /// <summary>
    /// Only registers "New"; the caller loads it. The old object gets its journal after StartScene
    /// has run a frame, so hooks from that first frame are not noted.
    /// </summary>
    private static List<string> BuildOldThenNew(EngineHost host, bool inSteps, List<string> journal, out Runner old, out List<string> seen)
    {
        host.StartScene("Old", () => new GameObject("old").AddComponent<Runner>().label = "old.");
        old = GameObject.Find("old")!.GetComponent<Runner>()!;
        old.journal = journal;
        // A lambda cannot capture an out parameter, so the iterator writes to this local, which is
        // the same list as seen.
        var looked = new List<string>();
        seen = looked;
        if (inSteps) host.RegisterSceneInSteps("New", () => ThreeSteps(journal, looked));
        else host.RegisterScene("New", () => SceneSteps(ThreeSteps(journal, looked)));
        return journal;

        static void SceneSteps(IEnumerable steps)
        {
            foreach (var _ in steps)
            {
            }
        }
    }

    [Theory]
    [InlineData(0, 3)] // one step a frame; the last frame runs what follows the last step and wakes the scene
    [InlineData(int.MaxValue, 1)] // every step in the first frame, the scene wakes in the next
    public void AStepBuildRunsItsStepsWhileTheBudgetLastsWithTheOldSceneGoingOnAndWakesTheSceneInAFrameOfItsOwn(int budgetMs, int stepFrames)
    {
        using var host = TestHost.Create();
        // Attribute arguments must be constants, so int.MaxValue stands in for TimeSpan.MaxValue.
        // A budget of zero still lets one step run in each frame.
        host.SceneStepBudget = budgetMs == int.MaxValue ? TimeSpan.MaxValue : TimeSpan.FromMilliseconds(budgetMs);
        var journal = new List<string>();
        BuildOldThenNew(host, inSteps: true, journal, out var old, out var seen);
        journal.Clear();
        var updatesBefore = old.updates;
        var op = SceneManager.LoadSceneAsync("New");
        for (var f = 0; f < stepFrames; f++)
        {
            host.RunFrame();
            Assert.Equal("Old", SceneManager.GetActiveScene().name);
            // what the steps made is out of the old scene's sight and asleep; the old scene goes on
            Assert.Null(GameObject.Find("new0"));
            Assert.False(op.isDone);
        }
        Assert.Equal(stepFrames, old.updates - updatesBefore);
        Assert.DoesNotContain(journal, j => j.StartsWith("new"));
        // a step sees only its own scene
        Assert.Equal(["0: old False, earlier True", "1: old False, earlier True", "2: old False, earlier True"], seen);
        journal.Clear();

        host.RunFrame();
        Assert.True(op.isDone);
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        Assert.Equal(["new0", "new1", "new2"], Enumerable.Range(0, 3).Select(i => GameObject.Find("new" + i)?.name));
        Assert.Null(GameObject.Find("old"));
        // Kept last because OneGoJournal creates another host, which becomes the current one, and
        // static lookups would then no longer ask this one. FixedUpdate notes are dropped on both
        // sides, so the number of fixed steps in a frame does not matter.
        Assert.Equal(OneGoJournal(), journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    // The hooks the same scene gives when it is built in one go: what a scene in steps must match.
    private static List<string> OneGoJournal()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        BuildOldThenNew(host, inSteps: false, journal, out _, out _);
        journal.Clear();
        SceneManager.LoadSceneAsync("New");
        host.RunFrame();
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        // Copied before the using disposes the host, so nothing noted during disposal can slip in.
        return [.. journal.Where(j => !j.EndsWith("FixedUpdate"))];
    }

    [Fact]
    public void ALoadAskedForDuringABuildGivesItUpAndIsBuiltOnceWithBothRequestsDone()
    {
        using var host = TestHost.Create();
        host.SceneStepBudget = TimeSpan.Zero;
        var journal = new List<string>();
        BuildOldThenNew(host, inSteps: true, journal, out _, out _);
        var builtLater = 0;
        host.RegisterScene("Later", () =>
        {
            builtLater++;
            new GameObject("later").AddComponent<Recorder>().journal = journal;
        });
        journal.Clear();
        var first = SceneManager.LoadSceneAsync("New");
        // With no budget this frame runs a single step, so the second request arrives while "New"
        // is half built.
        host.RunFrame();
        var second = SceneManager.LoadSceneAsync("Later");
        host.RunFrames(5);

        Assert.Equal((true, true, 1, "Later"), (first.isDone, second.isDone, builtLater, SceneManager.GetActiveScene().name));
        // the half-built scene never woke, and nothing of it is left
        Assert.DoesNotContain(journal, j => j.StartsWith("new"));
        Assert.Null(GameObject.Find("new0"));
        // The log memory is shared between hosts, so lines are filtered by host.
        Assert.Contains(Log.Memory.Lines, l => l.Host == host && l.Message.Contains("building scene 'New' given up for 'Later'"));
    }

    [Fact]
    public void AStepThatFailsEndsTheBuildAndTheSceneLoadsWithWhatWasMade()
    {
        using var host = TestHost.Create();
        host.SceneStepBudget = TimeSpan.Zero;
        host.RegisterSceneInSteps("Broken", Broken);
        var op = SceneManager.LoadSceneAsync("Broken");
        // The cap turns a load that never finishes into a failed assertion instead of an endless
        // loop.
        for (var f = 0; f < 5 && !op.isDone; f++) host.RunFrame();
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("made"));
        Assert.Contains(Log.Memory.Lines, l => l.Host == host && l.Message.Contains("building scene 'Broken' failed"));

        static IEnumerable Broken()
        {
            new GameObject("made");
            yield return null;
            // Reached only when the iterator is resumed after its first yield, so "made" already
            // exists when the build fails.
            throw new InvalidOperationException("no more");
        }
    }
}
