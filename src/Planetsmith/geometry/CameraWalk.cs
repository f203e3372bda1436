using System.Collections;
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Geometry;

/// <summary>
/// Frames the planet with the main camera, zooms along the framing line and runs the "view" orbit,
/// which the next touch ends once it has run for a second.
/// </summary>
public sealed class CameraWalk : Component
{
    private const string PlanetName = ObjectNames.Planet;

    public Vector3 startCameraPos;
    public Vector3 savePos;
    public Quaternion saveRor = Quaternion.Identity;
    public bool eventCamera;
    public bool eventStopEnable;
    private bool poseSaved;

    protected override void Update()
    {
        if (eventCamera)
            RotateAroundLoop();
    }

    public void SetStartCamera()
    {
        var planet = GameObject.Find(PlanetName);
        var camera = Camera.main;
        if (planet == null || camera == null)
            return;
        var renderer = planet.GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        var bounds = renderer.bounds;
        float m = bounds.size.Length();
        var pos = new Vector3(0, 0, 1.4f * m);
        camera.transform.position = pos;
        startCameraPos = pos;
        camera.transform.eulerAngles = new Vector3(0, 180, 0);
    }

    /// <summary>The zoom values the editor's slider spans: farthest from the planet, and nearest.</summary>
    public const float FarthestZoom = -0.5f, NearestZoom = 0.5f;

    /// <summary>How far one notch of the mouse wheel moves the zoom.</summary>
    public const float WheelStep = 0.05f;

    /// <summary>The zoom last set.</summary>
    public float zoom;

    public void SetZoom(float zoom)
    {
        this.zoom = zoom;
        var camera = Camera.main;
        if (camera != null)
            camera.transform.position = startCameraPos + new Vector3(0, 0, -4f * zoom);
    }

    /// <summary>Moves the zoom by <paramref name="change"/>, held within the editor's range.</summary>
    public void ZoomBy(float change) => SetZoom(Math.Clamp(zoom + change, FarthestZoom, NearestZoom));

    public void StartRotateAround()
    {
        eventCamera = true;
        var camera = Camera.main;
        if (camera != null)
        {
            savePos = camera.transform.position;
            saveRor = camera.transform.rotation;
            poseSaved = true;
        }
        StartCoroutine(EnableStopAfterOneSecond());
    }

    private IEnumerator EnableStopAfterOneSecond()
    {
        yield return new WaitForSeconds(1);
        eventStopEnable = true;
    }

    public void StopRotateAround()
    {
        eventCamera = false;
        eventStopEnable = false;
        var camera = Camera.main;
        // Without an orbit there is no saved pose, and the camera stays where it is.
        if (camera != null && poseSaved)
            camera.transform.SetPositionAndRotation(savePos, saveRor);
    }

    [FixedName]
    public bool GetEventCamera() => eventCamera;

    [FixedName]
    public bool GetEventStopEnable() => eventStopEnable;

    [FixedName]
    public void SetEventCamera(bool v) => eventCamera = v;

    public void RotateAroundLoop()
    {
        var planet = GameObject.Find(PlanetName);
        var camera = Camera.main;
        if (planet == null || camera == null)
            return;
        camera.transform.RotateAround(planet.transform.position, Vector3.UnitY, 30f * Time.deltaTime);
    }
}
