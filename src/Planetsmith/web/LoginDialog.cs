using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// Asks for an id and a password and hands them to the <see cref="DownloadLoginData"/> on the same
/// object; the password field masks what is typed. Nothing typed is trimmed.
/// </summary>
public sealed class LoginDialog : BaseWinDialog
{
    public InputField? idField;
    public InputField? passField;
    public MessageBoxDialog? msgBoxDialog;
    public RegisterDialog? registerDialog;

    private Global global = null!;

    /// <summary>Wires the session record (the gallery's root) beside the window stack and fade; the builder calls it.</summary>
    public void Init(Global global, UUIRootWindow windows, CameraFade fade)
    {
        this.global = global;
        Init(windows, fade);
    }

    /// <summary>Opens with an empty password (the id typed last stays), so nothing is typed after old text.</summary>
    public override void WindowOpen()
    {
        if (passField is not null) passField.text = "";
        base.WindowOpen();
    }

    /// <summary>Opens the dialog for work that needs a login; a successful login (or registration) runs it once.</summary>
    public void OpenToResume(Action resume)
    {
        if (GetComponent<DownloadLoginData>() is { } login) login.resumeOnce = resume;
        WindowOpen();
    }

    /// <summary>Closing without logging in drops the work that waited for it.</summary>
    public override void PressClose()
    {
        if (GetComponent<DownloadLoginData>() is { } login) login.resumeOnce = null;
        base.PressClose();
    }

    public void PressLogIn()
    {
        var id = idField?.text ?? "";
        var pass = passField?.text ?? "";
        if (id.Length == 0)
        {
            ShowMessage("Write Your ID");
            return;
        }
        if (pass.Length == 0)
        {
            ShowMessage("Write Your Password");
            return;
        }
        GetComponent<DownloadLoginData>()?.DownLoad(global.rootURL + "/login.aspx", id, pass);
    }

    /// <summary>Closes this dialog, then opens the registration dialog.</summary>
    public void PressRegisterDialog()
    {
        WindowClose();
        registerDialog?.WindowOpen();
    }

    private void ShowMessage(string text)
    {
        if (msgBoxDialog is null) return;
        msgBoxDialog.SetText(text);
        msgBoxDialog.WindowOpen();
    }
}
