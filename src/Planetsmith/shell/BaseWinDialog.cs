using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>Base of the dialogs: shows or hides its object and pushes or pops it on the window stack.</summary>
public class BaseWinDialog : Component
{
    public virtual void WindowOpen() => WindowDialog.Open(gameObject);

    public virtual void WindowClose() => WindowDialog.Close(gameObject);

    /// <summary>The close button's handler.</summary>
    public virtual void PressClose() => WindowClose();
}
