using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// "Gallary": the user's own or the global list of saved planets, nine to a page on a 3 × 3 grid of
/// buttons, and the view of one downloaded planet under the circling camera until the next touch.
/// </summary>
public sealed class GallaryCtrl : Component
{
    public const int PageSize = 9;
    public const string ListPath = "/MyGallaryViewList.aspx";
    public const string ImagePath = "/UploadImg/";
    public const string DownloadPath = "/planetDownload.aspx";
    public const string GlobalMenuName = "global_gallary";
    public const string LoadingMarkName = "LoadingMarkTemp";
    public const string WaitRanOutText = "Read Error Quit Game";
    /// <summary>Looks at the download, 0.1 s apart, before giving up.</summary>
    public const int MaxWaits = 600;

    public GameObject? pannel;
    public Template? FramePref;
    public Text? textPage;
    public GameObject? rootUI;
    public GameObject? eventUI;
    public List<Sprite> headerSprite = [];
    public Image? headerImage;
    public Text? errorMsg;
    public GameObject? myGallaryText;
    public LoadingMark? loadingMark;
    public int cntPage;
    public int totPage;
    public readonly List<GameObject> buttons = [];
    public readonly List<Sprite> sprites = [];
    public readonly List<int> indexList = [];
    public bool eventView;
    public PlanetCreate? planetCreate;

    /// <summary>Turns while a page request is on its way (the list has no other sign of it).</summary>
    public LoadingMark? pageMark;
    /// <summary>Page requests on their way; two quick presses of next can overlap.</summary>
    public int pagesLoading;

