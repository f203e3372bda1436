/*
 * Checks that a press and a release arriving between the same two frames are both noticed, by a UI
 * button and by scene code polling Input. The test sends input to a real window through xdotool,
 * one click or key tap at a time, and runs the host until the button's listener or EdgeCounter has
 * counted it. Waiting after each input keeps two of them from merging into one frame.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Scenes;
using Planetsmith.Testing;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.UI;

[Collection("Window")]
public class QuickClickWindowTests
{
    /// <summary>Counts the frames in which scene code saw a press, a release, or both.</summary>
    private sealed class EdgeCounter : Component
    {
        public int downs;
        public int ups;
        public int keyDowns;
        public int keyUps;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) downs++;
            if (Input.GetMouseButtonUp(0)) ups++;
            if (Input.GetKeyDown(KeyCode.F2)) keyDowns++;
            if (Input.GetKeyUp(KeyCode.F2)) keyUps++;
        }
    }

    // xdotool's click sends the press and the release back to back: both reach the program between two frames.
    [WindowFact]
    public void EveryQuickClickAndKeyTapFromTheWindowSystemIsSeen()
    {
        var title = $"quick click test {Guid.NewGuid():N}";
        using var host = new EngineHost(new WindowPlatform(768, 1280, title));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        var counter = cam.AddComponent<EdgeCounter>();
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
        var button = ShellWidgets.CreateButton(canvas.transform, "QuickButton", new Vector2(0, 200), "눌러 보세요");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.RunFrames(3);
        var window = Xdotool.Window(host, title);

        var centre = HostSteps.CentreOf("QuickButton");
        for (var i = 1; i <= 6; i++)
        {
            // CentreOf's Y is turned over because xdotool counts down from the window's top: in a
            // 1280-high window, Y 840 is clicked at 440.
            Xdotool.Run(host, "mousemove", "--window", window, $"{(int)centre.X}", $"{Screen.height - (int)centre.Y}", "click", "1");
            host.RunUntil($"quick click {i} pressed the button", () => clicks == i, 3000);
        }

        // outside the button the scene sees each press and each release
        for (var i = 1; i <= 3; i++)
        {
            Xdotool.Run(host, "mousemove", "--window", window, "40", "40", "click", "1");
            // The counts must equal i exactly, so an edge seen twice overshoots and times out just
            // as a lost one does.
            host.RunUntil($"quick click {i} outside the button reached the scene", () => counter.downs == i && counter.ups == i, 3000);
        }
        for (var i = 1; i <= 3; i++)
        {
            Xdotool.Run(host, "key", "--window", window, "F2");
            host.RunUntil($"key tap {i} reached the scene", () => counter.keyDowns == i && counter.keyUps == i, 3000);
        }
        // Still six: the clicks at (40, 40) did not reach the button.
        Assert.Equal(6, clicks);
    }
}
