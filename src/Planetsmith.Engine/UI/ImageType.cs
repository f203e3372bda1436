namespace Planetsmith.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine pieces: corners at their size (one texture pixel per canvas unit), edges and middle stretched.</summary>
    Sliced,
}
