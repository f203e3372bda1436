using System.Collections;
using System.Xml.Linq;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// The login exchange of the <see cref="LoginDialog"/> on the same object. A success stores the id,
/// exactly as typed, in <see cref="Global.userID"/> and closes the dialog; with <see cref="gallaryDialog"/> set, closing the
/// welcome message opens that dialog (the editor's save flow), and then <see cref="loggedIn"/> runs. A refusal or
/// a failed transfer shows its message over the dialog, which stays open for another try.
/// </summary>
public sealed class DownloadLoginData : Component
{
    /// <summary>Outcome of the latest exchange: the flag read, −2 after a failed transfer; non-zero is a success.</summary>
    public const int TransferFailed = -2;

    public BaseWinDialog? gallaryDialog;
    /// <summary>What the screen does once the user has read the welcome (the main menu opens the user's gallery).</summary>
    public Action? loggedIn;
    /// <summary>Work that waited for this login (a save the gallery refused for want of one): it runs after the welcome, once.</summary>
    public Action? resumeOnce;
    public int result;

    private Global global = null!;

    /// <summary>Wires the session record a success logs the user into; the builder calls it.</summary>
    public void Init(Global global) => this.global = global;

    public void DownLoad(string URL, string userid, string pass) => StartCoroutine(LoadXML(URL, userid, pass));

    /// <param name="url">The login exchange.</param>
    /// <param name="userid">The id as typed.</param>
    /// <param name="pass">The password as typed.</param>
    /// <param name="welcome">The message of a success; "Welcome " and the id unless given (a registration's own).</param>
    /// <param name="asking">The dialog a success closes (and whose routine this is); the login dialog unless given.</param>
    public IEnumerator LoadXML(string url, string userid, string pass, string? welcome = null, BaseWinDialog? asking = null)
    {
        yield return new WaitForEndOfFrame();
        var form = new WWWForm();
        form.AddField("user_id", userid);
        form.AddField("user_pass", pass);
        var www = new WWW(url, form);
        yield return www;

        var dialog = GetComponent<LoginDialog>();
        var box = dialog?.msgBoxDialog;
        if (www.error is { } failure)
        {
            Debug.LogError("ERROR: " + failure);
            result = TransferFailed;
            Show(box, "Occur Error Login!!");
            yield break;
        }

        var read = WebXml.TryRead(www.text, doc =>
        {
            var nodes = WebXml.Select(doc, "login/result");
            // An answer without a result is a refusal, never the success of an earlier exchange.
            if (nodes.Count == 0) result = 0;
            else ReadUserResult(nodes);
        }, "login");
        if (!read) yield break;

        if (result != 0)
        {
            if ((asking ?? dialog) is { gameObject.activeSelf: true } open) open.WindowClose();
            if (box is not null)
            {
                if (resumeOnce is not null) box.closeToContinue = resumeOnce;
                else
                {
                    if (gallaryDialog is not null) box.closeToContinueOpen = gallaryDialog;
                    box.closeToContinue = loggedIn;
                }
            }
            resumeOnce = null;
            Show(box, welcome ?? "Welcome " + userid);
            global.userID = userid;
        }
        else
        {
            Show(box, "Dismatch ID or P.W. try again");
        }
    }

    /// <summary>Each element's flag overwrites the outcome, so the last one decides; none leaves it as it was.</summary>
    public void ReadUserResult(IReadOnlyList<XElement> nodes)
    {
        foreach (var node in nodes) result = WebXml.Int(node, "flag");
    }

    private static void Show(MessageBoxDialog? box, string text)
    {
        if (box is null) return;
        box.SetText(text);
        box.WindowOpen();
    }
}
