namespace Planetsmith.Engine;

/// <summary>Resumes the routine once this many seconds of game time have passed (at the earliest on the next frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
