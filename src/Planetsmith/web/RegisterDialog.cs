using System.Collections;
using System.Globalization;
using System.Xml.Linq;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// Creates an account: an id of at least 2 characters, a password of at least 4, an e-mail of an address's
/// form or none. A new account is logged in at once through <see cref="loginData"/>. A taken id or a failed
/// transfer leaves the dialog open under its message.
/// </summary>
public sealed class RegisterDialog : BaseWinDialog
{
    public const int MinIdLength = 2;
    public const int MinPasswordLength = 4;
    public const string Registered = "Success Register Welcome!!";

    public InputField? inputID;
    public InputField? inputPW;
    public InputField? inputEmail;
    public MessageBoxDialog? msgBoxDialog;
    /// <summary>The login exchange that logs the new account in; none: registering does not log in.</summary>
    public DownloadLoginData? loginData;

    private Global global = null!;

    /// <summary>Wires the session record (the gallery's root) beside the window stack and fade; the builder calls it.</summary>
    public void Init(Global global, UUIRootWindow windows, CameraFade fade)
    {
        this.global = global;
        Init(windows, fade);
    }

    public const string WriteEmail = "Write a valid e-mail address, or none";

    /// <summary>Opens with empty fields, so nothing is typed after old text.</summary>
    public override void WindowOpen()
    {
        foreach (var field in (InputField?[])[inputID, inputPW, inputEmail])
            if (field is not null) field.text = "";
        base.WindowOpen();
    }

    public void PressRegister()
    {
        // Characters as the field holds them: a Hangul syllable is one.
        if (Length(inputID) < MinIdLength)
        {
            Show("Write Your ID At least 2 characters");
            return;
        }
        if (Length(inputPW) < MinPasswordLength)
        {
            Show("Write Your Password At least 4 characters");
            return;
        }
        if (inputEmail is { text.Length: > 0 } email && !IsEmailForm(email.text))
        {
            Show(WriteEmail);
            return;
        }
        StartCoroutine(RegisterUser(global.rootURL + "/RegisterUser.aspx"));
    }

    /// <summary>One "@" between a local part and a domain of dot-separated labels, no blanks, at most 254 characters.</summary>
    public static bool IsEmailForm(string text)
    {
        if (text.Length > 254 || text.Any(char.IsWhiteSpace) || text.Any(char.IsControl)) return false;
        var at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@')) return false;
        var labels = text[(at + 1)..].Split('.');
        return labels.Length >= 2 && labels.All(l => l.Length > 0);
    }

    public IEnumerator RegisterUser(string URL)
    {
        var (id, password) = (inputID?.text ?? "", inputPW?.text ?? "");
        var form = new WWWForm();
        form.AddField("user_id", id);
        form.AddField("user_pass", password);
        form.AddField("user_email", inputEmail?.text ?? "");
        var www = new WWW(URL, form);
        yield return www;

        if (www.error is { } failure)
        {
            Debug.LogError(failure);
            Show("Occur Error Register!!");
            yield break;
        }
        var flag = 1;
        if (!WebXml.TryRead(www.text, doc => flag = ReadResult(WebXml.Select(doc, "registeruser/result")), "registration"))
            yield break;
        if (flag == 1)
        {
            // the dialog stays open for another id
            Show("That ID is not available.");
            yield break;
        }
        if (loginData is null)
        {
            WindowClose();
            Show(Registered);
            yield break;
        }
        // logged in at once, so the save (or the gallery) that asked for an account goes on; the exchange closes this dialog
        yield return loginData.LoadXML(global.rootURL + "/login.aspx", id, password, Registered, this);
    }

    /// <summary>The flag of the first element; 1 (taken) when there is none.</summary>
    public int ReadResult(IReadOnlyList<XElement> nodes) => nodes.Count == 0 ? 1 : WebXml.Int(nodes[0], "flag");

    private static int Length(InputField? field) => field is null ? 0 : new StringInfo(field.text).LengthInTextElements;

    private void Show(string text)
    {
        if (msgBoxDialog is null) return;
        msgBoxDialog.SetText(text);
        msgBoxDialog.WindowOpen();
    }
}
