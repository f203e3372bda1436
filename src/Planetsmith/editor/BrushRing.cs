using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// A thin ring on the surface under the pointer showing the brush radius while the sculpt tool is
/// on. It follows the sculpted height, rides on the body (so it turns with it), and is hidden over
/// the panel, while a window is open, during the view orbit and, on touch screens, between touches.
/// </summary>
public sealed class BrushRing : Component
{
    public ToolUI? toolUI;
    public PlanetCreate? planetCreate;
    public CameraWalk? cameraWalk;

    private UUIRootWindow windows = null!;

    /// <summary>Wires the window stack (no ring while a window is open); the builder calls it.</summary>
    public void Init(UUIRootWindow windows) => this.windows = windows;

    private readonly SurfaceBand ring = new("BrushRing", 64, 0.0035f, new Color(0.75f, 0.95f, 1f, 1f));

    /// <summary>Whether the ring is drawn this frame.</summary>
    public bool Visible => ring.Visible;

    /// <summary>Where the ring is centred, in the body's local space.</summary>
    public Vector3 Centre { get; private set; }

    protected override void Update()
    {
        if (!TryPointer(out var screen) || planetCreate is not { PlanetObj: { } planet, collider: { } collider } ||
            Camera.main is not { } camera || !collider.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0)), out var hit))
        {
            ring.Hide();
            return;
        }
        var local = Vector3.Transform(hit.point, Quaternion.Inverse(planet.transform.rotation));
        Centre = local;
        ring.Show(planetCreate, Vector3.Normalize(local), Reach(toolUI!.GetBrushRadius()));
    }

    /// <summary>
    /// The angle from the centre out to where a brush of <paramref name="radius"/> stops: the brush
    /// measures straight-line distance to the unit sphere's points, so its edge is at that chord.
    /// </summary>
    public static float Reach(float radius) => 2f * MathF.Asin(Math.Min(radius / 2f, 1f));

    private bool TryPointer(out Vector2 screen)
    {
        screen = default;
        if (toolUI is null || toolUI.GetRotateState() != 0 || windows.windowOpen) return false;
        if (cameraWalk is { eventCamera: true }) return false;
        if (Input.touchSupported)
        {
            if (Input.touchCount == 0) return false;
            screen = Input.GetTouch(0).position;
            return true;
        }
        if (EventSystem.IsPointerOverControl) return false;
        screen = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        return true;
    }
}
