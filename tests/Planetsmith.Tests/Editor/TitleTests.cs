/*
 * Checks the limits on a gallery title in the save dialog, which OpenSaveDialog reaches through
 * the save button. One test types through scripted input, where the field itself cuts the text;
 * the other assigns the text directly, so that the check made on saving is what refuses it.
 */
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;
using Planetsmith.Tests.Web;

namespace Planetsmith.Tests.Editor;

public sealed class TitleTests : IDisposable
{
    private readonly EditorHost editor = new();

    public void Dispose() => editor.Dispose();

    private InputField OpenSaveDialog()
    {
        // A user ID and a stroke must both come before the click; without them the save button
        // opens the login dialog or the nothing-to-save message instead.
        Global.Instance.userID = "titler";
        editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 10);
        editor.Click("SaveButton");
        Assert.NotNull(GameObject.Find("ToGallaryDialog"));
        return GameObject.Find("TitleField")!.GetComponent<InputField>()!;
    }

    [Fact]
    public void TheTitleFieldTakesAsManyCharactersAsTheGalleryKeepsAndSaysSo()
    {
        var field = OpenSaveDialog();
        editor.Click("TitleField");
        // 101 characters are typed, one over the limit, so only the last x is lost. The Korean
        // letters take several bytes each in UTF-8, which shows that the limit does not count
        // bytes.
        editor.Script.Type(new string('가', 60) + new string('x', 41)).NextFrame();
        editor.Host.RunFrame();
        Assert.Equal(new string('가', 60) + new string('x', 40), field.text);
        Assert.Equal(ToGallaryDialog.TitleHint, GameObject.Find("TitleHint")!.GetComponent<Text>()!.text);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { " ", ToGallaryDialog.WriteTitle },
        { "   \u3000 ", ToGallaryDialog.WriteTitle },
        // a hundred characters as the field counts them, more as the gallery does
        { string.Concat(Enumerable.Repeat("e\u0301", 100)), ToGallaryDialog.TitleTooLong },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ATitleOfBlanksOrLongerThanTheGalleryKeepsIsRefusedAndTheDialogStays(string title, string message)
    {
        var field = OpenSaveDialog();
        field.text = title;
        editor.Click("SaveTitleButton");
        Assert.Equal(message, GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text);
        Assert.NotNull(GameObject.Find("ToGallaryDialog"));
        Assert.NotNull(GameObject.Find("ToolPanel"));
    }
}
