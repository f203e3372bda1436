using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// Faint lines on the surface where the active mirror planes cut it: the equator, and the circle
/// through the poles that the viewer sees edge-on (the plane the next press would mirror across).
/// Hidden during the view orbit.
/// </summary>
public sealed class SymmetryGuide : Component
{
    public ToolUI? toolUI;
    public PlanetCreate? planetCreate;
    public CameraWalk? cameraWalk;

    private static readonly Color Faint = new(1f, 1f, 1f, 0.35f);
    private readonly SurfaceBand equator = new("EquatorGuide", 160, 0.0025f, Faint);
    private readonly SurfaceBand poles = new("PolesGuide", 160, 0.0025f, Faint);

    public bool EquatorVisible => equator.Visible;

    public bool PolesVisible => poles.Visible;

    protected override void Update()
    {
        var shown = toolUI is not null && planetCreate is { PlanetObj: { } body } && cameraWalk is not { eventCamera: true } &&
            Camera.main is not null;
        if (shown && toolUI!.mirrorEquator) equator.Show(planetCreate!, Vector3.UnitY, MathF.PI / 2);
        else equator.Hide();
        if (shown && toolUI!.mirrorPoles)
            poles.Show(planetCreate!, Symmetry.PolePlane(planetCreate!.PlanetObj!.transform.rotation, Camera.main!.transform.forward), MathF.PI / 2);
        else poles.Hide();
    }
}
