namespace Planetsmith.Shell;

/// <summary>Names of the objects that code finds by name: the builders give them, the finders use them.</summary>
public static class ObjectNames
{
    /// <summary>Each screen's root canvas; its direct children carry the window tags.</summary>
    public const string Canvas = "Canvas";

    /// <summary>The loading mark kept across scene loads.</summary>
    public const string LoadingMark = "LoadingMark";

    /// <summary>The planet's body, which the camera walk circles.</summary>
    public const string Planet = "planet";

    public const string MessageBox = "MessageBox";
}
