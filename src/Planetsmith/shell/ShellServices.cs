using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>
/// The services the screens are wired with: the session record, the window stack and the fade overlay.
/// A scene's builder reads them from its host once and hands each component the ones it uses.
/// </summary>
public readonly record struct ShellServices(Global Global, UUIRootWindow Windows, CameraFade Fade)
{
    /// <summary>The host's; throws, naming the service, when start-up did not register one.</summary>
    public static ShellServices Of(HostServices services) =>
        new(services.Require<Global>(), services.Require<UUIRootWindow>(), services.Require<CameraFade>());
}
