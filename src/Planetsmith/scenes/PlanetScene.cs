using System.Collections;
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Scenes;

/// <summary>
/// The objects every planet scene shares: the main camera, the sun, and the planet object carrying
/// the assembly, both mesh builders, the water animation, the materials and the orbit camera.
/// </summary>
public static class PlanetScene
{
    /// <summary>The name of the object that carries <see cref="PlanetCreate"/> and its companions.</summary>
    public const string PlanetRootName = "PlanetRoot";

    /// <summary>Creates camera, light and the planet object; returns the planet object's assembly.</summary>
    public static PlanetCreate Build(PlanetArt art)
    {
        PlanetCreate? planet = null;
        SceneSteps.RunAll(Steps(art, p => planet = p));
        return planet!;
    }

    /// <summary>The same in two steps, camera, light and sky, then the planet object, whose assembly goes to <paramref name="built"/>.</summary>
    public static IEnumerable Steps(PlanetArt art, Action<PlanetCreate> built)
    {
        var cameraObj = BuildCameraAndSun();
        BuildSky(art);
        yield return null;
        built(BuildPlanet(art, cameraObj));
    }

    private static PlanetCreate BuildPlanet(PlanetArt art, GameObject cameraObj)
    {
        var root = new GameObject(PlanetRootName);
        var pack = root.AddComponent<MaterialPack>();
        pack.planetMat = new Material("planet") { shading = SurfaceShading.Terrain };
        // a little of the ground under the water shows through, so shallows read lighter than the deep
        pack.waterMat = new Material("water")
        {
            color = new Color(0.85f, 0.92f, 1f, 0.82f), shading = SurfaceShading.Water, blendMode = BlendMode.Transparent,
        };
        pack.airMat = new Material("air") { blendMode = BlendMode.Transparent, lit = false, mainTexture = art.Halo };
        pack.satelliteMat = new Material("satellite");
        pack.planetTex = [.. art.Surfaces];
        pack.pictures = art.Pictures;
        pack.planetLook = [.. SurfaceLooks.All];
        pack.waterMat.mainTexture = art.Waters[0];

        root.AddComponent<SphereCreate>();
        root.AddComponent<RectCreate>();
        var wave = root.AddComponent<WaterWave>();
        wave.waters = [.. art.Waters];
        var planet = root.AddComponent<PlanetCreate>();
        planet.matPack = pack;
        planet.cameraWalk = cameraObj.AddComponent<CameraWalk>();
        return planet;
    }

    /// <summary>The main camera looking at the origin from +Z, and the sun with its ambient light.</summary>
    public static GameObject BuildCameraAndSun()
    {
        var cameraObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.02f, 0.025f, 0.06f, 1f);
        cameraObj.transform.position = new Vector3(0, 0, 5);
        cameraObj.transform.eulerAngles = new Vector3(0, 180, 0);

        // Sunlight from the upper left of the framing view, a little from behind the camera.
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1.05f;
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(160f * Mathf.Deg2Rad, 28f * Mathf.Deg2Rad, 0);
        RenderSettings.ambientLight = new Color(0.3f, 0.31f, 0.36f, 1f);
        return cameraObj;
    }

    /// <summary>Half the edge of the sky box: well inside the camera's far plane even at its corners.</summary>
    private const float SkyDistance = 400f;

    /// <summary>A box of six starry squares around the origin, unlit, so space is not a flat colour.</summary>
    private static void BuildSky(PlanetArt art)
    {
        var sky = new GameObject("Sky");
        var builder = sky.AddComponent<RectCreate>();
        Vector3[] facing = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        for (int i = 0; i < facing.Length; i++)
        {
            var material = new Material("sky") { lit = false, mainTexture = art.Sky[i % art.Sky.Count] };
            var face = builder.CreateRect("sky" + i, SkyDistance, material);
            face.transform.position = facing[i] * SkyDistance;
            var up = MathF.Abs(facing[i].Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            face.transform.LookAt(Vector3.Zero, up);
            face.transform.SetParent(sky.transform, true);
        }
    }
}
