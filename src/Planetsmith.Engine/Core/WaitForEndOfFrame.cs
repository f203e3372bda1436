namespace Planetsmith.Engine;

/// <summary>Resumes the routine after the frame has been drawn, before it is presented (the moment to read the screen back).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
