/*
 * Builds the login, registration and save windows under a caller's canvas, fills in their
 * components, and returns them hidden for the scene to wire further. Create makes the registration
 * window first, because the login dialog refers to it, then gives it the DownloadLoginData that
 * sits on the login window. CreateToGallary stands apart from that pair; the editor scene calls it
 * and links the result to the login data itself. The message box comes from the caller and is
 * shared, so it must exist before either method is called.
 */
using System.Numerics;
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Scenes;

/// <summary>
/// The login, registration and save-to-gallery dialogs under a screen's canvas, hidden, wired to one
/// message box as a scene file would. They lie at depth 1, above the screen's panel and below the message box.
/// </summary>
public static class LoginDialogs
{
    /// <summary>
    /// Ids 20 to 22 stay clear of those the scenes give their own windows: 0 for the panel, 1 for
    /// the message box, 3 for help, 23 and 24 for the confirm dialogs.
    /// </summary>
    public const int LoginWindowId = 20;
    public const int RegisterWindowId = 21;
    public const int SaveWindowId = 22;
    /// <summary>
    /// Also used by the scenes for their confirm dialogs, so changing it moves those too; it has to
    /// stay below the message box's depth of 2.
    /// </summary>
    public const int DialogDepth = 1;

    private static readonly Color FieldColor = new(0.05f, 0.07f, 0.14f, 1f);
    private static readonly Color PlaceholderColor = new(0.55f, 0.6f, 0.72f, 1f);

    /// <summary>Both dialogs; the login dialog carries the <see cref="DownloadLoginData"/>.</summary>
    public static LoginDialog Create(ShellServices shell, Transform canvas, MessageBoxDialog box)
    {
        var register = CreateRegister(shell, canvas, box);

        var (root, panel) = ShellWidgets.CreateWindow(canvas, "LoginDialog", LoginWindowId, DialogDepth, new Vector2(640, 560), "로그인  Log in");
        var login = root.AddComponent<LoginDialog>();
        login.Init(shell.Global, shell.Windows, shell.Fade);
        // The component lives on the login window although the registration dialog holds the
        // reference. MainMenuScene and ModiScene both fetch it with GetComponent on the returned
        // dialog and use the result without a null check, so it must stay on this object.
        register.loginData = root.AddComponent<DownloadLoginData>();
        register.loginData.Init(shell.Global);
        login.idField = Field(panel, "IdField", 110, "ID", false);
        login.passField = Field(panel, "PassField", 10, "Password", true);
        login.msgBoxDialog = box;
        login.registerDialog = register;
        login.defaultButton = ShellWidgets.CreateButton(panel, "LoginButton", new Vector2(-140, -110), new Vector2(250, 80), "Log in");
        login.defaultButton.onClick.AddListener(login.PressLogIn);
        ShellWidgets.CreateButton(panel, "RegisterButton", new Vector2(140, -110), new Vector2(250, 80), "Register")
            .onClick.AddListener(login.PressRegisterDialog);
        ShellWidgets.CreateButton(panel, "CloseButton", new Vector2(0, -210), new Vector2(250, 72), "Close").onClick.AddListener(login.PressClose);
        // Hidden only once its components, fields and listeners are in place; the caller receives
        // an inactive window.
        root.SetActive(false);
        return login;
    }

    /// <summary>The save dialog of the editor: who saves, the title, save and close.</summary>
    public static ToGallaryDialog CreateToGallary(ShellServices shell, Transform canvas, MessageBoxDialog box, ModifyObject modify)
    {
        var (root, panel) = ShellWidgets.CreateWindow(canvas, "ToGallaryDialog", SaveWindowId, DialogDepth, new Vector2(640, 520), "갤러리에 저장  Save to gallery");
        var dialog = root.AddComponent<ToGallaryDialog>();
        dialog.Init(shell.Global, shell.Windows, shell.Fade);
        var idRect = UIFactory.CreateRect(panel, "IdText", new Vector2(0, 100), new Vector2(520, 50));
        dialog.idText = UIFactory.AddText(idRect, "", 28, ShellWidgets.TextColor, TextAnchor.MiddleCenter);
        dialog.titleField = Field(panel, "TitleField", 30, "Title", false);
        // The field's limit comes from the dialog class, as the hint text below does, so the title
        // rule is kept in one place.
        dialog.titleField.characterLimit = ToGallaryDialog.MaxTitleLength;
        var hint = UIFactory.CreateRect(panel, "TitleHint", new Vector2(0, -30), new Vector2(520, 32));
        UIFactory.AddText(hint, ToGallaryDialog.TitleHint, 20, PlaceholderColor, TextAnchor.MiddleLeft);
        dialog.msgBoxDialog = box;
        // The dialog is tied to this one sculpting controller, which is why the editor must create
        // its ModifyObject before calling here.
        dialog.modiObject = modify;
        var save = ShellWidgets.CreateButton(panel, "SaveTitleButton", new Vector2(-140, -110), new Vector2(250, 80), "Save");
        save.onClick.AddListener(dialog.PressRegister);
        dialog.defaultButton = save;
        ShellWidgets.CreateButton(panel, "SaveCloseButton", new Vector2(140, -110), new Vector2(250, 80), "Close").onClick.AddListener(dialog.PressClose);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Returns a dialog whose loginData is still unset; Create fills it in once the login window
    /// exists, so this is not usable on its own.
    /// </summary>
    private static RegisterDialog CreateRegister(ShellServices shell, Transform canvas, MessageBoxDialog box)
    {
        var (root, panel) = ShellWidgets.CreateWindow(canvas, "RegisterDialog", RegisterWindowId, DialogDepth, new Vector2(640, 640), "회원 가입  Register");
        var dialog = root.AddComponent<RegisterDialog>();
        dialog.Init(shell.Global, shell.Windows, shell.Fade);
        // The three fields sit 100 apart; at 76 high each, that leaves 24 between them. The
        // minimum lengths named in the placeholders are only text here and set no limit on the
        // fields.
        dialog.inputID = Field(panel, "InputID", 150, "ID (2+ characters)", false);
        dialog.inputPW = Field(panel, "InputPW", 50, "Password (4+ characters)", true);
        dialog.inputEmail = Field(panel, "InputEmail", -50, "E-mail", false);
        dialog.msgBoxDialog = box;
        dialog.defaultButton = ShellWidgets.CreateButton(panel, "RegisterButton", new Vector2(-140, -160), new Vector2(250, 80), "Register");
        dialog.defaultButton.onClick.AddListener(dialog.PressRegister);
        ShellWidgets.CreateButton(panel, "CloseButton", new Vector2(140, -160), new Vector2(250, 80), "Close").onClick.AddListener(dialog.PressClose);
        root.SetActive(false);
        return dialog;
    }

    private static InputField Field(Transform panel, string name, float y, string placeholder, bool password)
    {
        var field = UIFactory.CreateInputField(panel, name, new Vector2(0, y), new Vector2(520, 76), placeholder, 30,
            FieldColor, ShellWidgets.TextColor, PlaceholderColor);
        // Other fields keep the default content type; this one hides what is typed.
        if (password) field.contentType = InputContentType.Password;
        return field;
    }
}
