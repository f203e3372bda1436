using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Web;

/// <summary>What a person does with the dialogs: type into a field, read the message box.</summary>
internal static class DialogSteps
{
    /// <summary>Clears the field, then clicks it and types, as a person would.</summary>
    public static void Type(this EngineHost host, string field, string text)
    {
        GameObject.Find(field)!.GetComponent<InputField>()!.text = "";
        host.Press(field);
        if (text.Length > 0)
        {
            host.Headless().Script.Type(text).NextFrame();
            host.RunFrame();
        }
    }

    /// <summary>Waits for the message box and returns its text.</summary>
    public static string Message(this EngineHost host)
    {
        host.RunUntil("the message box opened", () => GameObject.Find("MessageBox") is not null, MenuHost.NetworkWait);
        return GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text;
    }
}
