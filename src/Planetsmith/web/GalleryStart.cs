namespace Planetsmith.Web;

/// <summary>What the app found at its root URL when it started.</summary>
public enum GalleryStart
{
    /// <summary>A gallery service already answers there; it is used as it is.</summary>
    Existing,
    /// <summary>Nothing answered, so the app started the service in its own process.</summary>
    Embedded,
    /// <summary>The command line turned the embedded service off.</summary>
    Disabled,
    /// <summary>The root is not a loopback http:// address: someone else's service.</summary>
    Remote,
    /// <summary>Something that is not the gallery service holds the port; the gallery is unavailable.</summary>
    Foreign,
}