    protected override void Start()
    {
        UUIRootWindow.Instance.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                if (FramePref is null || pannel is null) break;
                var button = Instantiate(FramePref);
                button.name = "Button_" + c.ToString(CultureInfo.InvariantCulture) + "_" + r.ToString(CultureInfo.InvariantCulture);
                button.transform.SetParent(pannel.transform, false);
                button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(130 + 220 * c, -168 - 290 * r);
                button.transform.localScale = Vector3.One;
                buttons.Add(button);
            }
        }
        planetCreate = GetComponent<PlanetCreate>();
        StartLoadPage(0);
        eventUI?.SetActive(false);
        var global = Global.Instance.menuName == GlobalMenuName;
        if (headerImage is not null && headerSprite.Count > (global ? 1 : 0)) headerImage.sprite = headerSprite[global ? 1 : 0];
        if (global) myGallaryText?.SetActive(false);
        loadingMark = GameObject.Find(LoadingMarkName)?.GetComponent<LoadingMark>();
    }

    public string PageText() => (cntPage + 1).ToString(CultureInfo.InvariantCulture) + "/" +
        (totPage / PageSize + 1).ToString(CultureInfo.InvariantCulture);

    private void SetPageText()
    {
        if (textPage is not null) textPage.text = PageText();
    }

    /// <summary>Clears the grid and asks for <paramref name="page"/>.</summary>
    public void StartLoadPage(int page)
    {
        foreach (var button in buttons)
        {
            if (Child(button, "Image")?.GetComponent<Image>() is { } image) image.enabled = false;
            SetText(button, "TextID", "");
            SetText(button, "TextTitle", "");
            SetText(button, "TextIDate", "");
            button.GetComponent<Button>()?.onClick.RemoveAllListeners();
        }
        sprites.Clear();
        indexList.Clear();
        var userid = Global.Instance.menuName == GlobalMenuName ? "" : Global.Instance.userID;
        StartCoroutine(LoadGallryList(Global.Instance.rootURL + ListPath, userid, page));
    }

    public IEnumerator LoadGallryList(string url, string userid, int page)
    {
        var form = new WWWForm();
        form.AddField("userid", userid);
        form.AddField("page", page);
        var www = new WWW(url, form);
        SetPageLoading(+1);
        try
        {
            yield return www;
        }
        finally
        {
            SetPageLoading(-1);
        }
        if (www.error is { } failure)
        {
            Debug.LogError("ERROR: " + failure);
            PressMainMenu();
            yield break;
        }
        WebXml.TryRead(www.text, doc =>
        {
            PageInfoResult(WebXml.Select(doc, "gallarylist/pageinfo"));
            DataInfoResult(WebXml.Select(doc, "gallarylist/data"));
        }, "gallery page");
    }

    private void SetPageLoading(int change)
    {
        pagesLoading += change;
        if (pageMark is not null) pageMark.action = pagesLoading > 0;
    }

    /// <summary>Each element's count replaces the total in turn and the indicator follows.</summary>
    public void PageInfoResult(IReadOnlyList<XElement> nodes)
    {
        foreach (var node in nodes)
        {
            totPage = WebXml.Int(node, "count");
            SetPageText();
        }
    }

    /// <summary>Fills the buttons in order from the first nine entries; the rest of the grid keeps no action.</summary>
    public void DataInfoResult(IReadOnlyList<XElement> nodes)
    {
        for (int k = 0; k < nodes.Count && k < PageSize && k < buttons.Count; k++)
        {
            var node = nodes[k];
            var idx = WebXml.Int(node, "idx");
            var writer = WebXml.Text(node, "writer");
            var title = WebXml.Text(node, "title");
            var date = WebXml.Text(node, "date");
            var shot = WebXml.Text(node, "shot");
            indexList.Add(idx);
            var button = buttons[k];
            SetText(button, "TextID", writer);
            SetText(button, "TextTitle", title);
            SetText(button, "TextIDate", date);
            StartCoroutine(StartLoadImg(Global.Instance.rootURL + ImagePath + shot, k));
            var click = button.GetComponent<Button>()?.onClick;
            click?.RemoveAllListeners();
            click?.AddListener(() => OpenEntry(idx, writer, title));
        }
    }

    /// <summary>One thumbnail into the button at <paramref name="offset"/>; a failure leaves the button without one.</summary>
    public IEnumerator StartLoadImg(string url, int offset)
    {
        var www = new WWW(url);
        yield return www;
        if (www.error is not null || www.texture is not { } texture) yield break;
        RoundCorners(texture, ThumbnailCornerRadius);
        var sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        sprites.Add(sprite);
        if (offset < buttons.Count && Child(buttons[offset], "Image")?.GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
            image.enabled = true;
        }
    }

    /// <summary>The click action of a filled button: download that planet and wait for it.</summary>
    public void OpenEntry(int idx, string writer, string title)
    {
        if (eventView || planetCreate is null) return;
        if (Camera.main is { } camera) camera.transform.eulerAngles = Vector3.Zero;
        eventView = true;
        planetCreate.loadDone = false;
        planetCreate.loadError = false;
        // The text of an earlier failure would otherwise stand over this download.
        if (errorMsg is not null) errorMsg.text = "";
        if (loadingMark is not null) loadingMark.action = true;
        rootUI?.SetActive(false);
        if (eventUI is not null)
        {
            eventUI.SetActive(false);
            SetText(eventUI, "TextID", writer);
            SetText(eventUI, "TextTitle", title);
        }
        GetComponent<DownLoadPlanetData>()?.DownLoad(Global.Instance.rootURL + DownloadPath, idx);
        StartCoroutine(WaitStartView());
    }

    public IEnumerator WaitStartView()
    {
        for (int i = 0; ;)
        {
            yield return new WaitForSeconds(0.1f);
            if (planetCreate is null) yield break;
            if (planetCreate.loadDone)
            {
                if (loadingMark is not null) loadingMark.action = false;
                if (planetCreate.loadError)
                {
                    rootUI?.SetActive(true);
                    // The page that was shown, so the indicator and the navigation still match the grid.
                    StartLoadPage(cntPage);
                    if (errorMsg is not null) errorMsg.text = planetCreate.errorMsg;
                }
                else
                {
                    eventUI?.SetActive(true);
                    var walk = planetCreate.GetCameraWalk();
                    walk?.SetStartCamera();
                    walk?.SetZoom(-0.5f);
                    walk?.StartRotateAround();
                }
                yield break;
            }
            i++;
            if (i >= MaxWaits)
            {
                if (errorMsg is not null) errorMsg.text = WaitRanOutText;
                // The mark stops so the next touch can take the user back to the list.
                if (loadingMark is not null) loadingMark.action = false;
                yield break;
            }
        }
    }

    protected override void Update()
    {
        if (loadingMark is { action: true }) return;
        if (!eventView)
        {
            if (Camera.main is { } camera) camera.transform.Rotate(Vector3.UnitY, 10f * Time.deltaTime, Space.Self);
        }
        else if (Input.touchSupported ? Input.touchCount > 0 : Input.GetMouseButtonDown(0))
        {
            ViewOff();
        }
    }

    /// <summary>Closes the planet view (or what a failed download left) and shows the list again.</summary>
    public void ViewOff()
    {
        eventView = false;
        eventUI?.SetActive(false);
        planetCreate?.Remove();
        planetCreate?.GetCameraWalk()?.StopRotateAround();
        rootUI?.SetActive(true);
        if (Camera.main is { } camera) camera.transform.position = Vector3.Zero;
    }

    public void PressPrev()
    {
        if (cntPage <= 0) return;
        cntPage--;
        SetPageText();
        StartLoadPage(cntPage);
    }

    public void PressNext()
    {
        if (cntPage >= totPage / PageSize) return;
        cntPage++;
        SetPageText();
        StartLoadPage(cntPage);
    }

    public void PressMainMenu()
    {
        Global.Instance.menuName = "main_menu";
        GetComponent<NextStageMgr>()?.GoNextStage(UUIGameStart.FirstScene);
    }

    /// <summary>Corner radius of a thumbnail, in its own pixels (a screenshot is 418 × 400).</summary>
    public const float ThumbnailCornerRadius = 36f;

    /// <summary>Clears the picture outside rounded corners, with a pixel of soft edge, so it sits inside the button's rounded frame.</summary>
    public static void RoundCorners(Texture2D texture, float radius)
    {
        int w = texture.width, h = texture.height;
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        var pixels = texture.GetPixels32();
        int reach = (int)MathF.Ceiling(radius);
        for (int y = 0; y < reach; y++)
        {
            for (int x = 0; x < reach; x++)
            {
                // Distance of this pixel's centre from the corner circle's centre.
                float dx = radius - (x + 0.5f), dy = radius - (y + 0.5f);
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                if (cover >= 1f) continue;
                foreach (var (px, py) in (ReadOnlySpan<(int, int)>)[(x, y), (w - 1 - x, y), (x, h - 1 - y), (w - 1 - x, h - 1 - y)])
                {
                    ref var p = ref pixels[py * w + px];
                    p.a = (byte)(p.a * cover);
                }
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    private static GameObject? Child(GameObject parent, string name) => parent.transform.Find(name)?.gameObject;

    private static void SetText(GameObject parent, string child, string text)
    {
        if (Child(parent, child)?.GetComponent<Text>() is { } label) label.text = text;
    }
}
