namespace Planetsmith.Engine;

/// <summary>One finger on the screen this frame. Positions are pixels with y growing upwards.</summary>
public readonly record struct Touch(int fingerId, System.Numerics.Vector2 position, System.Numerics.Vector2 deltaPosition, TouchPhase phase, int tapCount = 1);
