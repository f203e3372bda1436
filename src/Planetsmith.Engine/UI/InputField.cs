using System.Globalization;

namespace Planetsmith.Engine.UI;

/// <summary>
/// Editing keys the input field reacts to, pressed this frame. Backspace and Enter are not among
/// them: they arrive in the typed text as '\b' and '\n', with the keyboard's repeat.
/// </summary>
[Flags]
internal enum EditKeys
{
    None = 0,
    Delete = 2,
    Left = 4,
    Right = 8,
    Home = 16,
    End = 32,
    Escape = 128,
    /// <summary>Moves the keyboard to the next input field.</summary>
    Tab = 256,
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters (any script) go in at the caret,
/// backspace ('\b' in the typed text) and delete remove one character, the arrows, Home and End move the caret, Enter
/// or a click elsewhere ends the edit. Lengths and the caret count text elements, so a Hangul
/// syllable is one character.
/// </summary>
public sealed class InputField : Selectable
{
    private string content = "";
    private float blink;

    /// <summary>The text widget that shows the content.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the field is empty and not focused.</summary>
    public Graphic? placeholder { get; set; }

    public InputContentType contentType { get; set; }
    public char asteriskChar { get; set; } = '*';

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public bool isFocused { get; private set; }

    /// <summary>How far the shown text is moved left to keep the caret in view, in screen pixels (text wider than the field).</summary>
    internal float scrollPixels;

    /// <summary>Shows text that only code writes: a click does not take the keyboard.</summary>
    public bool readOnly { get; set; }

    /// <summary>Caret position in characters from the start.</summary>
    public int caretPosition { get; private set; }

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>The content; setting it cuts it to the limit and runs the change listeners when it differs.</summary>
    public string text
    {
        get => content;
        set
        {
            var v = Limit(value ?? "");
            if (v == content) return;
            content = v;
            caretPosition = Math.Min(caretPosition, Length(content));
            Refresh();
            onValueChanged.Invoke(content);
        }
    }

    /// <summary>What the text widget shows: the content, or the mask for a password.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string(asteriskChar, Length(text)) : text;

    /// <summary>Whether the caret is drawn this frame (it blinks while focused).</summary>
    public bool CaretVisible => isFocused && blink % 1.06f < 0.53f;

    /// <summary>Gives this field the keyboard, taking it from any other field.</summary>
    public void ActivateInputField()
    {
        if (isFocused) return;
        EventSystem.TakeFocus(this);
        isFocused = true;
        caretPosition = Length(text);
        blink = 0;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(text);
    }

    internal override void PointerClick()
    {
        if (!readOnly) ActivateInputField();
    }

    /// <summary>Applies this frame's typing to the focused field.</summary>
    internal void Type(string typed, EditKeys keys, float deltaTime)
    {
        if (!isFocused) return;
        blink += deltaTime;
        var elements = Elements(text);
        var caret = Math.Clamp(caretPosition, 0, elements.Count);
        var changed = false;

        if (keys.HasFlag(EditKeys.Delete) && caret < elements.Count)
        {
            elements.RemoveAt(caret);
            changed = true;
        }
        if (keys.HasFlag(EditKeys.Left)) caret = Math.Max(0, caret - 1);
        if (keys.HasFlag(EditKeys.Right)) caret = Math.Min(elements.Count, caret + 1);
        if (keys.HasFlag(EditKeys.Home)) caret = 0;
        if (keys.HasFlag(EditKeys.End)) caret = elements.Count;

        var enter = false;
        foreach (var add in Elements(typed))
        {
            if (add == "\b")
            {
                if (caret > 0)
                {
                    elements.RemoveAt(--caret);
                    changed = true;
                }
                continue;
            }
            if (add is "\n" or "\r" or "\r\n")
            {
                enter = true;
                break;
            }
            if (add.Length == 0 || char.IsControl(add[0])) continue;
            if (characterLimit > 0 && elements.Count >= characterLimit) break;
            elements.Insert(caret++, add);
            changed = true;
        }

        if (changed || caret != caretPosition) blink = 0;
        caretPosition = caret;
        if (changed)
        {
            content = string.Concat(elements);
            Refresh();
            onValueChanged.Invoke(content);
        }
        if (enter || keys.HasFlag(EditKeys.Escape)) DeactivateInputField();
    }

    /// <summary>Keeps the text and placeholder widgets in step with the content.</summary>
    internal void Refresh()
    {
        if (textComponent is not null) textComponent.text = DisplayText;
        if (placeholder is not null) placeholder.enabled = text.Length == 0 && !isFocused;
    }

    /// <summary>The displayed text up to the caret, for placing the caret.</summary>
    internal string DisplayBeforeCaret => string.Concat(Elements(DisplayText).Take(caretPosition));

    protected internal override void Start() => Refresh();

    private string Limit(string v)
    {
        if (characterLimit <= 0) return v;
        var e = Elements(v);
        return e.Count <= characterLimit ? v : string.Concat(e.Take(characterLimit));
    }

    private static int Length(string s) => new StringInfo(s).LengthInTextElements;

    private static List<string> Elements(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add((string)e.Current);
        return list;
    }
}
