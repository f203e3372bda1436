using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Web;

/// <summary>
/// The gallery's camera: over the list it turns slowly about itself in the middle of the sky; a shown
/// planet it circles through the planet's orbit camera.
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

    /// <summary>Level again before a planet is fetched, so the orbit camera starts from a known pose.</summary>
    public static void Level()
    {
        if (Camera.main is { } camera) camera.transform.eulerAngles = Vector3.Zero;
    }

    /// <summary>Frames the downloaded planet and starts circling it.</summary>
    public static void CirclePlanet(CameraWalk? walk)
    {
        walk?.SetStartCamera();
        walk?.SetZoom(-0.5f);
        walk?.StartRotateAround();
    }

    /// <summary>Stops circling and takes the camera back to the middle of the sky.</summary>
    public static void BackToList(CameraWalk? walk)
    {
        walk?.StopRotateAround();
        if (Camera.main is { } camera) camera.transform.position = Vector3.Zero;
    }
}
