using Planetsmith.Dialogs;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>Asks for the planet's title, shows who saves it, and hands the save to the editor.</summary>
public sealed class ToGallaryDialog : BaseWinDialog
{
    public const string WriteTitle = "Write title";

    /// <summary>The longest title the gallery keeps, in characters (Unicode scalar values, as it counts them).</summary>
    public const int MaxTitleLength = 100;

    public const string TitleHint = "Up to 100 characters";
    public const string TitleTooLong = "The title can have at most 100 characters";

    public Text? idText;
    public InputField? titleField;
    public MessageBoxDialog? msgBoxDialog;
    public ModifyObject? modiObject;

    private Global global = null!;

    /// <summary>Wires the session record (who is logged in) beside the window stack and fade; the builder calls it.</summary>
    public void Init(Global global, UUIRootWindow windows, CameraFade fade)
    {
        this.global = global;
        Init(windows, fade);
    }

    protected override void Start() => ShowUser();

    /// <summary>A login in the editor opens this dialog after the scene started, so the id is shown at every opening too.</summary>
    public override void WindowOpen()
    {
        ShowUser();
        base.WindowOpen();
    }

    private void ShowUser()
    {
        if (idText is not null) idText.text = global.userID;
    }

    /// <summary>
    /// The save button: an empty title, or one of blanks only, is refused, and so is one longer than the gallery
    /// keeps (the field stops at 100 characters as it counts them, a few composed ones may still count more); any
    /// other is sent as typed, blanks and all.
    /// </summary>
    public void PressRegister()
    {
        var title = titleField?.text ?? "";
        if (string.IsNullOrWhiteSpace(title))
        {
            Show(WriteTitle);
            return;
        }
        if (title.EnumerateRunes().Count() > MaxTitleLength)
        {
            Show(TitleTooLong);
            return;
        }
        WindowClose();
        modiObject?.SaveToGallary(title);
    }

    private void Show(string text)
    {
        if (msgBoxDialog is null) return;
        msgBoxDialog.SetText(text);
        msgBoxDialog.WindowOpen();
    }
}
