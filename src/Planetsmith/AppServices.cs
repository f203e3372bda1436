using Planetsmith.Engine;
using Planetsmith.FrontEnds;
using Planetsmith.Menu;
using Planetsmith.Shell;

namespace Planetsmith;

/// <summary>
/// The app's per-host services and its font, registered once when a host starts: a second registration
/// throws. Scene builders read them from the host (<see cref="ShellServices.Of"/>) and hand them to the
/// components they make; the static <c>Instance</c> accessors throw, naming the service, on a host that registered none.
/// </summary>
public static class AppServices
{
    /// <param name="host">The host starting.</param>
    /// <param name="rootURL">The gallery's root; every web request goes under it.</param>
    /// <param name="viewer">Where the viewer scenes connect; none: the defaults.</param>
    /// <param name="drafts">Where the editor keeps its draft; none: no draft is kept.</param>
    /// <param name="net">The viewers' transport settings as read at start; none: read when a viewer first connects.</param>
    public static EngineHost Register(EngineHost host, string rootURL = Global.DefaultRootURL, ViewerOptions? viewer = null,
        DraftStore? drafts = null, Net.NetSettings? net = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.UseFont(AppFonts.Hangul);
        var services = host.Services;
        services.Add(new Global(rootURL));
        services.Add(new CameraFade());
        services.Add(new UUIRootWindow());
        services.Add(new AdController.Slot());
        services.Add(new Advertisement.State());
        services.Add(new NetSessions(net));
        services.Add(viewer ?? new ViewerOptions());
        if (drafts is not null) services.Add(drafts);
        return host;
    }
}
