using System.Globalization;

namespace Planetsmith.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Shows one mask character per character typed.</summary>
    Password,
}

/// <summary>Editing keys the input field reacts to, pressed (or repeated) this frame.</summary>
[Flags]
public enum EditKeys
{
    None = 0,
    Backspace = 1,
    Delete = 2,
    Left = 4,
    Right = 8,
    Home = 16,
    End = 32,
    Enter = 64,
    Escape = 128,
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters (any script) go in at the caret,
/// backspace and delete remove one character, the arrows, Home and End move the caret, Enter
/// or a click elsewhere ends the edit. Lengths and the caret count text elements, so a Hangul
/// syllable is one character.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private float blink;

    /// <summary>The text widget that shows the content.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty and not focused.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; }
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in characters from the start.</summary>
    public int CaretPosition { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The content; setting it cuts it to the limit and runs the change listeners when it differs.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            CaretPosition = Math.Min(CaretPosition, Length(text));
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>What the text widget shows: the content, or the mask for a password.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, Length(text)) : text;

    /// <summary>Whether the caret is drawn this frame (it blinks while focused).</summary>
    public bool CaretVisible => IsFocused && blink % 1.06f < 0.53f;

    public void ActivateInputField()
    {
        if (IsFocused) return;
        IsFocused = true;
        CaretPosition = Length(text);
        blink = 0;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    internal override void PointerClick()
    {
        ActivateInputField();
    }

    /// <summary>Applies this frame's typing to the focused field.</summary>
    internal void Type(string typed, EditKeys keys, float deltaTime)
    {
        if (!IsFocused) return;
        blink += deltaTime;
        var elements = Elements(text);
        var caret = Math.Clamp(CaretPosition, 0, elements.Count);
        var changed = false;

        if (keys.HasFlag(EditKeys.Backspace) && caret > 0)
        {
            elements.RemoveAt(caret - 1);
            caret--;
            changed = true;
        }
        if (keys.HasFlag(EditKeys.Delete) && caret < elements.Count)
        {
            elements.RemoveAt(caret);
            changed = true;
        }
        if (keys.HasFlag(EditKeys.Left)) caret = Math.Max(0, caret - 1);
        if (keys.HasFlag(EditKeys.Right)) caret = Math.Min(elements.Count, caret + 1);
        if (keys.HasFlag(EditKeys.Home)) caret = 0;
        if (keys.HasFlag(EditKeys.End)) caret = elements.Count;

        foreach (var add in Elements(typed))
        {
            if (add.Length == 0 || char.IsControl(add[0])) continue;
            if (CharacterLimit > 0 && elements.Count >= CharacterLimit) break;
            elements.Insert(caret++, add);
            changed = true;
        }

        if (changed || caret != CaretPosition) blink = 0;
        CaretPosition = caret;
        if (changed)
        {
            text = string.Concat(elements);
            Refresh();
            OnValueChanged.Invoke(text);
        }
        if (keys.HasFlag(EditKeys.Enter) || keys.HasFlag(EditKeys.Escape)) DeactivateInputField();
    }

    /// <summary>Keeps the text and placeholder widgets in step with the content.</summary>
    internal void Refresh()
    {
        if (TextComponent is not null) TextComponent.Value = DisplayText;
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }

    /// <summary>The displayed text up to the caret, for placing the caret.</summary>
    internal string DisplayBeforeCaret => string.Concat(Elements(DisplayText).Take(CaretPosition));

    public override void Start() => Refresh();

    private string Limit(string v)
    {
        if (CharacterLimit <= 0) return v;
        var e = Elements(v);
        return e.Count <= CharacterLimit ? v : string.Concat(e.Take(CharacterLimit));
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
