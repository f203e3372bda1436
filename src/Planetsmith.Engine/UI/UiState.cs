using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine.UI;

/// <summary>The user interface's state in one world: the pointer, the pressed and focused widgets, and the latest draw lists.</summary>
internal sealed class UiState
{
    internal PointerState Pointer { get; set; }
    internal Selectable? Pressed { get; set; }
    internal InputField? Focused { get; set; }
    internal bool OverControl { get; set; }
    internal IReadOnlyList<DrawCommand> LastRetained { get; set; } = [];
    internal IReadOnlyList<DrawCommand> LastGui { get; set; } = [];
}
