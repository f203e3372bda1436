using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine;

/// <summary>What the user interface drew in the latest frame of the current host, back to front.</summary>
public static class UiFrame
{
    /// <summary>The retained widgets' commands.</summary>
    public static IReadOnlyList<DrawCommand> LastRetained => World.Current.Ui.LastRetained;

    /// <summary>The GUI pass's commands, sorted by depth (lower depth last, on top).</summary>
    public static IReadOnlyList<DrawCommand> LastGui => World.Current.Ui.LastGui;
}
