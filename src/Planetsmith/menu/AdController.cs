using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Menu;

/// <summary>
/// Starts the advertising service once and shows its video placement when the menu asks. The first
/// one made lives across scene changes; later copies remove themselves.
/// </summary>
public sealed class AdController : Component
{
    /// <summary>The host's one live controller, or null before the first is made.</summary>
    public static AdController? instance
    {
        get => Live.controller;
        private set => Live.controller = value;
    }

    private static Slot Live => EngineHost.Current.Services.Require<Slot>();

    /// <summary>Where the host keeps its live controller.</summary>
    internal sealed class Slot
    {
        public AdController? controller;
    }

    /// <summary>The advertising service's identifier of this program.</summary>
    public string store_id = "4031992";
    public bool testMode;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this) return; // a copy on its way out
        if (Advertisement.isSupported && !Advertisement.isInitialized) Advertisement.Initialize(store_id, testMode);
        Debug.Log("monetization Init");
    }

    /// <summary>Shows the video placement when it is ready; the caller goes on at once either way.</summary>
    public void PressAdv()
    {
        if (Advertisement.IsReady(Advertisement.VideoPlacement)) Advertisement.Show(Advertisement.VideoPlacement);
    }
}
