using Microsoft.Extensions.Logging;
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Engine.Typography;

namespace Planetsmith.Shell;

/// <summary>
/// The advertising service, as a local stand-in: no network and no third party. Once initialised,
/// its one placement, "video", becomes ready after a short load; showing it puts a full-window card
/// (a generated picture and "광고") over everything, which a click closes, or the time. Callers do not
/// wait for it. Per host (a host service); main thread only.
/// </summary>
public static class Advertisement
{
    public const string VideoPlacement = "video";

    /// <summary>Game time a placement takes to load after initialising and after each showing.</summary>
    public const float LoadSeconds = 1f;

    /// <summary>Game time after which a card closes by itself.</summary>
    public const float CardSeconds = 5f;

    /// <summary>The text on the card.</summary>
    public const string CardText = "광고";

    /// <summary>The host's service: whether it started, and the card on screen.</summary>
    internal sealed class State
    {
        public bool initialized;
        public string gameId = "";
        public bool testMode;
        public double readyAt = double.PositiveInfinity;
        public AdvertisementCard? card;
    }

    private static State Current => EngineHost.Current.Services.Require<State>();

    /// <summary>The stand-in runs everywhere.</summary>
    public static bool isSupported => true;

    public static bool isInitialized => Current.initialized;

    /// <summary>True while a card is on screen.</summary>
    public static bool isShowing => Current.card is { } c && c != null;

    public static string gameId => Current.gameId;

    public static bool testMode => Current.testMode;

    /// <summary>Starts the service with the game's identifier; a second call changes nothing.</summary>
    public static void Initialize(string gameId, bool testMode = false)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        var s = Current;
        if (s.initialized) return;
        s.initialized = true;
        s.gameId = gameId;
        s.testMode = testMode;
        s.readyAt = Time.timeAsDouble + LoadSeconds;
        Log.For("Advertisement").LogInformation("advertising stand-in initialised (game {GameId}{Test})", gameId, testMode ? ", test mode" : "");
    }

    /// <summary>Whether the placement can be shown now: known, loaded and not already showing.</summary>
    public static bool IsReady(string placementId = VideoPlacement)
    {
        var s = Current;
        return s.initialized && placementId == VideoPlacement && !isShowing && Time.timeAsDouble >= s.readyAt - 1e-5;
    }

    /// <summary>Shows the placement when it is ready; otherwise does nothing.</summary>
    public static void Show(string placementId = VideoPlacement)
    {
        if (!IsReady(placementId)) return;
        var s = Current;
        var go = new GameObject("AdvertisementCard");
        EngineObject.DontDestroyOnLoad(go);
        s.card = go.AddComponent<AdvertisementCard>();
        s.readyAt = double.PositiveInfinity;
    }

    internal static void Closed(AdvertisementCard card)
    {
        var s = Current;
        if (!ReferenceEquals(s.card, card)) return;
        s.card = null;
        s.readyAt = Time.timeAsDouble + LoadSeconds;
    }
}

/// <summary>The card on screen: over every other GUI and widget, closed by a click or after <see cref="Advertisement.CardSeconds"/>.</summary>
internal sealed class AdvertisementCard : Component
{
    // In front of everything else this program draws: the loading mark is the frontmost of the rest.
    private const int CardDepth = LoadingMark.MarkDepth - 100_000;

    // Made once for the process, on the first card shown; the texture is read-only from then on.
    private static readonly Lazy<Texture2D> picture = new(Picture);
    private GUIStyle? style;
    private float shown;
    // Only a press that begins on the card closes it: the release of the press that opened it does not.
    private bool pressedOnCard;

    protected override void Update()
    {
        shown += Time.deltaTime;
        if (shown >= Advertisement.CardSeconds) Close();
        if (Input.GetMouseButtonDownRaw(0) || Input.RawTouches.Any(t => t.phase == TouchPhase.Began)) pressedOnCard = true;
    }

    protected override void OnGUI()
    {
        style ??= CreateStyle();
        style.fontSize = Math.Max(24, Screen.height / 9);
        GUI.depth = CardDepth;
        if (GUI.Button(new Rect(0, 0, Screen.width, Screen.height), Advertisement.CardText, style) && pressedOnCard) Close();
    }

    protected override void OnDestroy() => Advertisement.Closed(this);

    private void Close()
    {
        Advertisement.Closed(this);
        Destroy(gameObject);
    }

    private static GUIStyle CreateStyle()
    {
        var s = new GUIStyle { alignment = TextAnchor.MiddleCenter };
        foreach (var state in new[] { s.normal, s.hover, s.active })
        {
            state.background = picture.Value;
            state.textColor = Color.white;
        }
        return s;
    }

    // A deep violet to orange sweep with soft diagonal bands: plainly a card, not part of the app.
    private static Texture2D Picture()
    {
        const int w = 64, h = 128;
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var t = y / (h - 1f);
                var band = 0.5f + 0.5f * MathF.Sin((x + y) * 0.25f);
                var r = 0.25f + 0.7f * (1 - t) + 0.05f * band;
                var g = 0.12f + 0.35f * (1 - t) * (1 - t);
                var b = 0.45f * t + 0.2f + 0.05f * band;
                pixels[y * w + x] = new Color(Math.Min(r, 1f), g, Math.Min(b, 1f), 1f);
            }
        }
        var tex = new Texture2D(w, h) { name = "advertisement card" };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
