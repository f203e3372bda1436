using System.Numerics;

namespace Planetsmith.Editor;

/// <summary>The sculpting tools of the editor's panel: the two of the first editor and four soft brushes.</summary>
public enum SculptTool
{
    Hill,
    Lake,
    /// <summary>Raises the ground with a smooth falloff towards a mountain no higher than the height limit.</summary>
    Raise,
    /// <summary>Lowers it the same way, no deeper than the height limit.</summary>
    Dig,
    /// <summary>Relaxes heights towards the average of each vertex's neighbours.</summary>
    Smooth,
    /// <summary>Pulls heights towards the height under the brush's centre when the stroke began.</summary>
    Flatten,
}

/// <summary>
/// The soft brushes' arithmetic. Heights are distances from the planet's centre (the body's generated
/// radius is 1), and a vertex moves along its own direction from the centre, so ground never slides
/// sideways. Every rate is per second and the step follows the frame time, reaching its target
/// smoothly instead of overshooting it.
/// </summary>
public static class SculptBrush
{
    /// <summary>Brush radii of the soft tools by the brush slider's whole value; the largest shapes a continent.</summary>
    public static readonly float[] Radii = [0.03f, 0.06f, 0.1f, 0.16f, 0.28f, 0.5f];

    /// <summary>1 at the centre, 0 with a flat tangent at the rim: (1 − (d/r)²)².</summary>
    public static float Falloff(float d, float radius)
    {
        float x = d / radius;
        float t = 1f - x * x;
        return t <= 0 ? 0 : t * t;
    }

    /// <summary>
    /// The height limit a brush of <paramref name="radius"/> works to: at most 0.7 of its radius, so a small
    /// brush raises a peak or a ridge with sloping sides rather than a tower.
    /// </summary>
    public static float Limit(float limit, float radius) => MathF.Min(limit, 0.7f * radius);

    /// <summary>How far towards its target a step of <paramref name="dt"/> seconds takes a vertex at full falloff.</summary>
    public static float Approach(float strength, float dt) => 1f - MathF.Exp(-(0.6f + 5.4f * strength) * dt);

    /// <summary>The height one step of <paramref name="tool"/> gives a vertex at <paramref name="height"/>.</summary>
    /// <param name="falloff">The brush's falloff at the vertex.</param>
    /// <param name="approach">From <see cref="Approach"/>.</param>
    /// <param name="limit">How far above or below the generated radius raise and dig may go.</param>
    /// <param name="target">Flatten: the height to flatten to; smooth: the neighbours' mean height.</param>
    public static float Step(SculptTool tool, float height, float falloff, float approach, float limit, float target)
    {
        float k = falloff * approach;
        switch (tool)
        {
            case SculptTool.Raise:
            {
                // the brush's own profile, scaled to the limit: a long hold makes a mountain of that height
                float top = 1f + limit * falloff;
                return height < top ? height + (top - height) * approach : height;
            }
            case SculptTool.Dig:
            {
                float bottom = 1f - limit * falloff;
                return height > bottom ? height + (bottom - height) * approach : height;
            }
            case SculptTool.Smooth:
            case SculptTool.Flatten:
                return height + (target - height) * k;
            default:
                return height;
        }
    }

    /// <summary>A vertex moved to <paramref name="height"/> along its direction from the centre.</summary>
    public static Vector3 AtHeight(Vector3 v, float height)
    {
        float r = v.Length();
        return r > 0 ? v * (height / r) : v;
    }
}
