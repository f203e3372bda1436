using System.Collections;
using System.Globalization;
using System.Xml.Linq;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Menu;

/// <summary>
/// The main menu: a spinning planet whose surface changes every 4 seconds, the service's notice, and
/// the four ways on. Being the first screen, it also makes the lasting loading mark and readies the fade.
/// </summary>
public sealed class MenuPlanetCtrl : Component
{
    public const float TextureSeconds = 4f;
    public const string NoticePath = "/NoticeMsg.aspx";
    public const string NetworkErrorText = "네트웍 상태가 좋지않습니다";

    public LoginDialog? loginDialog;
    public MaterialPack? matPack;
    public Template? loadingMarkPref;
    public MessageBoxDialog? msgBoxDialog;
    /// <summary>"Continue your unsaved planet?": offered once, when the program starts with a draft left.</summary>
    public ConfirmDialog? draftDialog;
    public PlanetCreate? planetCreate;
    /// <summary>The scene's switcher, beside this component.</summary>
    public NextStageMgr? nextStage;
    public float timer;
    public int texState;
    /// <summary>The notice exchange of this visit; done once its answer was handled.</summary>
    public Coroutine? noticeRoutine;

    private Global global = null!;
    private UUIRootWindow windows = null!;
    private CameraFade fade = null!;
    private DraftStore? drafts;

    /// <summary>
    /// Wires the session record (the gallery's root, the user, where the user goes), the window stack, the
    /// fade, which this first screen readies, and the draft store whose draft it offers (none: no draft is
    /// kept); the builder calls it.
    /// </summary>
    public void Init(Global global, UUIRootWindow windows, CameraFade fade, DraftStore? drafts) =>
        (this.global, this.windows, this.fade, this.drafts) = (global, windows, fade, drafts);

    protected override void Start()
    {
        windows.rootUICanvas = GameObject.Find(ObjectNames.Canvas);
        Create();
        var markObj = GameObject.Find(ObjectNames.LoadingMark);
        if (markObj is null && loadingMarkPref is not null)
        {
            markObj = Instantiate(loadingMarkPref);
            markObj.name = ObjectNames.LoadingMark;
            DontDestroyOnLoad(markObj);
        }
        fade.Init();
        fade.loadingMark = markObj?.GetComponent<LoadingMark>();
        noticeRoutine = StartCoroutine(LoadNoticeMsg(global.rootURL + NoticePath));
        OfferDraft();
    }

    private void OfferDraft()
    {
        if (drafts is not { Offered: { } draft } store || draftDialog is null) return;
        store.Offered = null;
        draftDialog.Ask(() => ContinueDraft(store, draft), store.Delete);
    }

    /// <summary>"Continue": the editor opens on the draft's planet, its options as they were.</summary>
    private void ContinueDraft(DraftStore store, PlanetDraft draft)
    {
        global.seaExist = draft.Sea;
        global.atmosphereExist = draft.Atmosphere;
        global.satteleteCount = draft.Satellites;
        global.textureIndex = draft.TextureIndex;
        global.menuName = MenuNames.Create;
        store.ToContinue = draft;
        nextStage?.GoNextStage(SceneNames.ModiScene);
    }

    /// <summary>The decorative planet: no sea, two satellites, an atmosphere, the light sphere.</summary>
    public void Create()
    {
        planetCreate = GetComponent<PlanetCreate>();
        planetCreate?.Create(sea: false, satelliteCount: 2, planetTexIndex: 0, atmosphere: true, simple: true);
    }

    protected override void Update()
    {
        if (planetCreate is null) return;
        // RoateObj scales by the frame time once more: 120·dt² degrees this frame.
        planetCreate.RoateObj(0, Time.deltaTime * 120f);
        timer += Time.deltaTime;
        if (timer > TextureSeconds && matPack is { planetTex.Count: > 0 } pack)
        {
            timer = 0;
            texState++;
            if (texState >= pack.planetTex.Count) texState = 0;
            var surface = planetCreate.GetPlanetObj()?.GetComponent<MeshRenderer>()?.material;
            if (surface is not null) PlanetCreate.SetSurface(surface, pack, texState);
        }
    }

    /// <summary>The small button beside the four: the box sculpting screen.</summary>
    public void PressBoxSculpt()
    {
        global.menuName = MenuNames.BoxSculpt;
        nextStage?.GoNextStage(SceneNames.BoxSculpt);
    }

    public void PressCreatePlanet()
    {
        global.menuName = MenuNames.Create;
        nextStage?.GoNextStage(SceneNames.CreateOption);
    }

    public void PressMyGallary()
    {
        if (global.userID.Length == 0)
        {
            loginDialog?.WindowOpen();
            return;
        }
        global.menuName = MenuNames.MyGallary;
        nextStage?.GoNextStage(SceneNames.Gallary);
    }

    public void PressGlobalGallary()
    {
        AdController.instance?.PressAdv();
        global.menuName = MenuNames.GlobalGallary;
        nextStage?.GoNextStage(SceneNames.Gallary);
    }

    public void PressExit()
    {
        AdController.instance?.PressAdv();
        StartCoroutine(Exit());
    }

    private static IEnumerator Exit()
    {
        yield return new WaitForSeconds(1f);
        Application.Quit();
    }

    /// <summary>Fetches the notice; shows it when it has at least 2 characters, or the network error when the request fails.</summary>
    public IEnumerator LoadNoticeMsg(string url)
    {
        var www = new WWW(url);
        Debug.Log(url);
        yield return www;
        if (www.error is { } failure)
        {
            Debug.LogError("ERROR: " + failure);
            // the status line already says why the gallery is not there
            if (!StatusLine.Shown) Show(NetworkErrorText);
            yield break;
        }
        var notice = "";
        if (!WebXml.TryRead(www.text, doc => notice = PageInfoResult(WebXml.Select(doc, "noticemsg/msg")), "notice")) yield break;
        if (new StringInfo(notice).LengthInTextElements < 2) yield break;
        Show(notice.Replace("\\n", "\n", StringComparison.Ordinal));
    }

    /// <summary>The text of each element's "str" child in turn, so the last one wins; empty for none.</summary>
    public static string PageInfoResult(IReadOnlyList<XElement> nodes)
    {
        var result = "";
        foreach (var node in nodes) result = WebXml.Text(node, "str");
        return result;
    }

    private void Show(string text)
    {
        if (msgBoxDialog is null) return;
        msgBoxDialog.SetText(text);
        msgBoxDialog.WindowOpen();
    }
}
