/*
 * Serves a very long notice from a canned server, opens the main menu and examines how the message
 * box draws the text. The draw commands of the last frame give the text's rectangle and its clip,
 * before and after the mouse wheel is scripted.
 */
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Menu;
using Planetsmith.Testing;
using Planetsmith.Tests.Web;

namespace Planetsmith.Tests.Shell;

public sealed class LongNoticeTests(CannedServer server) : IClassFixture<CannedServer>
{
    // A notice of a megabyte stays inside its box: cut at the box's edges, from its top, and the wheel moves it.
    [Fact]
    public void AMegabyteNoticeIsClippedToItsBoxAndScrollsUnderTheWheel()
    {
        // The sentence has 40 characters, so 25,000 repeats make exactly a million.
        var notice = string.Concat(Enumerable.Repeat("A long notice line that goes on and on. ", 1_000_000 / 40));
        server.Answer(MenuPlanetCtrl.NoticePath, $"<noticemsg><msg><str>{notice}</str></msg></noticemsg>");
        using var host = MenuHost.OnMainMenu(server.Root);
        var box = GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!;
        Assert.Equal(notice, box.msgText!.text);
        var shown = box.msgText.text;
        host.RunFrame();
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        var inside = canvas.ToScreen(box.msgText.GetComponent<RectTransform>()!.canvasRect);
        // Comparing references picks out the box's own text command without comparing a million
        // characters for each candidate.
        var drawn = UiFrame.LastRetained.Single(c => ReferenceEquals(c.Text, shown));
        Assert.Equal(inside, drawn.Clip);
        Assert.Equal(inside.y, drawn.Rect.y, 1f);
        Assert.True(drawn.Rect.height > 100 * inside.height);

        host.Headless().Script.Scroll(-3).NextFrame();
        host.RunFrames(2);
        var scrolled = UiFrame.LastRetained.Single(c => ReferenceEquals(c.Text, shown));
        // WheelStep is in canvas units, so the scale factor turns it into window pixels. Scrolling
        // down moves the text up while the clip stays in place.
        Assert.Equal(inside.y - 3 * MessageBoxDialog.WheelStep * canvas.scaleFactor, scrolled.Rect.y, 1f);
        Assert.Equal(inside, scrolled.Clip);

        // up past the start stops at the start
        host.Headless().Script.Scroll(10).NextFrame();
        // Ten steps up after three down would overshoot by seven.
        host.RunFrames(2);
        Assert.Equal(inside.y, UiFrame.LastRetained.Single(c => ReferenceEquals(c.Text, shown)).Rect.y, 1f);
    }
}
