namespace Planetsmith.Engine;

/// <summary>A wait decided by code: the routine stays suspended while <see cref="keepWaiting"/> is true, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}
