namespace Planetsmith.Engine.Typography;

/// <summary>One laid-out line: its text and its top-left corner relative to the rectangle.</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);
