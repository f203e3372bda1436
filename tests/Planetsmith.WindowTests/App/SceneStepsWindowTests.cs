/*
 * Builds the same editor twice in one host, once as a sequence of steps and once in a single call,
 * and compares the results. A wrapper around the steps notes the frame of each one and asks for a
 * picture during the build, which must show the loading mark alone. Each finished scene is then
 * reduced to a text of its object tree and a settled picture. Both are taken from the stepped
 * scene before the second one is loaded.
 */
using System.Collections;
using System.Text;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Scenes;
using Planetsmith.Shell;

namespace Planetsmith.WindowTests.App;

[Collection("Window")]
public class SceneStepsWindowTests
{
    // The editor built a step a frame behind the loading mark ends as the editor built in one go: the same
    // objects and components, and, once the picture has settled, the same pixels.
    [WindowFact]
    public void TheEditorBuiltInStepsBehindTheMarkEndsAsTheEditorBuiltInOneGo()
    {
        using var host = AppServices.Register(new EngineHost(new WindowPlatform(768, 1280, $"scene steps test {Guid.NewGuid():N}")));
        // With no time allowed for further steps, each frame runs just one, which the frame
        // numbers below confirm.
        host.SceneStepBudget = TimeSpan.Zero;
        var art = PlanetArt.Create(512, 256, 32, 64, 64);
        var keeper = new GameObject("Grabber");
        // The grabber has to outlive both scene loads, as it takes pictures during the build and
        // of both editors.
        EngineObject.DontDestroyOnLoad(keeper);
        var grab = keeper.AddComponent<FrameGrabber>();
        var stepFrames = new List<int>();
        host.RegisterSceneInSteps("Stepped", () => Watched(ModiScene.Steps(art, host.Services)));
        host.RegisterScene("OneGo", () => ModiScene.Build(art, host.Services));

        // Runs lazily: the frame is noted when the host asks for a step, after the wrapped build
        // has done that step's work and before the host gets it back.
        IEnumerable Watched(IEnumerable steps)
        {
            foreach (var step in steps)
            {
                stepFrames.Add(Time.frameCount);
                // the picture of a frame in the middle of the build
                if (stepFrames.Count == 3) grab.Next();
                yield return step;
            }
        }

        ShellWidgets.ShowLoadingMark("TestLoadingMark");
        host.RunFrames(2);
        host.LoadScene("Stepped");
        host.RunUntil("a picture is taken during the build", () => grab.frames.Count == 1, 600);
        var during = grab.frames[0];
        var (w, h) = (grab.width, grab.height);
        host.RunUntil("the stepped editor is loaded", () => SceneManager.GetActiveScene().name == "Stepped", 600);

        // a step a frame, each in a frame of its own
        Assert.True(stepFrames.Count >= 8, $"{stepFrames.Count} steps");
        // If two steps shared a frame, the distinct count would be smaller than the list.
        Assert.Equal(stepFrames.Count, stepFrames.Distinct().Count());
        // the mark over black: nothing of the editor yet
        var mark = LoadingMark.VirtualRect(MarkPos.CENTER);
        // The mark's rectangle is given in virtual units, so it is scaled to the size of the
        // grabbed picture. The casts cut off fractions, which is why the test below allows 2
        // pixels on each side.
        var (mx0, mx1) = ((int)(mark.x * w / LoadingMark.VirtualWidth), (int)((mark.x + mark.width) * w / LoadingMark.VirtualWidth));
        var (my0, my1) = ((int)(mark.y * h / LoadingMark.VirtualHeight), (int)((mark.y + mark.height) * h / LoadingMark.VirtualHeight));
        int inMark = 0, outside = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = during[(h - 1 - y) * w + x];
                // The three channels must add up to more than 30 for a pixel to count as lit: 10,
                // 10, 10 is still black, while 11, 10, 10 is lit.
                var lit = c.r + c.g + c.b > 30;
                var inside = x >= mx0 - 2 && x < mx1 + 2 && y >= my0 - 2 && y < my1 + 2;
                if (lit && inside) inMark++;
                else if (lit) outside++;
            }
        }
        // Asking for over 100 lit pixels inside keeps an all-black picture from passing.
        Assert.True(inMark > 100 && outside == 0, $"{inMark} lit pixels in the mark, {outside} outside it");

        // The tree is written first, then frames run until the picture settles.
        var stepped = (Tree(), Settled("the stepped editor's picture"));
        host.LoadScene("OneGo");
        host.RunUntil("the editor built in one go is loaded", () => SceneManager.GetActiveScene().name == "OneGo", 600);
        var oneGo = (Tree(), Settled("the picture of the editor built in one go"));

        Assert.Equal(oneGo.Item1, stepped.Item1);
        var differ = 0;
        for (var i = 0; i < oneGo.Item2.Length; i++)
            if (!oneGo.Item2[i].Equals(stepped.Item2[i])) differ++;
        Assert.Equal(0, differ);

        // pictures taken one after another until two in a row are the same (the text's atlas has arrived)
        Color32[] Settled(string what)
        {
            Color32[]? last = null;
            host.RunUntil(what + " settles", () =>
            {
                // No picture is waiting, so one is requested and a later check looks again.
                if (grab.frame is null)
                {
                    grab.Next();
                    return false;
                }
                var now = grab.frame;
                // Clearing the frame makes the next check request a fresh picture rather than
                // compare this one with itself.
                grab.frame = null;
                var same = last is not null && now.AsSpan().SequenceEqual(last);
                last = now;
                // Two equal pictures that are wholly dark don't count as settled, since the editor
                // may not have been drawn yet.
                return same && now.Any(c => c.r + c.g + c.b > 30);
            }, 600);
            return last!;
        }
    }

    // the editor's objects, their components and children, in order
    private static string Tree()
    {
        // One line per object, indented by two spaces a level, with its component types in order.
        // Any difference in name, active state, order or nesting therefore shows up in the string
        // comparison.
        var text = new StringBuilder();
        void Write(Transform t, int depth)
        {
            text.Append(' ', depth * 2).Append(t.gameObject.name).Append(t.gameObject.activeSelf ? "" : " (off)").Append(':');
            foreach (var c in t.gameObject.GetComponents<Component>()) text.Append(' ').Append(c.GetType().Name);
            text.AppendLine();
            for (var i = 0; i < t.childCount; i++) Write(t.GetChild(i), depth + 1);
        }
        foreach (var root in (string[])["Main Camera", "Sun", "Sky", PlanetScene.PlanetRootName, "Canvas", "ToolUI"])
            Write((GameObject.Find(root) ?? throw new InvalidOperationException($"no {root}")).transform, 0);
        return text.ToString();
    }
}
