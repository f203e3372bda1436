/*
 * Lays out three buttons in a small scene, parses the JSON that LayoutDump describes the screen
 * with, and compares it with the point where a scripted pointer would press. The dump counts
 * window pixels from the top while the pointer counts from the bottom, so heights are flipped
 * before they are compared.
 */
using System.Numerics;
using System.Text.Json;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Shell;

public class LayoutDumpTests
{
    [Fact]
    public void ListsActiveWidgetsWhereAPointerPressesThemInWindowPixelsFromTheTop()
    {
        // A window of another shape than the reference, so the canvas scaling shows.
        using var host = AppServices.Register(new EngineHost(new HeadlessPlatform(1000, 1200, 1f / 30f)));
        host.RegisterScene("Layout", () =>
        {
            var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
            // Canvas positions count upwards from the centre, so -300 puts this button in the
            // lower half.
            ShellWidgets.CreateButton(canvas.transform, "Go", new Vector2(100, -300), "Go");
            ShellWidgets.CreateButton(canvas.transform, "Off", new Vector2(0, 0), "Off").enabled = false;
            ShellWidgets.CreateButton(canvas.transform, "Hidden", new Vector2(0, 200), "Hidden").gameObject.SetActive(false);
        });
        host.LoadScene("Layout");
        host.RunFrames(2);

        using var doc = JsonDocument.Parse(LayoutDump.Describe());
        var root = doc.RootElement;
        Assert.Equal("Layout", root.GetProperty("scene").GetString());
        Assert.Equal([1000, 1200], root.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()));
        var widgets = root.GetProperty("widgets").EnumerateArray().Where(w => w.GetProperty("kind").GetString() == "Button")
            .ToDictionary(w => w.GetProperty("name").GetString()!);
        // A disabled button is still listed, marked as not interactable; one whose object is
        // inactive is left out.
        Assert.Equal(["Go", "Off"], widgets.Keys.Order());
        Assert.False(widgets["Off"].GetProperty("interactable").GetBoolean());

        // The four numbers are left, top, width and height, so the centre is the first pair plus
        // half of the second.
        var rect = widgets["Go"].GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var press = HostSteps.CentreOf("Go");
        Assert.Equal(press.X, rect[0] + rect[2] / 2, 1e-3f);
        Assert.Equal(press.Y, Screen.height - (rect[1] + rect[3] / 2), 1e-3f);
        Assert.True(rect[1] + rect[3] / 2 > Screen.height / 2f, "a button below the centre is in the lower half, counted from the top");
    }
}
