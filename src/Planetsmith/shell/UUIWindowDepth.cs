using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>Tags a window's or panel's root object with its id and stacking depth (higher lies above).</summary>
public sealed class UUIWindowDepth : Component
{
    public int windowID;
    public int depth;
}
