using System.Collections;
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Engine.Typography;
using Planetsmith.Engine.UI;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Scenes;

/// <summary>
/// "Gallary": the planet object with the gallery controller, the downloader, the switcher and the
/// export button's handler; the list panel (header, caption, the grid's parent, page indicator,
/// navigation, main menu), the planet view's overlay, the error line, the message box and the
/// scene's two loading marks.
/// </summary>
public static class GallaryScene
{
    public const string Name = SceneNames.Gallary;

    /// <summary>Where the grid's top-left corner sits below the top of the screen; the buttons are placed from it.</summary>
    public static readonly Vector2 PannelOffset = new(34, -160);
    public static readonly Vector2 EntrySize = new(200, 270);

    private static readonly Color DimText = new(0.7f, 0.76f, 0.9f, 1f);

    /// <summary>Builds the scene in one go.</summary>
    public static void Build(PlanetArt art, HostServices services) => SceneSteps.RunAll(Steps(art, services));

    /// <summary>Builds the scene in steps: each yield ends one, so a frame runs only as many as its budget allows.</summary>
    public static IEnumerable Steps(PlanetArt art, HostServices services)
    {
        var shell = ShellServices.Of(services);
        PlanetCreate planet = null!;
        foreach (var step in PlanetScene.Steps(art, p => planet = p)) yield return step;
        yield return null;
        // The list turns the camera about itself in the middle of the sky.
        var camera = GameObject.FindWithTag(Camera.MainCameraTag)!.transform;
        camera.position = Vector3.Zero;
        camera.eulerAngles = Vector3.Zero;

        var root = planet.gameObject;
        ShellWidgets.AddSwitcher(root, shell);
        root.AddComponent<DownLoadPlanetData>();
        var export = root.AddComponent<PlanetExportUI>();
        export.planetCreate = planet;
        var ctrl = root.AddComponent<GallaryCtrl>();
        ctrl.Init(shell.Global, shell.Windows);

        yield return null;
        var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution, ObjectNames.Canvas);
        var list = UIFactory.CreateStretched(canvas.transform, "GallaryPanel");
        var tag = list.gameObject.AddComponent<UUIWindowDepth>();
        tag.windowID = 0;
        tag.depth = 0;

        var header = UIFactory.CreateRect(list.transform, "Header", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new Vector2(0, -16),
            new Vector2(700, 104));
        var headerImage = UIFactory.AddImage(header, null, Color.white);
        headerImage.type = ImageType.Sliced;
        headerImage.raycastTarget = false;
        UIFactory.AddText(UIFactory.CreateStretched(header.transform, "HeaderText"), "갤러리 Gallery", 40, ShellWidgets.TextColor,
            TextAnchor.MiddleCenter);
        var caption = UIFactory.CreateRect(list.transform, "MyGallaryText", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new Vector2(0, -122),
            new Vector2(700, 36));
        UIFactory.AddText(caption, "내 행성 My planets", 26, DimText, TextAnchor.MiddleCenter);

        // placed from the top centre, as the header is, so a landscape window keeps it under the header
        var pannel = UIFactory.CreateRect(list.transform, "Pannel", new(0.5f, 1f), new(0.5f, 1f), new(0f, 1f),
            PannelOffset - new Vector2(ShellWidgets.ReferenceResolution.X / 2, 0), new Vector2(700, 900));

        yield return null;
        var page = UIFactory.CreateRect(list.transform, "TextPage", new Vector2(0, -460), new Vector2(200, 70));
        var pageText = UIFactory.AddText(page, "1/1", 34, ShellWidgets.TextColor, TextAnchor.MiddleCenter);
        var prev = ShellWidgets.CreateButton(list.transform, "PrevButton", new Vector2(-230, -460), new Vector2(200, 80), "< 이전 Prev");
        var next = ShellWidgets.CreateButton(list.transform, "NextButton", new Vector2(230, -460), new Vector2(200, 80), "다음 Next >");
        var menu = ShellWidgets.CreateButton(list.transform, "MainMenuButton", new Vector2(0, -555), new Vector2(300, 76), "메뉴 Menu");

        yield return null;
        var view = UIFactory.CreateStretched(canvas.transform, "EventPanel");
        var writer = UIFactory.CreateRect(view.transform, "TextID", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new Vector2(0, -40),
            new Vector2(560, 50));
        UIFactory.AddText(writer, "", 34, ShellWidgets.TextColor, TextAnchor.MiddleCenter);
        var title = UIFactory.CreateRect(view.transform, "TextTitle", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new Vector2(0, -92),
            new Vector2(700, 46));
        var titleText = UIFactory.AddText(title, "", 30, DimText, TextAnchor.MiddleCenter);
        titleText.wrap = false;
        titleText.ellipsis = true;
        var hint = UIFactory.CreateRect(view.transform, "HintText", new Vector2(0, -570), new Vector2(700, 80));
        UIFactory.AddText(hint, "끌면 돌고 휠로 확대, 누르면 목록으로\nDrag to turn, wheel to zoom, tap to return to the list", 24, DimText, TextAnchor.MiddleCenter);
        var exportButton = ShellWidgets.CreateButton(view.transform, "ExportButton", new Vector2(300, -470), new Vector2(140, 60), "Export");
        var linkButton = ShellWidgets.CreateButton(view.transform, "CopyLinkButton", new Vector2(125, -470), new Vector2(190, 60), "Copy link");

