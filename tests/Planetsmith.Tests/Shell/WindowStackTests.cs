/*
 * Checks the stack of open windows and the dialogs that use it: which buttons take input, what is
 * logged, and what Enter and Escape do. The tests build bare windows under a canvas, open and
 * close them through the stack or a dialog, then compare the stack's openID and openDepth lists
 * with the buttons' enabled flags. The stack is reached through a static instance, so the host is
 * made first and the canvas is handed over before any window opens. Keys go through the host's
 * input script and take effect only when frames run.
 */
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Shell;

public sealed class WindowStackTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host is in place when the
    /// constructor creates objects and asks for UUIRootWindow.Instance.
    /// </summary>
    private readonly EngineHost host = AppServices.Register(new EngineHost(new HeadlessPlatform(768, 1280)));
    private readonly GameObject canvas;

    public WindowStackTests()
    {
        canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        UUIRootWindow.Instance.rootUICanvas = canvas;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private static UUIRootWindow Stack => UUIRootWindow.Instance;

    // the dialogs wired to the host's stack and fade, as a builder wires them
    private static MessageBoxDialog Box(GameObject window)
    {
        var box = window.AddComponent<MessageBoxDialog>();
        box.Init(Stack, CameraFade.Instance);
        return box;
    }

    private static BaseWinDialog Dialog(GameObject window)
    {
        var dialog = window.AddComponent<BaseWinDialog>();
        dialog.Init(Stack, CameraFade.Instance);
        return dialog;
    }

    /// <summary>A tagged window under the canvas with two buttons, one of them nested and inactive.</summary>
    private GameObject Window(string name, int id, int depth)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        // The tag ties the object to the id and depth given to WindowOpen; the tests pass the same
        // pair in both places.
        var tag = go.AddComponent<UUIWindowDepth>();
        tag.windowID = id;
        tag.depth = depth;
        var b1 = new GameObject(name + "Button");
        b1.transform.SetParent(go.transform, false);
        b1.AddComponent<Button>();
        var group = new GameObject(name + "Group");
        group.transform.SetParent(go.transform, false);
        // The group is inactive, so a search that skips inactive children would miss the nested
        // button. Enabled would then return one value instead of two.
        group.SetActive(false);
        var b2 = new GameObject(name + "Nested");
        b2.transform.SetParent(group.transform, false);
        b2.AddComponent<Button>();
        return go;
    }

    private static bool[] Enabled(GameObject window) =>
        window.GetComponentsInChildren<Button>(includeInactive: true).Select(b => b.enabled).ToArray();

    // this host's lines only: other tests write theirs at the same time
    private string[] Lines() =>
        Log.Memory.Lines.Where(l => l.Host == host && l.Category == "App").Select(l => l.Message).ToArray();

    /// <summary>
    /// Builds the expected log line from the clock as it reads now, so call it straight after the
    /// open and before frames run, or the time will no longer match the logged one.
    /// </summary>
    private static string OpenLine(int id, int depth) => "open count:" + id + "," + depth + ".." + Time.realtimeSinceStartup.ToString("0.#########", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void OpeningOverAPanelDisablesItsButtonsAndClosingEnablesThemAgain()
    {
        var panel = Window("Panel", 0, 0);
        var dialog = Window("Dialog", 5, 1);
        host.RunFrames(1);
        // The dialog's buttons are turned off by hand first, so finding them on after the open
        // proves that WindowOpen enables them.
        UUIRootWindow.SetButtonActive(dialog, false);

        Stack.WindowOpen(5, 1);
        Assert.True(Stack.windowOpen);
        Assert.Equal([false, false], Enabled(panel));
        Assert.Equal([true, true], Enabled(dialog));
        var open = OpenLine(5, 1);

        Stack.WindowOpen(5, 1); // already open: nothing happens
        Assert.Equal([1], Stack.openDepth);

        Stack.WindowClose(5);
        Assert.False(Stack.windowOpen);
        Assert.Equal([true, true], Enabled(panel));
        // The count in "Close count" is taken before the window is removed, hence 1 for the only
        // window. The last line names the panel, at depth 0, that gets its buttons back. The
        // second open of id 5 leaves no line.
        Assert.Equal([open, "Close count:1", "Close:Panel,0"], Lines());
    }

    [Fact]
    public void LowerWindowOverAHigherOneGoesOnTopAndClosingReenablesTheHigherDepth()
    {
        var panel = Window("Panel", 0, 0);
        var high = Window("High", 2, 2);
        var low = Window("Low", 3, 1);
        Stack.WindowOpen(2, 2);
        Stack.WindowOpen(3, 1);
        // The list keeps the order of opening, not of depth: depth 2 came first, and depth 1 is
        // added at the end, which is the top.
        Assert.Equal([2, 1], Stack.openDepth);
        // AsEnumerable selects LINQ's Reverse, which yields a new sequence and leaves the stack's
        // own data in order.
        Assert.Equal([3, 2], Stack.openID.AsEnumerable().Reverse());
        Assert.Equal([true, true], Enabled(high));
        Assert.Equal([false, false], Enabled(panel));

        // Opening Low left High's buttons on, so they are switched off here to make the
        // re-enabling by the close visible.
        UUIRootWindow.SetButtonActive(high, false);
        Stack.WindowClose(3);
        Assert.Equal([2], Stack.openDepth);
        Assert.Equal([true, true], Enabled(high));
        Assert.Equal([false, false], Enabled(panel));
        // Skips the two open lines, whose times are not checked here. After the close the top
        // depth is 2, so High is enabled and logged while Panel, at depth 0, stays disabled.
        Assert.Equal(["Close count:2", "Close:High,2"], Lines().Skip(2));
        Assert.True(Enabled(low).All(e => e));
    }

    [Fact]
    public void CloseOnAnEmptyStackDoesNothingAndCloseAlwaysPopsTheTop()
    {
        Window("Panel", 0, 0);
        Stack.WindowClose(1);
        Assert.Empty(Lines());

        Stack.WindowOpen(1, 1);
        Stack.WindowOpen(2, 2);
        Stack.WindowClose(1); // not the top: the top (2) goes all the same
        // The stack held 1 and 2; the close takes off the last entry whatever id it is given, so 1
        // is left.
        Assert.Equal([1], Stack.openID);
        Assert.Equal([1], Stack.openDepth);
        Assert.True(Stack.windowOpen);
    }

    [Fact]
    public void MessageBoxOpensItsFollowUpDialogOnceAfterClosing()
    {
        var boxGo = Window("MsgBox", 9, 3);
        var box = Box(boxGo);
        var textGo = new GameObject("Text");
        textGo.transform.SetParent(boxGo.transform, false);
        box.msgText = textGo.AddComponent<Text>();
        var dialogGo = Window("Login", 4, 2);
        var dialog = Dialog(dialogGo);
        // Hidden before the box opens, so that finding it active later shows the box opened it.
        dialogGo.SetActive(false);

        box.closeToContinueOpen = dialog;
        box.SetText("환영합니다");
        box.WindowOpen();
        Assert.Equal("환영합니다", box.msgText.text);
        Assert.True(boxGo.activeSelf);

        box.PressClose();
        Assert.False(boxGo.activeSelf);
        Assert.True(dialogGo.activeSelf);
        Assert.Equal([4], Stack.openID);
        // The follow-up is cleared once used. That is why opening and closing the box a second
        // time, below, leaves the login dialog hidden.
        Assert.Null(box.closeToContinueOpen);

        dialog.PressClose();
        box.WindowOpen();
        box.WindowClose();
        Assert.False(dialogGo.activeSelf);
        Assert.Empty(Stack.openID);
    }

    [Fact]
    public void WithoutACanvasTheStackStillCountsAndLogs()
    {
        Stack.rootUICanvas = null;
        Stack.WindowOpen(5, 1);
        Assert.True(Stack.windowOpen);
        var open = OpenLine(5, 1);
        Stack.WindowClose(5);
        Assert.False(Stack.windowOpen);
        // With no canvas there are no windows to hand the buttons back to, so no "Close:" line
        // follows the count.
        Assert.Equal([open, "Close count:1"], Lines());
    }

    public static TheoryData<KeyCode> DialogKeys => new() { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape };

    private void Tap(KeyCode key)
    {
        // Press and release are both queued before the script moves on. The second frame gives a
        // press that wrongly carried over a chance to act on the window the first frame opened.
        host.Headless().Script.PressKey(key).ReleaseKey(key).NextFrame();
        host.RunFrames(2);
    }

    [Theory]
    [MemberData(nameof(DialogKeys))]
    public void EnterOrEscapeClosesTheTopMessageBoxLikeItsButtonAndOnlyThatWindow(KeyCode key)
    {
        var boxGo = Window("MsgBox", 9, 3);
        var box = Box(boxGo);
        var dialogGo = Window("Login", 4, 2);
        var dialog = Dialog(dialogGo);
        var confirmed = 0;
        dialog.defaultButton = dialogGo.GetComponentInChildren<Button>();
        // The listener only counts. It does not close the dialog, so after Enter the dialog is
        // expected to be still open.
        dialog.defaultButton!.onClick.AddListener(() => confirmed++);
        dialogGo.SetActive(false);
        box.closeToContinueOpen = dialog;
        box.WindowOpen();
        host.RunFrames(1);

        // the box closes and hands over to the dialog, which the same key press leaves open
        Tap(key);
        Assert.False(boxGo.activeSelf);
        Assert.True(dialogGo.activeSelf);
        Assert.Equal([4], Stack.openID);
        Assert.Equal(0, confirmed);

        // on the dialog: Enter presses its default button, Escape closes it as its close button does
        Tap(key);
        var isEscape = key == KeyCode.Escape;
        Assert.Equal(isEscape ? 0 : 1, confirmed);
        Assert.Equal(!isEscape, dialogGo.activeSelf);
        // Escape takes id 4 off and leaves the stack empty; Enter leaves it there.
        Assert.Equal(isEscape ? [] : [4], Stack.openID);
    }

    [Fact]
    public void WithNoWindowOpenEscapeAndEnterDoNothing()
    {
        var dialogGo = Window("Login", 4, 2);
        var dialog = Dialog(dialogGo);
        var confirmed = 0;
        dialog.defaultButton = dialogGo.GetComponentInChildren<Button>();
        dialog.defaultButton!.onClick.AddListener(() => confirmed++);
        host.RunFrames(1);
        Tap(KeyCode.Escape);
        Tap(KeyCode.Return);
        Assert.True(dialogGo.activeSelf); // shown but never opened on the stack: not a window the keys act on
        Assert.Equal(0, confirmed);
        Assert.Empty(Stack.openID);
        Assert.False(host.QuitRequested);
    }

    [Fact]
    public void EnterDoesNotPressADisabledDefaultButton()
    {
        var dialogGo = Window("Login", 4, 2);
        var dialog = Dialog(dialogGo);
        var confirmed = 0;
        dialog.defaultButton = dialogGo.GetComponentInChildren<Button>();
        dialog.defaultButton!.onClick.AddListener(() => confirmed++);
        dialog.WindowOpen();
        // Must come after WindowOpen, since opening a window on the stack enables its buttons and
        // would undo this.
        dialog.defaultButton.enabled = false;
        host.RunFrames(1);
        Tap(KeyCode.Return);
        Assert.Equal(0, confirmed);
        Assert.True(dialogGo.activeSelf);
    }
}
