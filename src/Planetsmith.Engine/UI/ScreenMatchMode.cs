namespace Planetsmith.Engine.UI;

/// <summary>How a canvas scales its reference resolution to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Width and height weighed by <see cref="Canvas.matchWidthOrHeight"/>: on another shape some of the layout may fall off screen.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area fits on the screen: widgets placed within it stay visible on any shape.</summary>
    Expand,
}
