using System.Numerics;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.UI;

/// <summary>Pointer and keyboard input of one frame as the user interface sees it.</summary>
internal readonly record struct UiInput(PointerState Pointer, string Typed, EditKeys Keys, float DeltaTime);

/// <summary>
/// Routes the pointer and the keyboard to the retained widgets and lays them out for drawing.
/// A press goes to the topmost widget under the pointer (immediate-mode GUI controls lie above
/// all canvases); whatever the pointer is over belongs to the user interface, and
/// <see cref="IsPointerOverControl"/> tells the 3-D scene so. Main thread only.
/// </summary>
public static class EventSystem
{
    private static UiState State => World.Current.Ui;

    /// <summary>The pointer is over a widget or GUI control this frame: a press here is not for the 3-D scene.</summary>
    public static bool IsPointerOverControl => State.OverControl;

    /// <summary>The input field that has the keyboard, if any.</summary>
    public static InputField? Focused => State.Focused is { isFocused: true } f ? f : null;

    /// <summary>Whether a screen point (pixels from the top-left) is over a widget or GUI control.</summary>
    public static bool IsOverControl(Vector2 screenPoint) =>
        World.Current.Gui.IsPointerOverControl(screenPoint) || Hit(screenPoint).Hit;

    /// <summary>Handles one frame of input: hover, press, drag, click, focus and typing.</summary>
    internal static void Process(UiInput input)
    {
        var world = World.Current;
        var state = world.Ui;
        var p = input.Pointer;
        var overGui = world.Gui.IsPointerOverControl(p.Position);
        var (hit, owner, canvas) = overGui ? (false, null, null) : Hit(p.Position);
        state.OverControl = overGui || hit;

        foreach (var s in AllSelectables()) s.Hovered = false;
        if (owner is not null && owner.IsInteractable()) owner.Hovered = true;

        if (state.Pressed is { } stale && !stale.IsInteractable())
        {
            stale.Pressed = false;
            state.Pressed = null;
        }

        if (p.Down)
        {
            var target = owner is not null && owner.IsInteractable() ? owner : null;
            if (Focused is { } f && f != target) f.DeactivateInputField();
            state.Pressed = target;
            if (target is not null)
            {
                target.Pressed = true;
                target.PointerDown(canvas!.FromScreen(p.Position));
            }
        }
        else if (p.Held && state.Pressed is { } dragged)
        {
            var c = CanvasOf(dragged);
            if (c is not null) dragged.PointerDrag(c.FromScreen(p.Position));
        }

        if (p.Up && state.Pressed is { } releasedOn)
        {
            releasedOn.Pressed = false;
            state.Pressed = null;
            if (owner == releasedOn && releasedOn.IsInteractable()) releasedOn.PointerClick();
        }
        else if (!p.Held && state.Pressed is { } dropped)
        {
            dropped.Pressed = false;
            state.Pressed = null;
        }

        if (Focused is { } edit)
        {
            if (!edit.IsInteractable()) edit.DeactivateInputField();
            else if (input.Keys.HasFlag(EditKeys.Tab)) FocusNext(edit);
            else edit.Type(input.Typed, input.Keys, input.DeltaTime);
        }
    }

