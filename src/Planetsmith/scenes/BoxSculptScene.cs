using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Scenes;

/// <summary>The sculpting sphere on its own: camera with its orbit controller, sun, the box and a cursor.</summary>
public static class BoxSculptScene
{
    public const string Name = "BoxSculpt";

    public static void Build(PlanetArt art)
    {
        var cameraObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.02f, 0.025f, 0.06f, 1f);
        cameraObj.transform.position = new Vector3(0, 0, 5);
        cameraObj.transform.eulerAngles = new Vector3(0, 180, 0);
        var walk = cameraObj.AddComponent<CameraWalk>();

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1.05f;
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(160f * Mathf.Deg2Rad, 28f * Mathf.Deg2Rad, 0);
        RenderSettings.ambientLight = new Color(0.3f, 0.31f, 0.36f, 1f);

        var cursorMat = new Material("cursor") { color = new Color(1f, 0.85f, 0.2f, 1f), lit = false };
        var builder = new GameObject("CursorBuilder").AddComponent<SphereCreate>();
        var cursor = builder.CreateSphere("Cursor", 12, 12, 0.03f, cursorMat);

        var box = new GameObject("BoxSculpt").AddComponent<BoxCreate>();
        box.matObj = new Material("box") { mainTexture = art.Surfaces[0] };
        box.cameraWalk = walk;
        box.cursorObj = cursor;
    }
}
