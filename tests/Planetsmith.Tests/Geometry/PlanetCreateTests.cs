/*
 * Checks PlanetCreate from building a planet to removing it: the body with its optional water
 * shell, halo and satellites, and the movement of these parts over time. Most tests call Create on
 * a prepared scene and inspect the objects at once, while the motion tests run frames of a chosen
 * length so that the count adds up to a known time. GetVertex gives the editable vertices and
 * GetOrigin the shape as generated. WaterWave sits on the same object as the planet and depends on
 * the water object that Create makes and Remove destroys.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Geometry;

public class PlanetCreateTests
{
    /// <summary>
    /// Reads the renderer's own material and not the pack's: Create puts the texture on the former,
    /// and the pack's material stays without one.
    /// </summary>
    private static Texture2D TextureOf(GameObject obj) => obj.GetComponent<MeshRenderer>()!.material!.mainTexture!;

    [Fact]
    public void FullPlanetHasBodyWaterHaloAndNamedSatellites()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var (host, planet) = scene;
        planet.Create(sea: true, satelliteCount: 4, planetTexIndex: 2, atmosphere: true, simple: false);

        // The full planet has 200 slices and 200 stacks: (200 + 1) * 200 = 40,200 vertices, the
        // seam column being doubled.
        Assert.Equal(40_200, planet.GetVertex().Count);
        Assert.Equal(planet.GetVertex(), planet.GetOrigin());
        List<Vector3> generated = [];
        SphereGeometry.FillVertices(generated, [], 200, 200, 1, 1);
        Assert.Equal(generated, planet.GetOrigin());
        Assert.Equal(180, planet.angleX);
        var body = planet.GetPlanetObj()!;
        Assert.Equal("planet", body.name);
        Assert.Same(body, GameObject.Find(ObjectNames.Planet));
        Assert.Same(planet.GetMesh(), body.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(planet.GetCollider(), body.GetComponent<MeshCollider>());
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // A quaternion and its negative describe the same rotation, so only the size of the dot
        // product counts, and near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, body.transform.rotation)) > 0.99999f);

        var pack = planet.matPack!;
        Assert.Same(pack.planetTex[2], TextureOf(body));
        Assert.Null(pack.planetMat.mainTexture);
        Assert.Equal("water", planet.waterObj!.name);
        Assert.Same(planet.waterObj, planet.GetComponent<WaterWave>()!.waterObj);
        Assert.Null(planet.waterObj.transform.parent);
        // The water shell is much coarser than the body: 1,056 is 33 * 32, what 32 slices and 32
        // stacks give in the same layout.
        Assert.Equal(1_056, planet.waterObj.GetComponent<MeshFilter>()!.mesh!.vertexCount);
        Assert.Equal("rect", planet.airObj!.name);
        Assert.Null(planet.airObj.transform.parent);

        Assert.Equal(4, planet.GetSatelliteCount());
        for (int c = 0; c < 4; c++)
        {
            var s = planet.satelliteObj[c];
            Assert.Equal("setillte" + c, s.name);
            Assert.Same(body.transform, s.transform.parent);
            // The test accepts any surface from the pack, so it does not fix which one a satellite
            // gets.
            Assert.Contains(TextureOf(s), pack.planetTex);
            // The satellite is centred on its own mesh origin, so the half width of the bounds is
            // its radius.
            float r = s.GetComponent<MeshFilter>()!.mesh!.bounds.extents.X;
            Assert.InRange(r, 0.05f - 1e-5f, 0.1f + 1e-5f);
            Assert.InRange(s.transform.position.Length(), 1.5f - 1e-4f, 2.2f);
        }
        // Front, back, right and left of the planet; the side ones at or below the equator.
        var p = planet.satelliteObj.Select(s => s.transform.position).ToArray();
        Assert.True(p[0].Z >= 1.5f && p[1].Z <= -1.5f && p[2].X >= 1.5f && p[3].X <= -1.5f);
        Assert.True(p[2].Y <= 1e-5f && p[3].Y <= 1e-5f);
    }

    [Fact]
    public void SimplePlanetIsCoarserAndStartsUnturned()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var (host, planet) = scene;
        // Set before Create to show that creating a planet keeps the tilt, while angleX is set
        // anew: 0 for a simple planet and 180 for a full one.
        planet.angleY = 12;
        planet.Create(sea: false, satelliteCount: 0, planetTexIndex: 0, atmosphere: false, simple: true);
        // Half the slices and stacks of the full planet: 101 * 100 = 10,100.
        Assert.Equal(10_100, planet.GetVertex().Count);
        Assert.Equal(0, planet.angleX);
        Assert.Equal(12, planet.angleY);
        Assert.Null(planet.waterObj);
        Assert.Null(planet.airObj);
        Assert.Empty(planet.satelliteObj);
    }

    [Fact]
    public void SatellitesBeyondFourStandAtTheCentre()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var (host, planet) = scene;
        planet.Create(false, 6, 0, false, true);
        Assert.Equal(6, planet.GetSatelliteCount());
        Assert.Equal("setillte5", planet.satelliteObj[5].name);
        // Only the first four satellites have a place of their own. Further ones are still
        // created, named and counted, but stay at the centre.
        Assert.True(planet.satelliteObj[4].transform.position.Length() < 1e-5f);
        Assert.True(planet.satelliteObj[5].transform.position.Length() < 1e-5f);
    }

    [Fact]
    public void RemoveThenCreateLeavesOnlyTheNewPlanet()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var (host, planet) = scene;
        planet.Create(true, 3, 1, true, false);
        // The references are taken before Remove, because afterwards the planet no longer leads to
        // these objects.
        var old = (planet.PlanetObj!, planet.waterObj!, planet.airObj!, planet.satelliteObj.ToArray());
        planet.Remove();
        Assert.Null(planet.GetPlanetObj());
        Assert.Null(planet.GetMesh());
        Assert.Null(planet.GetCollider());
        Assert.Null(GameObject.Find(ObjectNames.Planet));
        Assert.Null(GameObject.Find("water"));
        Assert.Null(GameObject.Find("rect"));
        Assert.Null(GameObject.Find("setillte0"));
        // Remove destroys the objects but leaves the vertex list filled; the next Create replaces
        // its contents.
        Assert.Equal(40_200, planet.GetVertex().Count);

        planet.Create(false, 1, 0, false, true);
        // These references still point at the old objects, so the check relies on the engine's ==
        // treating a destroyed object as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(old.Item1 == null && old.Item2 == null && old.Item3 == null);
        Assert.All(old.Item4, s => Assert.True(s == null));
        Assert.Same(planet.PlanetObj, GameObject.Find(ObjectNames.Planet));
        Assert.Null(GameObject.Find("water"));
        Assert.Null(GameObject.Find("rect"));
        Assert.Equal(1, planet.GetSatelliteCount());
        Assert.Equal(10_100, planet.GetVertex().Count);
        // The shell is destroyed, so the water animation sees no object any more.
        Assert.True(planet.GetComponent<WaterWave>()!.waterObj == null);

        // WaterWave finds nothing to animate once the shell is gone.
        host.RunFrames(30);
    }

    [Fact]
    public void EnableSaveNoticesTheFirstMovedVertex()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var (host, planet) = scene;
        // Before any Create there is nothing to save, and a planet that has just been created does
        // not count as changed either.
        Assert.False(planet.EnableSave());
        planet.Create(false, 0, 0, false, true);
        Assert.False(planet.EnableSave());

        var v = planet.GetVertex();
        var last = v[^1];
        // A move of 5e-6 squares to 2.5e-11, below the threshold of 1e-10, so it does not count as
        // an edit.
        v[^1] = last + new Vector3(0, 0, 5e-6f);
        Assert.False(planet.EnableSave());
        // Vertex 0 is the pole (0, 1, 0): a move of exactly 1e-5 squares to the threshold itself.
        v[0] = new Vector3(1e-5f, 1, 0);
        Assert.True(planet.EnableSave());
        // Vertex 0 goes back to its place so that the last vertex alone can trigger the result,
        // which shows that the search reaches the end of the list.
        v[0] = new Vector3(0, 1, 0);
        v[^1] = last + new Vector3(0, 0.01f, 0);
        Assert.True(planet.EnableSave());
    }

    [Fact]
    public void UnknownSurfaceIndexFallsBackToTheFirst()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var (host, planet) = scene;
        planet.Create(false, 0, 99, false, true);
        Assert.Same(planet.matPack!.planetTex[0], TextureOf(planet.PlanetObj!));
    }

    public static TheoryData<float, float, float, float> Turns => new()
    {
        // tilt rate, turn rate, expected angleY, expected angleX (from 180)
        { 0, 0, 0, 180 },
        { 0, 90, 0, 270 },
        { 30, 0, 30, 180 },
        { 45, -60, 45, 120 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void RoateObjTurnsBodyAndWaterOverOneSecond(float x, float y, float angleY, float angleX)
    {
        using var scene = AppTestHost.WithPlanetScene(step: 0.05f);
        var (host, planet) = scene;
        planet.Create(true, 2, 0, true, false);
        var halo = planet.airObj!.transform;
        // The rates are in degrees per second and each call turns by one frame's share. Twenty
        // calls at 0.05 seconds therefore give 45 degrees for a rate of 45, and not 900.
        planet.gameObject.AddComponent<EveryFrame>().action = () => planet.RoateObj(x, y);
        host.RunFrames(20);

        Assert.Equal(angleY, planet.angleY, 1e-3f);
        Assert.Equal(angleX, planet.angleX, 1e-3f);
        // The right-hand factor applies first: the planet spins about its own Y axis, and the
        // result is then tilted about the world X axis. Swapping the factors would make the axis
        // wander with the spin. The tilt enters with a minus sign.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angleY * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleX * MathF.PI / 180);
        Assert.True(MathF.Abs(Quaternion.Dot(q, planet.PlanetObj!.transform.rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(q, planet.waterObj!.transform.rotation)) > 0.99999f);
        Assert.Null(halo.parent);
    }

    [Fact]
    public void RoateObjWithoutSeaTurnsTheBodyAlone()
    {
        using var scene = AppTestHost.WithPlanetScene(step: 0.1f);
        var (host, planet) = scene;
        planet.Create(false, 0, 0, false, false);
        planet.gameObject.AddComponent<EveryFrame>().action = () => planet.RoateObj(0, 90);
        // Ten frames of 0.1 second at 90 degrees per second add 90 to the starting 180.
        host.RunFrames(10);
        Assert.Null(planet.waterObj);
        var body = planet.PlanetObj!.transform;
        // 270 degrees about Y: the body's forward points along −X.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), body.forward) < 1e-4f, body.forward.ToString());
    }

    [Fact]
    public void HaloFacesTheCameraAndSatellitesOrbitClockwiseFromAbove()
    {
        using var scene = AppTestHost.WithPlanetScene(step: 0.1f);
        var (host, planet) = scene;
        planet.Create(false, 2, 0, true, false);
        var camera = Camera.main!.transform;
        // A position off every axis makes the halo turn both sideways and upwards, so a halo that
        // turned about one axis only would fail.
        camera.position = new Vector3(3, 2, 4);
        // The satellites are placed by Create, so their starting points have to be read before the
        // first frame moves them.
        var start = planet.satelliteObj.Select(s => s.transform.position).ToArray();
        host.RunFrames(10);

        var toCamera = Vector3.Normalize(camera.position - planet.airObj!.transform.position);
        Assert.True(Vector3.Distance(toCamera, planet.airObj.transform.forward) < 1e-4f);
        Assert.True(MathF.Abs(planet.airObj.transform.right.Y) < 1e-4f, "the halo stays upright");

        // One second at 10 degrees per second about world +Y: +Z turns towards +X.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathF.PI / 180);
        for (int i = 0; i < 2; i++)
        {
            var expected = Vector3.Transform(start[i], turn);
            Assert.True(Vector3.Distance(expected, planet.satelliteObj[i].transform.position) < 1e-4f);
        }
    }

    [Fact]
    public void WaterCyclesItsTexturesAfterMoreThanAQuarterSecond()
    {
        // 0.125 is exact in binary, so the sums below carry no rounding error and the test can
        // stand right on the limit.
        using var scene = AppTestHost.WithPlanetScene(step: 0.125f);
        var (host, planet) = scene;
        planet.Create(true, 0, 0, false, true);
        var wave = planet.GetComponent<WaterWave>()!;
        var waters = wave.waters;
        var water = planet.waterObj!;
        var shared = planet.matPack!.waterMat.mainTexture;

        // 0.125 + 0.125 is exactly 0.25, which is not yet "more than" a quarter second.
        host.RunFrames(2);
        Assert.Equal(0, wave.state);
        Assert.Same(shared, water.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        // The third frame brings the timer to 0.375, past the limit. The timer then restarts from
        // 0 and drops the surplus, so each change takes three frames.
        host.RunFrame();
        Assert.Equal(1, wave.state);
        Assert.Equal(0, wave.timer);
        Assert.Same(waters[1], TextureOf(water));
        // The new texture goes to the renderer's own material, leaving the shared water material
        // as it was.
        Assert.Same(shared, planet.matPack.waterMat.mainTexture);

        var seen = new List<int>();
        for (int i = 0; i < waters.Count; i++)
        {
            host.RunFrames(3);
            seen.Add(waters.IndexOf(TextureOf(water)));
        }
        // The loop starts with texture 1 showing, so the sequence runs from 2 to the last, wraps
        // to 0 and ends at 1. Four textures would give 2, 3, 0, 1.
        Assert.Equal(Enumerable.Range(2, waters.Count - 2).Append(0).Append(1), seen);
    }

    [Fact]
    public void RayThroughTheScreenCentreHitsTheBodyFacingTheCamera()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var (host, planet) = scene;
        planet.Create(false, 0, 0, false, false);
        // Puts the camera on the +Z axis looking at the centre, so the ray through the middle of
        // the screen meets the unit sphere at (0, 0, 1).
        planet.GetCameraWalk()!.SetStartCamera();
        var camera = Camera.main!;
        var ray = camera.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(planet.GetCollider(), hit.collider);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), hit.point) < 1e-3f, hit.point.ToString());
        Assert.Equal(Vector3.Distance(ray.origin, hit.point), hit.distance, 1e-4f);
        Assert.True(hit.normal.Z > 0.999f);

        // From inside the body every face points away: nothing front-facing to hit.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
    }
}
