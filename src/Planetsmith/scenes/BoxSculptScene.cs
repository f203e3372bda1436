using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>The sculpting sphere on its own: camera with its orbit controller, sun, the box and a cursor.</summary>
public static class BoxSculptScene
{
    public const string Name = SceneNames.BoxSculpt;

    public static void Build()
    {
        var walk = PlanetScene.BuildCameraAndSun().AddComponent<CameraWalk>();

        var cursorMat = new Material("cursor") { color = new Color(1f, 0.85f, 0.2f, 1f), lit = false };
        var builder = new GameObject("CursorBuilder").AddComponent<SphereCreate>();
        var cursor = builder.CreateSphere("Cursor", 12, 12, 0.03f, cursorMat);

        var box = new GameObject("BoxSculpt").AddComponent<BoxCreate>();
        // Plain clay: the sphere's last cell squeezes the whole texture width, which a picture would show.
        box.matObj = new Material("box") { color = new Color(0.78f, 0.62f, 0.48f, 1f) };
        box.cameraWalk = walk;
        box.cursorObj = cursor;
    }
}
