using System.Collections;
using System.Globalization;
using System.Xml.Linq;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// Creates an account: an id of at least 2 characters, a password of at least 4, an e-mail sent as
/// typed. Registering does not log in.
/// </summary>
public sealed class RegisterDialog : BaseWinDialog
{
    public const int MinIdLength = 2;
    public const int MinPasswordLength = 4;

    public InputField? inputID;
    public InputField? inputPW;
    public InputField? inputEmail;
    public MessageBoxDialog? msgBoxDialog;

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
        StartCoroutine(RegisterUser(Global.Instance.rootURL + "/RegisterUser.aspx"));
    }

    public IEnumerator RegisterUser(string URL)
    {
        var form = new WWWForm();
        form.AddField("user_id", inputID?.text ?? "");
        form.AddField("user_pass", inputPW?.text ?? "");
        form.AddField("user_email", inputEmail?.text ?? "");
        var www = new WWW(URL, form);
        yield return www;

        if (www.error is { } failure)
        {
            Debug.LogError(failure);
            WindowClose();
            Show("Occur Error Register!!");
            yield break;
        }
        var flag = 1;
        if (!WebXml.TryRead(www.text, doc => flag = ReadResult(WebXml.Select(doc, "registeruser/result")), "registration"))
            yield break;
        WindowClose();
        Show(flag == 1 ? "That ID is not available." : "Success Register Welcome!!");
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
