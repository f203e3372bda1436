/*
 * Checks what scene code reads from Input in Update while a headless host plays scripted mouse,
 * key, touch and text events. Start builds a host and a scene with one InputProbe; a test then
 * queues a script, in which NextFrame ends one frame's events, runs some frames and compares the
 * probe's lines, one string per frame. ClaimingSystem plays the part of a UI that sees the input
 * before Update and claims presses.
 */
using System.Numerics;

namespace Planetsmith.Engine.Tests;

public class InputTests
{
    /// <summary>Samples the input as scene code sees it in Update of each frame.</summary>
    private sealed class InputProbe : Component
    {
        /// <summary>
        /// One entry per Update, an empty string when nothing was going on, so the index tells the
        /// frame.
        /// </summary>
        public readonly List<string> frames = new();

        protected internal override void Update()
        {
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            if (Input.GetKeyDown(KeyCode.F1)) parts.Add("F1 down");
            if (Input.GetKey(KeyCode.F1)) parts.Add("F1 held");
            if (Input.GetKeyUp(KeyCode.F1)) parts.Add("F1 up");
            if (Input.inputString.Length > 0) parts.Add("typed " + Input.inputString);
            for (var i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                parts.Add($"touch {t.fingerId} {t.phase} {t.position.X},{t.position.Y}");
            }
            frames.Add(string.Join("; ", parts));
        }
    }

    private static (EngineHost host, InputProbe probe) Start()
    {
        var host = TestHost.Create();
        InputProbe? probe = null;
        host.StartScene("A", () => probe = new GameObject("probe").AddComponent<InputProbe>());
        // Drops whatever the probe recorded while the scene started, so that entry 0 belongs to
        // the first scripted frame.
        probe!.frames.Clear();
        return (host, probe);
    }

    [Fact]
    public void MouseButtonsAndKeysReportEdgesForOneFrame()
    {
        var (host, probe) = Start();
        using (host)
        {
            var script = host.Headless().Script;
            script.MoveMouse(10, 20).PressMouse(0).PressKey(KeyCode.F1).NextFrame()
                .NextFrame()
                .ReleaseMouse(0).ReleaseKey(KeyCode.F1).Type("a").NextFrame()
                .PressMouse(0).ReleaseMouse(0).PressKey(KeyCode.F1).ReleaseKey(KeyCode.F1).NextFrame(); // a click and a key tap within one frame
            // One frame more than scripted: its empty entry shows that edges and typed text do not
            // linger. In the fourth frame press and release fall together, so both edges are
            // reported but not held.
            host.RunFrames(5);
            Assert.Equal(
            [
                "down; held; F1 down; F1 held",
                "held; F1 held",
                "up; F1 up; typed a",
                "down; up; F1 down; F1 up",
                "",
            ], probe.frames);
            Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        }
    }

    [Fact]
    public void ScriptedTouchesGoThroughTheirPhases()
    {
        var (host, probe) = Start();
        using (host)
        {
            host.Headless().Script
                .BeginTouch(0, 100, 100).NextFrame()
                .MoveTouch(0, 110, 100).BeginTouch(1, 300, 50).NextFrame()
                .NextFrame()
                .EndTouch(0).NextFrame()
                .EndTouch(1).BeginTouch(2, 5, 5).EndTouch(2).NextFrame();
            // The script spans five frames, but touch 2 begins and ends within the fifth: that one
            // reports Began, Ended is put off to the sixth, and the seventh shows the touch gone.
            host.RunFrames(7);
            Assert.Equal(
            [
                "touch 0 Began 100,100",
                "touch 0 Moved 110,100; touch 1 Began 300,50",
                "touch 0 Stationary 110,100; touch 1 Stationary 300,50",
                "touch 0 Ended 110,100; touch 1 Stationary 300,50",
                "touch 1 Ended 300,50; touch 2 Began 5,5", // began and ended in one frame: Ended follows
                "touch 2 Ended 5,5",
                "",
            ], probe.frames);
            Assert.True(Input.touchSupported);
        }
    }

    [Fact]
    public void WithMouseAsTouchTheLeftButtonIsTouchZero()
    {
        var (host, probe) = Start();
        using (host)
        {
            Input.mouseAsTouch = true;
            host.Headless().Script
                .MoveMouse(50, 60).PressMouse(0).NextFrame()
                .MoveMouse(55, 60).NextFrame()
                .ReleaseMouse(0).NextFrame()
                .PressMouse(1).NextFrame();
            // The fourth frame presses button 1, which must not make a touch; the probe asks for
            // button 0 alone, so its entry is empty.
            host.RunFrames(4);
            Assert.Equal(
            [
                "down; held; touch 0 Began 50,60",
                "held; touch 0 Moved 55,60",
                "up; touch 0 Ended 55,60",
                "",
            ], probe.frames);
        }
    }

    [Fact]
    public void APressClaimedByTheUiIsHiddenFromTheSceneUntilReleased()
    {
        var (host, probe) = Start();
        using (host)
        {
            var claim = new ClaimingSystem();
            host.AddSystem(claim);
            host.Headless().Script
                .PressMouse(0).BeginTouch(3, 1, 1).NextFrame()
                .NextFrame()
                .ReleaseMouse(0).EndTouch(3).NextFrame()
                .PressMouse(0).NextFrame();
            // Claiming covers the three frames from press to release: raw down in the first, held
            // in the first two, up in the third, hence (1, 2, 1). It is off for the fourth, whose
            // new press reaches the scene.
            claim.active = true;
            host.RunFrames(3);
            claim.active = false;
            host.RunFrame();
            Assert.Equal(["", "", "", "down; held"], probe.frames);
            Assert.Equal((1, 2, 1), (claim.rawDowns, claim.rawHelds, claim.rawUps)); // the UI still sees the raw press
        }
    }

    private sealed class ClaimingSystem : FrameSystem
    {
        public bool active;
        public int rawDowns;
        public int rawHelds;
        public int rawUps;

        /// <summary>
        /// Runs ahead of Update, so a claim made here already hides the frame that brings the
        /// press.
        /// </summary>
        internal override void AfterInput()
        {
            if (!active) return;
            if (Input.GetMouseButtonDownRaw(0)) rawDowns++;
            if (Input.GetMouseButtonRaw(0)) rawHelds++;
            if (Input.GetMouseButtonUpRaw(0)) rawUps++;
            // Claimed on the down edge only; the claim has to last through held and up without
            // being renewed.
            if (Input.GetMouseButtonDown(0)) Input.ClaimMouseButton(0);
            foreach (var t in Input.RawTouches)
            {
                if (t.phase == TouchPhase.Began) Input.ClaimTouch(t.fingerId);
            }
        }
    }
}