    /// <summary>Draw commands of every active canvas, back to front.</summary>
    internal static List<DrawCommand> BuildDrawList()
    {
        var list = new List<DrawCommand>();
        foreach (var canvas in Canvas.Active)
        {
            var tints = new Dictionary<Graphic, Color>();
            var hidden = new HashSet<Graphic>();
            var carets = new Dictionary<Graphic, InputField>();
            foreach (var s in Selectables(canvas.gameObject))
            {
                // A disabled widget dims all of itself (its label too), not just its face.
                if (!s.enabled)
                    foreach (var g in s.gameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
                        tints[g] = s.disabledColor;
                if (s.targetGraphic is not null) tints[s.targetGraphic] = s.StateTint;
                if (s is Toggle { graphic: { } check, isOn: false }) hidden.Add(check);
                if (s is InputField { textComponent: { } tc } field) carets[tc] = field;
            }
            foreach (var go in Walk(canvas.gameObject))
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt is null) continue;
                var (_, canvasRect, scale) = rt.Layout();
                var screen = canvas.ToScreen(canvasRect);
                foreach (var g in go.GetComponents<Graphic>())
                {
                    if (!g.enabled || hidden.Contains(g)) continue;
                    var tint = tints.TryGetValue(g, out var t) ? t : Color.white;
                    var emitted = list.Count;
                    g.Emit(list, screen, tint, canvas.scaleFactor * scale.Y);
                    if (g is not Text text || !carets.TryGetValue(g, out var field)) continue;
                    var scroll = Scroll(text, field, screen, canvas.scaleFactor * scale.Y);
                    if (scroll is { } shifted && list.Count > emitted) list[emitted] = Shifted(list[emitted], shifted, screen);
                    if (field.CaretVisible) list.Add(Caret(text, field, screen, canvas.scaleFactor * scale.Y, scroll));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// How far a field's text is moved left when it is wider than the field: while the field has the keyboard,
    /// just far enough to keep the caret inside; otherwise the text shows from its start. Null when it fits.
    /// </summary>
    private static float? Scroll(Text text, InputField field, Rect screen, float pixelScale)
    {
        var size = text.fontSize * pixelScale;
        var font = text.font ?? Fonts.Main;
        var total = font.Measure(field.DisplayText, size);
        if (total <= screen.width)
        {
            field.scrollPixels = 0;
            return null;
        }
        if (!field.isFocused) field.scrollPixels = 0;
        else
        {
            var caret = font.Measure(field.DisplayBeforeCaret, size);
            var margin = MathF.Max(1f, size / 14f);
            if (caret - field.scrollPixels > screen.width - margin) field.scrollPixels = caret - screen.width + margin;
            if (caret < field.scrollPixels) field.scrollPixels = caret;
        }
        field.scrollPixels = Math.Clamp(field.scrollPixels, 0, total - screen.width + MathF.Max(1f, size / 14f));
        return field.scrollPixels;
    }

    // The text laid out from the field's left edge, moved by the scroll, and clipped to the field.
    private static DrawCommand Shifted(DrawCommand text, float scroll, Rect screen) => text with
    {
        Rect = new Rect(screen.x - scroll, screen.y, screen.width + scroll + 1, screen.height),
        Anchor = (TextAnchor)((int)text.Anchor / 3 * 3),
        Clip = screen,
    };

    private static DrawCommand Caret(Text text, InputField field, Rect screen, float pixelScale, float? scroll)
    {
        var size = text.fontSize * pixelScale;
        var font = text.font ?? Fonts.Main;
        var lines = TextLayout.Layout(font, field.DisplayText.Length == 0 ? " " : field.DisplayText, size,
            screen.width, screen.height, text.alignment, wrap: false);
        var line = lines[0];
        var x = scroll is { } shift
            ? screen.x - shift + font.Measure(field.DisplayBeforeCaret, size)
            : screen.x + (field.DisplayText.Length == 0 ? line.X : line.X + font.Measure(field.DisplayBeforeCaret, size));
        var h = FontFace.LineHeight(size);
        return new DrawCommand
        {
            Kind = DrawKind.Texture, Rect = new Rect(x, screen.y + line.Y, MathF.Max(1f, size / 14f), h), Color = text.color,
        };
    }

    // Topmost hit at a screen point: whether anything of the UI is there, the widget that owns it, and its canvas.
    private static (bool Hit, Selectable? Owner, Canvas? Canvas) Hit(Vector2 screenPoint)
    {
        foreach (var canvas in Enumerable.Reverse(Canvas.Active))
        {
            var point = canvas.FromScreen(screenPoint);
            GameObject? top = null;
            foreach (var go in Walk(canvas.gameObject))
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt is null || go == canvas.gameObject) continue;
                var targets = go.GetComponents<Graphic>().Any(g => g.enabled && g.raycastTarget) ||
                              go.GetComponent<Selectable>() is not null;
                if (targets && rt.canvasRect.Contains(point)) top = go;
            }
            if (top is not null) return (true, OwnerOf(top), canvas);
        }
        return (false, null, null);
    }

    private static Selectable? OwnerOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Selectable>() is { } s) return s;
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static Canvas? CanvasOf(Component c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    // Active objects under a root, in drawing order (parents before children, siblings in order).
    private static IEnumerable<GameObject> Walk(GameObject root)
    {
        if (!root.activeSelf) yield break;
        yield return root;
        foreach (var child in root.transform.children.ToList())
            foreach (var go in Walk(child.gameObject))
                yield return go;
    }

    private static IEnumerable<Selectable> Selectables(GameObject root) =>
        Walk(root).SelectMany(go => go.GetComponents<Selectable>());

    private static IEnumerable<Selectable> AllSelectables() =>
        Canvas.Active.SelectMany(c => Selectables(c.gameObject));

    // Tab: the next interactable input field in drawing order, round to the first.
    private static void FocusNext(InputField current)
    {
        var fields = AllSelectables().OfType<InputField>().Where(f => f.IsInteractable()).ToList();
        var i = fields.IndexOf(current);
        if (fields.Count < 2 || i < 0) return;
        fields[(i + 1) % fields.Count].ActivateInputField();
    }

    /// <summary>The field that takes the keyboard now; the one that had it ends its edit.</summary>
    internal static void TakeFocus(InputField field)
    {
        var state = State;
        if (state.Focused is { isFocused: true } previous && previous != field) previous.DeactivateInputField();
        state.Focused = field;
    }
}
