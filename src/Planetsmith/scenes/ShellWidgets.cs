using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// Pieces of the shell that several scenes share, built as a scene file would: the message box
/// window, the loading-mark template, and the look of the shell's buttons. Sizes are units of
/// the reference canvas, the size of the start screen.
/// </summary>
public static class ShellWidgets
{
    public static readonly Vector2 ReferenceResolution = new(UUIGameStart.ScreenWidth, UUIGameStart.ScreenHeight);
    public static readonly Color TextColor = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Color ButtonColor = new(0.29f, 0.47f, 0.86f, 1f);

    // pictures shared by every host, made once even when hosts start in parallel
    private static readonly Lazy<Sprite> panelSprite = new(() => Sliced(UiTextures.RoundedPanel(96, 96, 28,
        new Color(0.1f, 0.13f, 0.24f, 0.96f), new Color(0.55f, 0.68f, 0.95f, 1f), 4, "panel"), 34));
    private static readonly Lazy<Sprite> buttonSprite = new(() => Sliced(UiTextures.RoundedPanel(64, 64, 24,
        new Color(1f, 1f, 1f, 1f), new Color(0.86f, 0.9f, 1f, 1f), 3, "button"), 28));
    private static readonly Lazy<Texture2D[]> markFrames = new(() => UiTextures.LoadingMarkFrames());

    /// <summary>Panels: dark blue glass with a light rim, sliced so any size keeps its round corners.</summary>
    public static Sprite PanelSprite => panelSprite.Value;

    /// <summary>A rounded white button face, tinted by the button's colour.</summary>
    public static Sprite ButtonSprite => buttonSprite.Value;

    private static Sprite Sliced(Texture2D t, float border) =>
        new(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), new Vector4(border));

    private static Image SlicedImage(RectTransform rt, Sprite sprite, Color color)
    {
        var img = UIFactory.AddImage(rt, sprite, color);
        img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>The spinner frames every loading mark shows.</summary>
    public static Texture2D[] LoadingFrames => markFrames.Value;

    /// <summary>The template the main menu makes the lasting loading mark from.</summary>
    public static Template LoadingMarkTemplate { get; } = new(ObjectNames.LoadingMark, () =>
    {
        var go = new GameObject(ObjectNames.LoadingMark);
        var mark = go.AddComponent<LoadingMark>();
        mark.textures = LoadingFrames;
        mark.pos = MarkPos.CENTER;
        return go;
    });

    /// <summary>A loading mark that turns from now on, named <paramref name="name"/>.</summary>
    public static LoadingMark ShowLoadingMark(string name)
    {
        var go = EngineObject.Instantiate(LoadingMarkTemplate);
        go.name = name;
        var mark = go.GetComponent<LoadingMark>()!;
        mark.action = true;
        return mark;
    }

    /// <summary>
    /// A hidden message box under the canvas: tagged window, panel, one line of text and a close
    /// button wired to <see cref="MessageBoxDialog.PressClose"/>.
    /// </summary>
    public static MessageBoxDialog CreateMessageBox(ShellServices shell, Transform canvas, int windowId, int depth)
    {
        var root = UIFactory.CreateStretched(canvas, ObjectNames.MessageBox);
        var tag = root.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = windowId;
        tag.depth = depth;
        // A dimmed backdrop that also keeps presses from reaching what lies below.
        UIFactory.AddImage(root, null, new Color(0f, 0f, 0f, 0.45f));

        var panel = UIFactory.CreateRect(root.transform, "Panel", new Vector2(0, 40), new Vector2(640, 300));
        SlicedImage(panel, PanelSprite, Color.white);
        var textRect = UIFactory.CreateRect(panel.transform, "MsgText", Vector2.Zero, Vector2.One, new(0.5f, 1f),
            new Vector2(0, -36), new Vector2(-64, -140));
        var text = UIFactory.AddText(textRect, "", 30, TextColor, TextAnchor.MiddleCenter);
        // a long message (a notice of any length) stays inside the box and scrolls
        text.clip = true;

        var close = CreateButton(panel.transform, "CloseButton", new Vector2(0, -88), new Vector2(220, 76), "OK");

        var box = root.gameObject.AddComponent<MessageBoxDialog>();
        box.Init(shell.Windows, shell.Fade);
        box.msgText = text;
        close.onClick.AddListener(box.PressClose);
        root.gameObject.SetActive(false);
        return box;
    }

    /// <summary>A stretched, tagged, hidden-by-the-caller window root with a dimmed backdrop (which keeps presses from what lies below) and a panel with a title.</summary>
    public static (GameObject Root, Transform Panel) CreateWindow(Transform canvas, string name, int id, int depth, Vector2 size, string title)
    {
        var root = UIFactory.CreateStretched(canvas, name);
        var tag = root.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = id;
        tag.depth = depth;
        UIFactory.AddImage(root, null, new Color(0f, 0f, 0f, 0.45f));
        var panel = UIFactory.CreateRect(root.transform, "Panel", new Vector2(0, 60), size);
        SlicedImage(panel, PanelSprite, Color.white);
        var titleRect = UIFactory.CreateRect(panel.transform, "Title", new Vector2(0, size.Y / 2 - 56), new Vector2(size.X - 60, 60));
        UIFactory.AddText(titleRect, title, 34, TextColor, TextAnchor.MiddleCenter);
        return (root.gameObject, panel.transform);
    }

    /// <summary>A hidden two-answer question at <paramref name="depth"/>; the first answer is the safe one.</summary>
    public static ConfirmDialog CreateConfirm(ShellServices shell, Transform canvas, string name, int id, int depth, string question, string firstLabel,
        string secondLabel)
    {
        var (root, panel) = CreateWindow(canvas, name, id, depth, new Vector2(640, 380), question);
        var dialog = root.AddComponent<ConfirmDialog>();
        dialog.Init(shell.Windows, shell.Fade);
        dialog.questionText = panel.Find("Title")!.GetComponent<Text>();
        dialog.defaultButton = CreateButton(panel, ButtonName(firstLabel), new Vector2(-150, -70), new Vector2(270, 80), firstLabel);
        dialog.defaultButton.onClick.AddListener(dialog.PressFirst);
        dialog.otherButton = CreateButton(panel, ButtonName(secondLabel), new Vector2(150, -70), new Vector2(270, 80), secondLabel);
        dialog.otherButton.onClick.AddListener(dialog.PressSecond);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The scene switcher, wired, on the object that holds it.</summary>
    public static NextStageMgr AddSwitcher(GameObject holder, ShellServices shell)
    {
        var switcher = holder.AddComponent<NextStageMgr>();
        switcher.Init(shell.Global, shell.Fade, shell.Windows);
        return switcher;
    }

    /// <summary>"Keep editing" → "KeepEditingButton".</summary>
    private static string ButtonName(string label) =>
        string.Concat(label.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..])) + "Button";

    /// <summary>A shell button with the shared look.</summary>
    public static Button CreateButton(Transform parent, string name, Vector2 centre, string label) =>
        CreateButton(parent, name, centre, new Vector2(420, 92), label);

    public static Button CreateButton(Transform parent, string name, Vector2 centre, Vector2 size, string label)
    {
        var button = UIFactory.CreateButton(parent, name, centre, size, ButtonSprite, ButtonColor, label, 30, Color.white);
        button.image!.type = ImageType.Sliced;
        return button;
    }
}
