using System.Collections;
using System.Xml.Linq;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// "Gallary": the user's own or the global list of saved planets, nine to a page on a 3 × 3 grid of
/// buttons, and the view of one downloaded planet, which a drag turns and the wheel zooms until a tap returns to the
/// list. The paging is
/// <see cref="GallaryPages"/>, the grid <see cref="GallaryGrid"/>, the camera <see cref="GallaryCamera"/>; this
/// component runs the exchanges and the screen's states.
/// </summary>
public sealed class GallaryCtrl : Component
{
    public const int PageSize = GallaryPages.PageSize;
    public const string ListPath = "/MyGallaryViewList.aspx";
    public const string ImagePath = "/UploadImg/";
    public const string DownloadPath = "/planetDownload.aspx";
    public const string GlobalMenuName = MenuNames.GlobalGallary;
    public const string LoadingMarkName = "LoadingMarkTemp";
    public const string WaitRanOutText = "Read Error Quit Game";
    public const string ListFailedText = "The gallery list could not be loaded: {0}. Press Retry to try again.";
    public const string ListUnreadableText = "The gallery sent a list this program cannot read ({0}). Press Retry to try again.";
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
    /// <summary>Shown while the page could not be loaded: loads it again.</summary>
    public Button? retryButton;
    public GameObject? myGallaryText;
    public LoadingMark? loadingMark;
    /// <summary>The page model: which page is shown, how many entries there are, which request is current.</summary>
    public readonly GallaryPages pages = new();
    /// <summary>The grid of entry buttons.</summary>
    public readonly GallaryGrid grid = new();
    public int cntPage => pages.cntPage;
    public int totPage => pages.totPage;
    public List<GameObject> buttons => grid.buttons;
    public List<Sprite> sprites => grid.sprites;
    /// <summary>The identifiers of the entries on the current page, button by button.</summary>
    public readonly List<int> indexList = [];
    public bool eventView;
    /// <summary>The identifier of the planet the view shows (or is fetching), −1 before any.</summary>
    public int shownIdx = -1;
    public PlanetCreate? planetCreate;
    /// <summary>Tells the planet view's drags (which turn the planet) from its taps (which close it).</summary>
    public readonly TapOrDrag pointer = new();

    /// <summary>Turns while a page request is on its way (the list has no other sign of it).</summary>
    public LoadingMark? pageMark;
    /// <summary>Page requests on their way; two quick presses of next can overlap.</summary>
    public int pagesLoading;
    /// <summary>Thumbnails that came after another page had been asked for, and were dropped.</summary>
    public int lateThumbnails;

    private Global global = null!;
    private UUIRootWindow windows = null!;

    /// <summary>Wires the session record (the gallery's root, the user, which gallery) and the window stack; the builder calls it.</summary>
    public void Init(Global global, UUIRootWindow windows) => (this.global, this.windows) = (global, windows);

    protected override void Start()
    {
        windows.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
        if (FramePref is not null && pannel is not null) grid.Build(FramePref, pannel);
        planetCreate = GetComponent<PlanetCreate>();
        StartLoadPage(0);
        eventUI?.SetActive(false);
        var everyones = global.menuName == GlobalMenuName;
        if (headerImage is not null && headerSprite.Count > (everyones ? 1 : 0)) headerImage.sprite = headerSprite[everyones ? 1 : 0];
        if (everyones) myGallaryText?.SetActive(false);
        loadingMark = GameObject.Find(LoadingMarkName)?.GetComponent<LoadingMark>();
    }

    public string PageText() => pages.PageText();

    private void SetPageText()
    {
        if (textPage is not null) textPage.text = PageText();
    }

    /// <summary>Clears the grid and asks for <paramref name="page"/>; answers to earlier requests no longer count.</summary>
    public void StartLoadPage(int page)
    {
        grid.Clear();
        indexList.Clear();
        retryButton?.gameObject.SetActive(false);
        var userid = global.menuName == GlobalMenuName ? "" : global.userID;
        StartCoroutine(LoadGallryList(global.rootURL + ListPath, userid, page));
    }

    public IEnumerator LoadGallryList(string url, string userid, int page)
    {
        int token = pages.NewRequest();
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
        // A later request has cleared the grid for its own page.
        if (!pages.IsCurrent(token)) yield break;
        if (www.error is { } failure)
        {
            Debug.LogError("ERROR: " + failure);
            ListFailed(string.Format(System.Globalization.CultureInfo.InvariantCulture, ListFailedText, failure));
            yield break;
        }
        string? why = null;
        var read = WebXml.TryRead(www.text, doc =>
        {
            var info = WebXml.Select(doc, "gallarylist/pageinfo");
            if (info.Count == 0) throw new WebXml.AbandonedException("it has no page information");
            PageInfoResult(info);
            DataInfoResult(WebXml.Select(doc, "gallarylist/data"), token);
        }, "gallery page", reason => why = reason);
        if (!read) ListFailed(string.Format(System.Globalization.CultureInfo.InvariantCulture, ListUnreadableText, why));
    }

