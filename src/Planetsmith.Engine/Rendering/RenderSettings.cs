namespace Planetsmith.Engine;

/// <summary>Lighting shared by the whole scene of the current host.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color ambientLight
    {
        get => World.Current.AmbientLight;
        set => World.Current.AmbientLight = value;
    }
}
