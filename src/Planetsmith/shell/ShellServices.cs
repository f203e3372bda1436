using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>
/// The services the screens are wired with: the session record, the window stack, the fade overlay and the
/// editor's draft store (none: no draft is kept). A scene's builder reads them from its host once and hands
/// each component the ones it uses.
/// </summary>
public readonly record struct ShellServices(Global Global, UUIRootWindow Windows, CameraFade Fade, DraftStore? Drafts)
{
    /// <summary>The host's; throws, naming the service, when start-up did not register one of the first three.</summary>
    public static ShellServices Of(HostServices services) =>
        new(services.Require<Global>(), services.Require<UUIRootWindow>(), services.Require<CameraFade>(), services.Get<DraftStore>());
}
