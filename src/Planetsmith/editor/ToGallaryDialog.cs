using Planetsmith.Dialogs;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>Asks for the planet's title, shows who saves it, and hands the save to the editor.</summary>
public sealed class ToGallaryDialog : BaseWinDialog
{
    public const string WriteTitle = "Write title";

    public Text? idText;
    public InputField? titleField;
    public MessageBoxDialog? msgBoxDialog;
    public ModifyObject? modiObject;

    protected override void Start() => ShowUser();

    /// <summary>A login in the editor opens this dialog after the scene started, so the id is shown at every opening too.</summary>
    public override void WindowOpen()
    {
        ShowUser();
        base.WindowOpen();
    }

    private void ShowUser()
    {
        if (idText is not null) idText.text = Global.Instance.userID;
    }

    /// <summary>The save button: an empty title is refused; any other is sent as typed, blanks and all.</summary>
    public void PressRegister()
    {
        var title = titleField?.text ?? "";
        if (title.Length == 0)
        {
            if (msgBoxDialog is null) return;
            msgBoxDialog.SetText(WriteTitle);
            msgBoxDialog.WindowOpen();
            return;
        }
        WindowClose();
        modiObject?.SaveToGallary(title);
    }
}
