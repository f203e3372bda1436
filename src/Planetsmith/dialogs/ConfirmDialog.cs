using Planetsmith.Engine.UI;

namespace Planetsmith.Dialogs;

/// <summary>
/// A question with two answers. The first button is the safe answer and the one Enter presses; Escape
/// closes the dialog and does neither.
/// </summary>
public sealed class ConfirmDialog : BaseWinDialog
{
    public Text? questionText;
    public Button? otherButton;

    private Action? first;
    private Action? second;

    /// <summary>Opens the dialog; each answer closes it before it runs.</summary>
    public void Ask(Action firstAnswer, Action secondAnswer)
    {
        first = firstAnswer;
        second = secondAnswer;
        WindowOpen();
    }

    public void PressFirst() => Answer(first);

    public void PressSecond() => Answer(second);

    private void Answer(Action? answer)
    {
        first = second = null;
        WindowClose();
        answer?.Invoke();
    }
}
