using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Dialogs;

/// <summary>
/// Base of the dialogs: shows or hides its object and pushes or pops it on the window stack. While it
/// is the top window, Enter presses <see cref="defaultButton"/> and Escape closes it as its close button does.
/// </summary>
public class BaseWinDialog : Component
{
    /// <summary>The button Enter presses (the dialog's confirming button); none: Enter does nothing.</summary>
    public Button? defaultButton;

    private UUIRootWindow windows = null!;
    private CameraFade fade = null!;

    /// <summary>Wires the window stack it opens on and the fade that keeps a leaving screen from opening it; the builder calls it.</summary>
    public void Init(UUIRootWindow windows, CameraFade fade) => (this.windows, this.fade) = (windows, fade);

    /// <summary>Derived dialogs that have their own Update call this one too.</summary>
    protected override void Update()
    {
        var (enter, escape) = windows.DialogKeys(gameObject);
        if (escape) PressClose();
        else if (enter && defaultButton is { } b && b.IsInteractable()) b.onClick.Invoke();
    }

    public virtual void WindowOpen() => WindowDialog.Open(gameObject, windows, fade);

    public virtual void WindowClose() => WindowDialog.Close(gameObject, windows);

    /// <summary>The close button's handler.</summary>
    public virtual void PressClose() => WindowClose();
}
