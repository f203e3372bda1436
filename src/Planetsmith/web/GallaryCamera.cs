using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Web;

/// <summary>
/// The gallery's camera: over the list it turns slowly about itself in the middle of the sky; a shown
/// planet it frames from the editor's side, so the sun falls on it as it did in the editor, and the
/// wheel zooms it within the editor's range.
/// </summary>
public static class GallaryCamera
{
    /// <summary>How fast the list's sky turns about the camera's own up axis.</summary>
    public const float ListDegreesPerSecond = 10f;

    /// <summary>One frame's turn of the sky behind the list.</summary>
    public static void TurnOverList()
    {
        if (Camera.main is { } camera) camera.transform.Rotate(Vector3.UnitY, ListDegreesPerSecond * Time.deltaTime, Space.Self);
    }

    /// <summary>Level again before a planet is fetched, so the framing starts from a known pose.</summary>
    public static void Level()
    {
        if (Camera.main is { } camera) camera.transform.eulerAngles = Vector3.Zero;
    }

    /// <summary>Frames the downloaded planet as the editor does, from as far as its zoom goes.</summary>
    public static void FramePlanet(CameraWalk? walk)
    {
        walk?.SetStartCamera();
        walk?.SetZoom(CameraWalk.FarthestZoom);
    }

    /// <summary>One frame's turn of the mouse wheel, nearer or farther, as in the editor.</summary>
    public static void Zoom(CameraWalk? walk)
    {
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0) walk?.ZoomBy(wheel * CameraWalk.WheelStep);
    }

    /// <summary>Takes the camera back to the middle of the sky.</summary>
    public static void BackToList()
    {
        if (Camera.main is { } camera) camera.transform.position = Vector3.Zero;
    }
}
