namespace Planetsmith.Engine;

/// <summary>Resumes the routine on the next fixed step's frame; here, like null, on the next frame.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