        // two lines, for a reason as the service or the connection gave it
        var error = UIFactory.CreateRect(canvas.transform, "ErrorMsg", new Vector2(0, -603), new Vector2(740, 70));
        var errorText = UIFactory.AddText(error, "", 22, new Color(1f, 0.55f, 0.5f, 1f), TextAnchor.MiddleCenter);
        var retry = ShellWidgets.CreateButton(list.transform, "RetryButton", new Vector2(0, 0), new Vector2(260, 80), "다시 Retry");
        retry.gameObject.SetActive(false);

        yield return null;
        var box = ShellWidgets.CreateMessageBox(shell, canvas.transform, 1, 1);
        box.transform.SetAsLastSibling();
        export.msgBoxDialog = box;
        var link = root.AddComponent<PlanetLink>();
        link.Init(shell.Global);
        link.gallary = ctrl;
        link.msgBoxDialog = box;

        ctrl.pannel = pannel.gameObject;
        ctrl.FramePref = EntryTemplate;
        ctrl.textPage = pageText;
        ctrl.rootUI = list.gameObject;
        ctrl.eventUI = view.gameObject;
        ctrl.headerSprite = [HeaderSprite(new Color(0.42f, 0.27f, 0.55f, 0.95f)), HeaderSprite(new Color(0.12f, 0.36f, 0.5f, 0.95f))];
        ctrl.headerImage = headerImage;
        ctrl.errorMsg = errorText;
        ctrl.retryButton = retry;
        ctrl.myGallaryText = caption.gameObject;
        ctrl.pageMark = Mark("PageLoadingMark", MarkPos.BOTTOMRIGHT);
        Mark(GallaryCtrl.LoadingMarkName, MarkPos.CENTER);

        prev.onClick.AddListener(ctrl.PressPrev);
        next.onClick.AddListener(ctrl.PressNext);
        menu.onClick.AddListener(ctrl.PressMainMenu);
        retry.onClick.AddListener(ctrl.PressRetry);
        exportButton.onClick.AddListener(export.PressExport);
        linkButton.onClick.AddListener(link.PressCopyLink);
    }

    private static LoadingMark Mark(string name, MarkPos pos)
    {
        var mark = new GameObject(name).AddComponent<LoadingMark>();
        mark.textures = ShellWidgets.LoadingFrames;
        mark.pos = pos;
        return mark;
    }

    private static Sprite HeaderSprite(Color fill)
    {
        var t = UiTextures.RoundedPanel(96, 96, 30, fill, new Color(0.8f, 0.85f, 1f, 1f), 3, "gallary header");
        return new Sprite(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), new Vector4(34));
    }

    // Hosts on several test threads build this scene at once: the card is made once, under the lazy's lock.
    private static readonly Lazy<Sprite> entryBack = new(() => Sliced(UiTextures.RoundedPanel(96, 96, 26,
        new Color(0.1f, 0.13f, 0.24f, 0.55f), new Color(0.55f, 0.65f, 0.9f, 0.8f), 3, "entry"), 30));

    /// <summary>A faint rounded card framing the thumbnail (whose corners are rounded to match); an empty entry shows only this.</summary>
    private static Sprite EntryBack => entryBack.Value;

    private static Sprite Sliced(Texture2D t, float border) =>
        new(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), new Vector4(border));

    /// <summary>
    /// One entry button: the card with a button, the thumbnail "Image", and the writer
    /// "TextID", the title "TextTitle" and the date "TextIDate" below it. Placed from the grid's top-left corner.
    /// </summary>
    public static Template EntryTemplate { get; } = new("GallaryEntry", () =>
    {
        var go = new GameObject("GallaryEntry");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.sizeDelta = EntrySize;
        var back = UIFactory.AddImage(rt, EntryBack, Color.white);
        back.type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.targetGraphic = back;

        var picture = UIFactory.CreateRect(go.transform, "Image", new Vector2(0, 34), new Vector2(188, 180));
        var image = UIFactory.AddImage(picture, null, Color.white);
        image.raycastTarget = false;
        image.enabled = false;

        Label(go.transform, "TextID", -76, 22, ShellWidgets.TextColor);
        Label(go.transform, "TextTitle", -102, 20, ShellWidgets.TextColor);
        Label(go.transform, "TextIDate", -125, 15, DimText);
        return go;
    });

    private static void Label(Transform parent, string name, float y, int size, Color color)
    {
        var rt = UIFactory.CreateRect(parent, name, new Vector2(0, y), new Vector2(192, size + 6));
        var text = UIFactory.AddText(rt, "", size, color, TextAnchor.MiddleCenter);
        text.wrap = false;
        text.ellipsis = true;
    }
}
