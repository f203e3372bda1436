/*
 * Checks the life of objects and scenes in a host whose frames the tests run by hand: destroying,
 * activating, finding, loading scenes and building from templates. Scene builders create the
 * objects, small components note what they see in Awake, Update or a coroutine, and the tests
 * compare those notes after a given number of frames. The order of calls is often the point, so
 * journals are cleared just before the step under test.
 */
using System.Collections;

namespace Planetsmith.Engine.Tests;

public class ObjectAndSceneTests
{
    private sealed class DestroyInUpdate : Component
    {
        public GameObject? target;
        public bool immediate;
        public bool seenAfterDestroy;

        protected internal override void Update()
        {
            // Idle until the test sets a target, so the frames that start the scene destroy
            // nothing.
            if (target is null) return;
            if (immediate) DestroyImmediate(target);
            else Destroy(target);
            // Looked up right after the call, within the same Update: an object destroyed at once
            // is already gone, one that waits for the end of the frame is still found.
            seenAfterDestroy = GameObject.Find(target.name) is not null;
            target = null;
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DestroyWaitsForTheEndOfTheFrameUnlessImmediate(bool immediate, bool visibleRestOfFrame)
    {
        using var host = TestHost.Create();
        GameObject? victim = null;
        DestroyInUpdate? d = null;
        host.StartScene("A", () =>
        {
            victim = new GameObject("victim");
            new GameObject("child").transform.SetParent(victim.transform);
            d = new GameObject("d").AddComponent<DestroyInUpdate>();
        });
        d!.target = victim;
        d.immediate = immediate;
        host.RunFrame();
        Assert.Equal(visibleRestOfFrame, d.seenAfterDestroy);
        // The variable still refers to the object; the comparison with null and the conversion to
        // bool are what report it as destroyed. The child goes with its parent.
        Assert.True(victim == null);
        Assert.False(victim);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void FindSeesActiveObjectsOnlyAndTransformFindSeesInactiveChildren()
    {
        using var host = TestHost.Create();
        GameObject? parent = null;
        host.StartScene("A", () =>
        {
            parent = new GameObject("parent");
            var hidden = new GameObject("hidden");
            hidden.transform.SetParent(parent.transform);
            // Switched off on its own, unlike "under", which is inactive only through its parent.
            // So activating the parent brings back "under" but not "hidden".
            hidden.SetActive(false);
            var under = new GameObject("under");
            under.transform.SetParent(parent.transform);
            parent.SetActive(false);
        });
        Assert.Null(GameObject.Find("parent"));
        Assert.Null(GameObject.Find("under"));
        Assert.NotNull(parent!.transform.Find("hidden"));
        parent.SetActive(true);
        Assert.NotNull(GameObject.Find("under"));
        Assert.Null(GameObject.Find("hidden"));
    }

    [Fact]
    public void ActivatingAParentWakesItsChildrenInOrder()
    {
        var journal = new List<string>();
        using var host = TestHost.Create();
        GameObject? parent = null;
        host.StartScene("A", () =>
        {
            parent = new GameObject("parent");
            // Switched off before the recorders are added, so that they stay asleep until
            // SetActive below, by which time journal and label are set.
            parent.SetActive(false);
            var p = parent.AddComponent<Recorder>();
            p.journal = journal;
            p.label = "p.";
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            var c = child.AddComponent<Recorder>();
            c.journal = journal;
            c.label = "c.";
        });
        Assert.Empty(journal); // inactive: not woken, not told of the load
        parent!.SetActive(true);
        // The parent finishes both Awake and OnEnable before the child begins.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], journal);
        Assert.NotNull(parent.transform.Find("child"));
        Assert.NotNull(GameObject.Find("child"));
    }

    private sealed class Wired : Component
    {
        public Wired? other;
        public bool sawOtherInAwake;
        /// <summary>
        /// Notes whether the reference was already there when Awake ran, which tells if waking
        /// waits for the scene's builder to finish.
        /// </summary>
        protected internal override void Awake() => sawOtherInAwake = other is not null;
    }

    private sealed class SceneSwitcher : Component
    {
        public List<string> log = new();

        /// <summary>
        /// The operation is yielded, so the second entry is written only once the load is done; the
        /// two frame numbers show how long that took.
        /// </summary>
        public IEnumerator LoadAndReport(string scene)
        {
            var op = SceneManager.LoadSceneAsync(scene);
            log.Add($"requested at {Time.frameCount}, done {op.isDone}");
            yield return op;
            log.Add($"resumed at {Time.frameCount}, active {SceneManager.GetActiveScene().name}");
        }
    }

    [Fact]
    public void SceneLoadFinishesOnALaterFrameKeepingKeptObjects()
    {
        var journal = new List<string>();
        using var host = TestHost.Create();
        SceneSwitcher? switcher = null;
        Wired? first = null;
        host.RegisterScene("Second", () =>
        {
            var r = new GameObject("second").AddComponent<Recorder>();
            r.journal = journal;
            r.label = "new.";
            var a = new GameObject("wired a").AddComponent<Wired>();
            var b = new GameObject("wired b").AddComponent<Wired>();
            a.other = b; // wired after creation, as a scene file would be: Awake sees it
            first = a;
        });
        host.StartScene("First", () =>
        {
            switcher = new GameObject("switcher").AddComponent<SceneSwitcher>();
            // Given a component, it keeps the whole game object, and with it the running coroutine
            // and the recorder added next.
            EngineObject.DontDestroyOnLoad(switcher);
            var kept = switcher.gameObject.AddComponent<Recorder>();
            kept.journal = journal;
            kept.label = "kept.";
            new GameObject("old");
        });
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        journal.Clear();

        // Runs up to the first yield at once, still in frame 1. The load has been requested but
        // not carried out, so "old" is still found; the next frame replaces the scene and resumes
        // the coroutine.
        switcher!.StartCoroutine(switcher.LoadAndReport("Second"));
        Assert.NotNull(GameObject.Find("old"));
        host.RunFrame();

        Assert.Null(GameObject.Find("old"));
        Assert.NotNull(GameObject.Find("switcher"));
        // A kept object leaves the scene it was created in and reports this name instead.
        Assert.Equal("DontDestroyOnLoad", switcher.gameObject.scene);
        Assert.Equal("Second", GameObject.Find("second")!.scene);
        Assert.True(first!.sawOtherInAwake);
        Assert.Equal(["requested at 1, done False", "resumed at 2, active Second"], switcher.log);
        // new components wake, then everyone alive hears of the load, then Start
        Assert.Equal(["new.Awake", "new.OnEnable", "kept.Loaded:Second", "new.Loaded:Second", "new.Start"], journal.Where(j => !j.EndsWith("Update") && !j.EndsWith("OnGUI")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneIsBuiltOnlyOnceItsPreparationEndsAndFramesGoOnMeanwhile(bool fails)
    {
        using var host = TestHost.Create();
        // Lets the test decide when the preparation ends, and whether it succeeds or fails.
        var ready = new TaskCompletionSource();
        var prepared = 0;
        var built = 0;
        host.RegisterScene("Prepared", () => built++, () =>
        {
            prepared++;
            return ready.Task;
        });
        var updates = 0;
        host.StartScene("Waiting", () => new GameObject("old").AddComponent<RoutineRunner>().routine = () => Count());
        // Adds one per frame, so the count shows whether the old scene keeps running during the
        // wait.
        IEnumerator Count()
        {
            while (true)
            {
                updates++;
                yield return null;
            }
        }

        var op = SceneManager.LoadSceneAsync("Prepared");
        host.RunFrames(5);
        // After five frames the preparation has been started once, not once per frame, nothing is
        // built and the old scene is still the active one.
        Assert.Equal((1, 0, false, "Waiting"), (prepared, built, op.isDone, SceneManager.GetActiveScene().name));
        Assert.True(updates >= 5, "the old scene kept running");

        if (fails) ready.SetException(new InvalidOperationException("no pictures"));
        else ready.SetResult();
        // A single frame is enough to build and activate the scene once the task has ended.
        host.RunFrame();
        // a failed preparation is logged; the scene is still built, its own code meets the failure
        Assert.Equal((1, 1, true, "Prepared"), (prepared, built, op.isDone, SceneManager.GetActiveScene().name));
        // Only this host's lines count, since the log in memory is shared. The check works both
        // ways: a successful preparation must not log a failure.
        Assert.Equal(fails, Log.Memory.Lines.Any(l => l.Host == host && l.Message.Contains("preparing scene 'Prepared' failed")));
    }

    [Fact]
    public void LoadingAnUnknownSceneIsRefused()
    {
        using var host = TestHost.Create();
        // Refused by the call itself, before any operation is returned or a frame has run.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void TemplatesBuildFreshObjectsUnderTheGivenParent()
    {
        using var host = TestHost.Create();
        host.StartScene("A", () => new GameObject("holder"));
        var count = 0;
        // The counter makes each build recognizable: "dot 1" below shows that the first
        // Instantiate ran the builder for the first time.
        var template = new Template("dot", () => new GameObject("dot " + ++count));
        var holder = GameObject.Find("holder")!.transform;
        // Moved away from the origin, so that the position of the first dot shows it was placed
        // relative to its parent. The second is given a position and no parent, and stays at the
        // root.
        holder.position = new System.Numerics.Vector3(1, 2, 3);
        var a = EngineObject.Instantiate(template, holder);
        var b = EngineObject.Instantiate(template, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal("dot 1", a.name);
        Assert.Same(holder, a.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.transform.position);
        Assert.Null(b.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), b.transform.position);
    }

    [Fact]
    public void TheFrameThatBuildsASceneAndTheNextLogTheirPhases()
    {
        using var host = TestHost.Create();
        host.RegisterScene("Phased", () => new GameObject("thing"));
        host.LoadScene("Phased");
        // Four frames but two lines expected: the frame that builds the scene and the one after it
        // report, later ones do not.
        host.RunFrames(4);
        var lines = Log.Memory.Messages.Where(m => m.StartsWith("scene 'Phased' frame ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        // Times differ from run to run, so only the phases, their order and the single decimal are
        // fixed.
        Assert.Matches(@"^scene 'Phased' frame 1: build \d+\.\d ms, Start \d+\.\d ms, update \d+\.\d ms, draw lists \d+\.\d ms, drawn and shown \d+\.\d ms$", lines[0]);
        Assert.StartsWith("scene 'Phased' frame 2: ", lines[1]);
    }
}
