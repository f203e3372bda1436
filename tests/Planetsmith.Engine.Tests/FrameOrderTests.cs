/*
 * Fixes the order of hooks within a frame and the way frame time turns into fixed steps. Recorder
 * components write each hook's name into a shared journal list, with an optional label in front,
 * and the tests compare that list as a whole. StartScene builds the scene and runs its first
 * frame, so a test that cares only about later frames clears the journal first. Tests that must
 * count every frame themselves use RegisterScene and LoadScene, and run the frames afterwards.
 */
using System.Collections;

namespace Planetsmith.Engine.Tests;

public class FrameOrderTests
{
    private sealed class FrameProbe : Recorder
    {
        protected internal override void Start()
        {
            base.Start();
            // The routine starts after the base has logged Start, and its first yield keeps it
            // silent for the rest of frame 1.
            StartCoroutine(Routine());
        }

        protected internal override void Update()
        {
            base.Update();
            // Destroy only marks the object here, so the frame's remaining hooks still reach it;
            // OnDisable and OnDestroy come last.
            if (Time.frameCount == 2) Destroy(gameObject);
        }

        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                journal!.Add("routine");
                yield return new WaitForEndOfFrame();
                journal!.Add("endOfFrame");
            }
        }
    }

    [Fact]
    public void HooksRunInTheFrameOrder()
    {
        var journal = new List<string>();
        using var host = TestHost.Create(step: 0.02f);
        // The journal is attached after AddComponent and still receives Awake, because during a
        // scene build Awake waits until the builder has returned.
        host.StartScene("A", () => new GameObject("probe").AddComponent<FrameProbe>().journal = journal);
        Assert.Equal(["Awake", "OnEnable", "Loaded:A", "Start", "FixedUpdate", "Update", "OnGUI"], journal);

        journal.Clear();
        host.RunFrame();
        // destroyed in Update of frame 2: still there for the GUI pass and the end of the frame
        Assert.Equal(["FixedUpdate", "Update", "routine", "OnGUI", "endOfFrame", "OnDisable", "OnDestroy"], journal);
        Assert.Null(GameObject.Find("probe"));
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)] // 0.05 s: two fixed steps, 0.01 carried over
    [InlineData(0.05f, 2, 5)]
    [InlineData(0.01f, 3, 1)]
    [InlineData(1f, 1, 16)] // the frame step is capped at 1/3 s
    public void FixedStepsFollowAccumulatedTime(float step, int frames, int expectedSteps)
    {
        // The fixed step is 0.02 s and the remainder carries over. Two frames of 0.05 s give 2
        // steps with 0.01 s left, then 3 steps from 0.06 s, 5 in all. A frame of 1 s counts as 1/3
        // s, which holds 16 whole steps.
        var journal = new List<string>();
        using var host = TestHost.Create(step);
        host.RegisterScene("A", () => new GameObject("r").AddComponent<Recorder>().journal = journal);
        host.LoadScene("A");
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, journal.Count(j => j == "FixedUpdate"));
    }

    [Fact]
    public void DeltaTimeIsTheCappedFrameStepAndTheFixedStepInsideFixedUpdate()
    {
        var seen = new List<float>();
        using var host = TestHost.Create(step: 0.5f);
        host.StartScene("A", () => new GameObject("t").AddComponent<DeltaProbe>().seen = seen);
        // Fixed steps run before Update, so the first value comes from FixedUpdate and the last
        // from Update, where the 0.5 s step has been cut to 1/3 s.
        Assert.Equal(1f / 3f, seen[^1], 6);
        Assert.Equal(0.02f, seen[0], 6);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    private sealed class DeltaProbe : Component
    {
        public List<float>? seen;
        protected internal override void FixedUpdate() => seen?.Add(Time.deltaTime);
        protected internal override void Update() => seen?.Add(Time.deltaTime);
    }

    [Fact]
    public void ComponentsAddedDuringUpdateStartOnTheNextFrame()
    {
        var journal = new List<string>();
        using var host = TestHost.Create(step: 0.02f);
        GameObject? go = null;
        host.StartScene("A", () => go = new GameObject("x"));
        var r = go!.AddComponent<Recorder>(); // outside a scene build: Awake at once
        // Awake and OnEnable have already run by now, which is why the expected list begins with
        // Start.
        r.journal = journal;
        r.label = "r.";
        host.RunFrame();
        Assert.Equal(["r.Start", "r.FixedUpdate", "r.Update", "r.OnGUI"], journal);
    }

    [Fact]
    public void DisabledComponentsAndInactiveObjectsGetNoUpdates()
    {
        var journal = new List<string>();
        // Half a fixed step per frame puts the only due fixed step in frame 2, while both are
        // switched off, so the list also shows that neither gets FixedUpdate. Frame 3 again has
        // just 0.01 s, hence no b.FixedUpdate after reactivation.
        using var host = TestHost.Create(step: 0.01f);
        Recorder? a = null, b = null;
        host.StartScene("A", () =>
        {
            a = new GameObject("a").AddComponent<Recorder>();
            a.journal = journal;
            a.label = "a.";
            b = new GameObject("b").AddComponent<Recorder>();
            b.journal = journal;
            b.label = "b.";
        });
        journal.Clear();
        a!.enabled = false;
        b!.gameObject.SetActive(false);
        host.RunFrame();
        Assert.Equal(["a.OnDisable", "b.OnDisable"], journal);
        journal.Clear();
        b.gameObject.SetActive(true);
        host.RunFrame();
        // Start is absent because it ran in the first frame and reactivation does not repeat it.
        Assert.Equal(["b.OnEnable", "b.Update", "b.OnGUI"], journal);
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        using var host = TestHost.Create();
        host.StartScene("A", () =>
        {
            // The faulty object is created first, so its failure would show if it kept later
            // components from their hooks.
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>().journal = journal;
        });
        Assert.Contains("Update", journal);
        Assert.Contains(Log.Memory.Lines, l => l.Message.Contains("Update of Thrower on 'bad' failed"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Quitter : Recorder
    {
        protected internal override void Update()
        {
            base.Update();
            // This request is what lets host.Run return; without it the loop would have no end in
            // this test.
            if (Time.frameCount == 3) Application.Quit();
        }

        protected internal override void OnApplicationQuit() => journal?.Add("OnApplicationQuit");
    }

    [Fact]
    public void QuitEndsTheLoopAfterTheFrameAndComponentsHearOfIt()
    {
        var journal = new List<string>();
        // There is no using here because the test disposes the host itself and then reads what the
        // components logged during disposal.
        var host = TestHost.Create();
        host.RegisterScene("A", () => new GameObject("q").AddComponent<Quitter>().journal = journal);
        host.LoadScene("A");
        host.Run();
        Assert.Equal(3, host.FrameCount);
        Assert.Equal("OnGUI", journal[^1]); // the frame that asked to quit still finished
        journal.Clear();
        host.Dispose();
        // OnApplicationQuit arrives on disposal, not when Quit is called, and comes before the
        // objects are torn down.
        Assert.Equal(["OnApplicationQuit", "OnDisable", "OnDestroy"], journal);
    }

    [Fact]
    public void ScreenSizeFollowsTheRequestedResolution()
    {
        using var host = TestHost.Create(width: 320, height: 200);
        Assert.Equal((320, 200), (Screen.width, Screen.height));
        Screen.SetResolution(768, 1280, false);
        // The new size is visible at once, before any frame has run, and the next frame must keep
        // it.
        Assert.Equal((768, 1280), (Screen.width, Screen.height));
        host.RunFrame();
        Assert.Equal((768, 1280), (Screen.width, Screen.height));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10, false));
    }
}
