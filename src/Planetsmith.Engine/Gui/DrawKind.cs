namespace Planetsmith.Engine.Gui;

/// <summary>What a draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A texture (or, without one, a solid colour) stretched into the rectangle.</summary>
    Texture,
    /// <summary>Text laid out inside the rectangle.</summary>
    Text,
}
