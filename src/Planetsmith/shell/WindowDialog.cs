using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>
/// The open and close that the dialogs share (<see cref="BaseWinDialog"/>, <see cref="MessageBoxDialog"/>):
/// show or hide the window's object and push or pop it on the window stack by its tag.
/// </summary>
internal static class WindowDialog
{
    /// <summary>Shows and pushes the window, unless the screen is fading out to another scene: a leaving screen opens nothing.</summary>
    internal static void Open(GameObject window, UUIRootWindow windows, CameraFade fade)
    {
        if (fade.fadeState is FadeState.FadingOut or FadeState.Dark)
        {
            Debug.Log("not opened while the screen changes: " + window.name);
            return;
        }
        window.SetActive(true);
        if (window.GetComponent<UUIWindowDepth>() is { } tag) windows.WindowOpen(tag.windowID, tag.depth, window);
    }

    /// <summary>Pops the stack with the window's id.</summary>
    internal static void Close(GameObject window, UUIRootWindow windows)
    {
        window.SetActive(false);
        if (window.GetComponent<UUIWindowDepth>() is { } tag) windows.WindowClose(tag.windowID);
    }
}
