using System.Collections;
using System.Xml.Linq;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// The login exchange of the <see cref="LoginDialog"/> on the same object. A success stores the id,
/// exactly as typed, in <see cref="Global.userID"/>; with <see cref="gallaryDialog"/> set, closing the
/// welcome message opens that dialog (the editor's save flow).
/// </summary>
public sealed class DownloadLoginData : Component
{
    /// <summary>Outcome of the latest exchange: the flag read, −2 after a failed transfer; non-zero is a success.</summary>
    public const int TransferFailed = -2;

    public BaseWinDialog? gallaryDialog;
    public int result;

    public void DownLoad(string URL, string userid, string pass) => StartCoroutine(LoadXML(URL, userid, pass));

    public IEnumerator LoadXML(string url, string userid, string pass)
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
            dialog?.WindowClose();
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
        dialog?.WindowClose();

        if (result != 0)
        {
            if (gallaryDialog is not null && box is not null) box.closeToContinueOpen = gallaryDialog;
            Show(box, "Welcome " + userid);
            Global.Instance.userID = userid;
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
