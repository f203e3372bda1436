using System.Globalization;
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;

namespace Planetsmith.Web;

/// <summary>The list's 3 × 3 grid of entry buttons: made from the template, cleared, filled, given thumbnails.</summary>
public sealed class GallaryGrid
{
    /// <summary>Corner radius of a thumbnail, in its own pixels (a screenshot is 418 × 400).</summary>
    public const float ThumbnailCornerRadius = 36f;

    /// <summary>Row by row from the top left; each is named by its column, then its row.</summary>
    public readonly List<GameObject> buttons = [];

    /// <summary>The thumbnails shown on the current page, in the order they arrived.</summary>
    public readonly List<Sprite> sprites = [];

    public void Build(Template template, GameObject pannel)
    {
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                var button = EngineObject.Instantiate(template);
                button.name = "Button_" + c.ToString(CultureInfo.InvariantCulture) + "_" + r.ToString(CultureInfo.InvariantCulture);
                button.transform.SetParent(pannel.transform, false);
                button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(130 + 220 * c, -168 - 290 * r);
                button.transform.localScale = Vector3.One;
                buttons.Add(button);
            }
        }
    }

    /// <summary>Every button blank, without a picture or an action.</summary>
    public void Clear()
    {
        foreach (var button in buttons)
        {
            if (ImageOf(button) is { } image) image.enabled = false;
            SetText(button, "TextID", "");
            SetText(button, "TextTitle", "");
            SetText(button, "TextIDate", "");
            button.GetComponent<Button>()?.onClick.RemoveAllListeners();
        }
        sprites.Clear();
    }

    /// <summary>Button <paramref name="k"/> shows the entry and opens it when clicked.</summary>
    public void Fill(int k, GallaryEntry entry, Action open)
    {
        var button = buttons[k];
        SetText(button, "TextID", entry.Writer);
        SetText(button, "TextTitle", entry.Title);
        SetText(button, "TextIDate", entry.Date);
        var click = button.GetComponent<Button>()?.onClick;
        click?.RemoveAllListeners();
        click?.AddListener(() => open());
    }

    /// <summary>Rounds the picture's corners to the card's and shows it on button <paramref name="k"/>.</summary>
    public void SetThumbnail(int k, Texture2D texture)
    {
        PictureCorners.Round(texture, ThumbnailCornerRadius);
        var sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        sprites.Add(sprite);
        if (k < buttons.Count && ImageOf(buttons[k]) is { } image)
        {
            image.sprite = sprite;
            image.enabled = true;
        }
    }

    private static Image? ImageOf(GameObject button) => Child(button, "Image")?.GetComponent<Image>();

    private static GameObject? Child(GameObject parent, string name) => parent.transform.Find(name)?.gameObject;

    /// <summary>Sets the text of the child label of that name, if there is one.</summary>
    public static void SetText(GameObject parent, string child, string text)
    {
        if (Child(parent, child)?.GetComponent<Text>() is { } label) label.text = text;
    }
}