    // The list stays, with what went wrong and a way to ask again; nothing of the failed answer is kept.
    private void ListFailed(string text)
    {
        grid.Clear();
        indexList.Clear();
        if (errorMsg is not null) errorMsg.text = text;
        retryButton?.gameObject.SetActive(true);
    }

    /// <summary>The retry button: the page shown, asked for again.</summary>
    public void PressRetry()
    {
        if (errorMsg is not null) errorMsg.text = "";
        StartLoadPage(cntPage);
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
            var count = WebXml.Int(node, "count");
            if (count < 0) throw new WebXml.AbandonedException($"a count of {count} entries");
            pages.totPage = count;
            SetPageText();
        }
    }

    /// <summary>Fills the buttons in order from the first nine entries; the rest of the grid keeps no action.</summary>
    public void DataInfoResult(IReadOnlyList<XElement> nodes, int token)
    {
        for (int k = 0; k < nodes.Count && k < PageSize && k < buttons.Count; k++)
        {
            var entry = GallaryEntry.Read(nodes[k]);
            indexList.Add(entry.Idx);
            grid.Fill(k, entry, () => OpenEntry(entry.Idx, entry.Writer, entry.Title));
            StartCoroutine(StartLoadImg(global.rootURL + ImagePath + entry.Shot, k, token));
        }
    }

    /// <summary>
    /// One thumbnail into the button at <paramref name="offset"/>, unless another page has been asked for
    /// since; a failure leaves the button without one.
    /// </summary>
    public IEnumerator StartLoadImg(string url, int offset, int token)
    {
        var www = new WWW(url);
        yield return www;
        if (!pages.IsCurrent(token))
        {
            lateThumbnails++;
            yield break;
        }
        if (www.error is not null || www.texture is not { } texture) yield break;
        grid.SetThumbnail(offset, texture);
    }

    /// <summary>The click action of a filled button: download that planet and wait for it.</summary>
    public void OpenEntry(int idx, string writer, string title)
    {
        if (eventView || planetCreate is null) return;
        GallaryCamera.Level();
        eventView = true;
        shownIdx = idx;
        planetCreate.loadDone = false;
        planetCreate.loadError = false;
        // The text of an earlier failure would otherwise stand over this download.
        if (errorMsg is not null) errorMsg.text = "";
        if (loadingMark is not null) loadingMark.action = true;
        rootUI?.SetActive(false);
        if (eventUI is not null)
        {
            eventUI.SetActive(false);
            GallaryGrid.SetText(eventUI, "TextID", writer);
            GallaryGrid.SetText(eventUI, "TextTitle", title);
        }
        GetComponent<DownLoadPlanetData>()?.DownLoad(global.rootURL + DownloadPath, idx);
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
                    // back to the list, without what a download that broke off had built
                    ViewOff();
                    // The page that was shown, so the indicator and the navigation still match the grid.
                    StartLoadPage(cntPage);
                    if (errorMsg is not null) errorMsg.text = planetCreate.errorMsg;
                }
                else
                {
                    eventUI?.SetActive(true);
                    planetCreate.FaceFront();
                    GallaryCamera.FramePlanet(planetCreate.GetCameraWalk());
                }
                yield break;
            }
            i++;
            if (i >= MaxWaits)
            {
                if (errorMsg is not null) errorMsg.text = WaitRanOutText;
                // The mark stops so the next tap can take the user back to the list.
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
            GallaryCamera.TurnOverList();
        }
        else if (!windows.windowOpen)
        {
            ViewStep();
        }
    }

    // The planet view's frame: a drag turns the planet as the editor's Rotate does, the wheel zooms, a tap closes.
    private void ViewStep()
    {
        var tap = pointer.Step(out var moved);
        if (pointer.Dragging) planetCreate?.TurnByDrag(moved, Input.touchSupported);
        GallaryCamera.Zoom(planetCreate?.GetCameraWalk());
        if (tap) ViewOff();
    }

    /// <summary>Closes the planet view (or what a failed download left) and shows the list again.</summary>
    public void ViewOff()
    {
        eventView = false;
        pointer.Reset();
        eventUI?.SetActive(false);
        planetCreate?.Remove();
        GallaryCamera.BackToList();
        rootUI?.SetActive(true);
    }

    public void PressPrev()
    {
        if (!pages.Prev()) return;
        SetPageText();
        StartLoadPage(cntPage);
    }

    public void PressNext()
    {
        if (!pages.Next()) return;
        SetPageText();
        StartLoadPage(cntPage);
    }

    public void PressMainMenu()
    {
        global.menuName = MenuNames.MainMenu;
        GetComponent<NextStageMgr>()?.GoNextStage(UUIGameStart.FirstScene);
    }
}
