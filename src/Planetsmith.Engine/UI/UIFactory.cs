using System.Numerics;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Engine.UI;

/// <summary>
/// Builds widget objects the way a scene file would lay them out: a rect transform placed by
/// anchors, pivot, position and size, plus the widget's components wired to their children.
/// </summary>
public static class UIFactory
{
    /// <summary>The scene's root canvas, named "Canvas", scaled from a reference resolution.</summary>
    public static Canvas CreateCanvas(Vector2 referenceResolution, string name = "Canvas")
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = referenceResolution;
        // a resized window of another shape still shows every widget of the layout
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>An empty widget object under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A widget of a fixed size centred on a point relative to the parent's centre.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 centre, Vector2 size) =>
        CreateRect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), centre, size);

    /// <summary>A widget stretched over its parent.</summary>
    public static RectTransform CreateStretched(Transform parent, string name)
    {
        var rt = CreateRect(parent, name, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static Image AddImage(RectTransform rt, Sprite? sprite, Color color)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    public static Text AddText(RectTransform rt, string text, int fontSize, Color color, TextAnchor alignment)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, Vector2 centre, Vector2 size, Sprite? sprite, Color color,
        string label, int fontSize, Color labelColor)
    {
        var rt = CreateRect(parent, name, centre, size);
        var img = AddImage(rt, sprite, color);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (label.Length > 0) AddText(CreateStretched(rt.transform, "Text"), label, fontSize, labelColor, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>A horizontal slider: background, a fill area child "Fill" and a handle child "Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 centre, Vector2 size, float min, float max, bool wholeNumbers,
        Color track, Color fill, Color handle)
    {
        var rt = CreateRect(parent, name, centre, size);
        AddImage(rt, null, track);
        var fillRect = CreateRect(rt.transform, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        AddImage(fillRect, null, fill).raycastTarget = false;
        var handleRect = CreateRect(rt.transform, "Handle", Vector2.Zero, new Vector2(0, 1), new(0.5f, 0.5f), Vector2.Zero,
            new Vector2(size.Y, size.Y * 0.6f));
        var handleImg = AddImage(handleRect, null, handle);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handleImg;
        slider.fillRect = fillRect;
        slider.handleRect = handleRect;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(min);
        return slider;
    }

    /// <summary>A toggle: a box and a check-mark child "Checkmark", with a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, Vector2 centre, Vector2 size, string label, int fontSize,
        Color box, Color check, Color labelColor)
    {
        var rt = CreateRect(parent, name, centre, size);
        var boxRect = CreateRect(rt.transform, "Background", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(size.Y, size.Y));
        var boxImg = AddImage(boxRect, null, box);
        var checkRect = CreateRect(boxRect.transform, "Checkmark", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero,
            new(size.Y * 0.6f, size.Y * 0.6f));
        var checkImg = AddImage(checkRect, null, check);
        checkImg.raycastTarget = false;
        var labelRect = CreateRect(rt.transform, "Label", Vector2.Zero, Vector2.One, new(0, 0.5f), new(size.Y * 1.3f, 0), new(-size.Y * 1.3f, 0));
        AddText(labelRect, label, fontSize, labelColor, TextAnchor.MiddleLeft);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        toggle.graphic = checkImg;
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>A one-line input field with a "Text" child and a "Placeholder" child.</summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 centre, Vector2 size, string placeholder,
        int fontSize, Color background, Color textColor, Color placeholderColor)
    {
        var rt = CreateRect(parent, name, centre, size);
        var bg = AddImage(rt, null, background);
        var inset = new Vector2(-24, -12);
        var textRect = CreateRect(rt.transform, "Text", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, inset);
        var text = AddText(textRect, "", fontSize, textColor, TextAnchor.MiddleLeft);
        text.wrap = false;
        var phRect = CreateRect(rt.transform, "Placeholder", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, inset);
        var ph = AddText(phRect, placeholder, fontSize, placeholderColor, TextAnchor.MiddleLeft);
        ph.wrap = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = ph;
        return field;
    }
}
