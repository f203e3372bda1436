using System.Globalization;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;

namespace Planetsmith.Shell;

/// <summary>
/// The stack of open windows. Opening a window disables the buttons of every tagged window of
/// lower depth; closing the top one enables the buttons of the windows at the new top depth.
/// One per host (a host service); it survives scene changes, and <see cref="rootUICanvas"/> is set by each
/// screen when it starts. Main thread only.
/// </summary>
public sealed class UUIRootWindow
{
    /// <summary>The current scene's "Canvas" object, whose direct children carry the window tags.</summary>
    public GameObject? rootUICanvas;
    public bool windowOpen;
    public readonly List<int> openDepth = new();
    public readonly List<int> openID = new();
    // the window object of each entry, when its dialog pushed it (null for a bare id and depth)
    private readonly List<GameObject?> openWindow = new();

    internal UUIRootWindow() { }

    /// <summary>The current host's stack. The screens are handed it by their builders instead.</summary>
    [FixedName]
    public static UUIRootWindow Instance => EngineHost.Current.Services.Require<UUIRootWindow>();

    /// <summary>True when some entry of the stack has both this id and this depth.</summary>
    public bool FindOpen(int winID, int winDepth)
    {
        for (var i = 0; i < openID.Count; i++)
            if (openID[i] == winID && openDepth[i] == winDepth) return true;
        return false;
    }

    public void WindowOpen(int winID, int winDepth) => WindowOpen(winID, winDepth, null);

    internal void WindowOpen(int winID, int winDepth, GameObject? window)
    {
        if (FindOpen(winID, winDepth)) return;
        windowOpen = true;
        openDepth.Add(winDepth);
        openID.Add(winID);
        openWindow.Add(window);
        Debug.Log("open count:" + winID + "," + winDepth + ".." + Plain(Time.realtimeSinceStartup));
        foreach (var (child, tag) in TaggedChildren())
        {
            if (tag.windowID == winID) SetButtonActive(child, true);
            else if (tag.depth < winDepth) SetButtonActive(child, false);
        }
    }

    /// <summary>Pops the top window, whatever <paramref name="winID"/> says, and re-enables the new top depth.</summary>
    public void WindowClose(int winID)
    {
        var n = openDepth.Count;
        if (n == 0) return;
        Debug.Log("Close count:" + n);
        openDepth.RemoveAt(n - 1);
        openID.RemoveAt(n - 1);
        openWindow.RemoveAt(n - 1);
        var topDepth = 0;
        if (openDepth.Count == 0) windowOpen = false;
        else topDepth = openDepth[^1];
        foreach (var (child, tag) in TaggedChildren())
        {
            if (tag.windowID == winID || tag.depth != topDepth) continue;
            SetButtonActive(child, true);
            Debug.Log("Close:" + child.name + "," + tag.depth);
        }
    }

    /// <summary>
    /// After a change of scene: forgets the entries whose window went with the old scene, so a window
    /// nobody can see or close never keeps the new screen modal.
    /// </summary>
    public void DropGoneWindows()
    {
        for (var i = openID.Count - 1; i >= 0; i--)
        {
            if (openWindow[i] is not { } w || w) continue;
            Debug.Log("Gone:" + openID[i] + "," + openDepth[i]);
            openDepth.RemoveAt(i);
            openID.RemoveAt(i);
            openWindow.RemoveAt(i);
        }
        windowOpen = openID.Count > 0;
    }

    /// <summary>Sets the enabled flag of every button below <paramref name="parent"/> (not of parent itself), inactive objects too.</summary>
    public static void SetButtonActive(GameObject parent, bool v)
    {
        for (var i = 0; i < parent.transform.childCount; i++)
        {
            var child = parent.transform.GetChild(i).gameObject;
            var button = child.GetComponent<Button>();
            if (button is not null) button.enabled = v;
            SetButtonActive(child, v);
        }
    }

    // the frame in which a window last answered Enter or Escape: one key press acts on one window
    private int keysFrame = -1;

    /// <summary>
    /// The dialog keys of this frame for <paramref name="window"/>: Enter and Escape when it is the top
    /// window and no other window answered them this frame (a window opened by Enter must not take it too).
    /// </summary>
    internal (bool Enter, bool Escape) DialogKeys(GameObject window)
    {
        var enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        var escape = Input.GetKeyDown(KeyCode.Escape);
        if (!enter && !escape) return default;
        if (openID.Count == 0 || keysFrame == Time.frameCount) return default;
        if (window.GetComponent<UUIWindowDepth>() is not { } tag || tag.windowID != openID[^1] || tag.depth != openDepth[^1]) return default;
        keysFrame = Time.frameCount;
        return (enter, escape);
    }

    /// <summary>
    /// Escape for the screen itself: pressed this frame with no window open and not answered by one; the
    /// window it opens does not take it too.
    /// </summary>
    internal bool ScreenEscape()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || openID.Count > 0 || keysFrame == Time.frameCount) return false;
        keysFrame = Time.frameCount;
        return true;
    }

    private List<(GameObject Child, UUIWindowDepth Tag)> TaggedChildren()
    {
        var list = new List<(GameObject, UUIWindowDepth)>();
        if (rootUICanvas is null) return list;
        for (var i = 0; i < rootUICanvas.transform.childCount; i++)
        {
            var child = rootUICanvas.transform.GetChild(i).gameObject;
            if (child.GetComponent<UUIWindowDepth>() is { } tag) list.Add((child, tag));
        }
        return list;
    }

    private static string Plain(float seconds) => seconds.ToString("0.#########", CultureInfo.InvariantCulture);
}
