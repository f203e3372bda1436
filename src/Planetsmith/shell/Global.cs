using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>
/// The session record that outlives scene changes: web root, logged-in user, scene flow names and the
/// planet options. One per host (a host service). Main thread only, so there is no lock.
/// </summary>
public sealed class Global
{
    /// <summary>Used when the command line gives no root URL.</summary>
    public const string DefaultRootURL = "http://127.0.0.1:9010";

    /// <summary>Root of every web request; endpoint paths starting with "/" are appended directly.</summary>
    public readonly string rootURL;
    /// <summary>Id of the logged-in user; empty when nobody is logged in, never null.</summary>
    public string userID = "";
    /// <summary>Scene the scene switcher loads once its fade-out ends.</summary>
    public string levelName = "";
    /// <summary>Screen or gallery the user last asked for.</summary>
    public string menuName = "";
    public bool seaExist = true;
    public bool atmosphereExist = true;
    public int satteleteCount;
    public int textureIndex;

    internal Global(string rootURL) => this.rootURL = rootURL.TrimEnd('/');

    /// <summary>The current host's record, registered at start-up. The screens are handed it by their builders instead.</summary>
    [FixedName]
    public static Global Instance => EngineHost.Current.Services.Require<Global>();

    /// <summary>Packs the planet flags: bit 1 (2) for the ocean, bit 0 (1) for the atmosphere.</summary>
    public static int SetSeaAtmosphere(bool sea, bool atmosphere) => (sea ? 2 : 0) | (atmosphere ? 1 : 0);

    public static bool GetSeaExist(int flag) => ((flag >> 1) & 1) != 0;

    public static bool GetAtmosphereExist(int flag) => (flag & 1) != 0;
}
