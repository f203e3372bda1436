using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Dialogs;

/// <summary>
/// A one-line message box. When it closes it can hand over to another dialog
/// (<see cref="closeToContinueOpen"/>), which is forgotten at every close. Its one button closes it,
/// so while it is the top window Enter and Escape close it too.
/// </summary>
public sealed class MessageBoxDialog : Component
{
    public Text? msgText;
    public BaseWinDialog? closeToContinueOpen;
    /// <summary>Runs after the box has closed (and opened <see cref="closeToContinueOpen"/>); forgotten at every close too.</summary>
    public Action? closeToContinue;

    /// <summary>How far one notch of the mouse wheel moves a long message, in canvas units.</summary>
    public const float WheelStep = 40f;

    private UUIRootWindow windows = null!;
    private CameraFade fade = null!;

    /// <summary>Wires the window stack it opens on and the fade that keeps a leaving screen from opening it; the builder calls it.</summary>
    public void Init(UUIRootWindow windows, CameraFade fade) => (this.windows, this.fade) = (windows, fade);

    public void SetText(string str)
    {
        if (msgText is null) return;
        msgText.text = str;
        msgText.scroll = 0;
    }

    public void WindowOpen() => WindowDialog.Open(gameObject, windows, fade);

    public void WindowClose()
    {
        WindowDialog.Close(gameObject, windows);
        var (open, run) = (closeToContinueOpen, closeToContinue);
        closeToContinueOpen = null;
        closeToContinue = null;
        open?.WindowOpen();
        run?.Invoke();
    }

    /// <summary>The close button's handler.</summary>
    public void PressClose() => WindowClose();

    protected override void Update()
    {
        // a message longer than the box moves under the wheel
        if (msgText is not null && Input.mouseScrollDelta.Y != 0) msgText.scroll -= Input.mouseScrollDelta.Y * WheelStep;
        var (enter, escape) = windows.DialogKeys(gameObject);
        if (enter || escape) PressClose();
    }
}
