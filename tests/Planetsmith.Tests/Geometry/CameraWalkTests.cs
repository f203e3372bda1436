/*
 * Checks how CameraWalk places the camera in front of a planet, zooms it and swings it round in an
 * orbit. Framed creates a bare planet and sets the start camera, and that stored start position is
 * what zoom offsets are measured from. StartRotateAround runs over several frames, so the tests
 * choose a frame time and count frames to reach chosen moments. StopRotateAround then has to put
 * back the pose the camera had before the orbit.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Tests.Geometry;

public class CameraWalkTests
{
    /// <summary>
    /// The planet has to exist before SetStartCamera, which takes its distance from the planet's
    /// bounds. The caller disposes the returned scene.
    /// </summary>
    private static (TestScene Scene, CameraWalk Walk, Transform Camera) Framed(float step = 1f / 60f)
    {
        var scene = AppTestHost.WithPlanetScene(step);
        scene.Planet.Create(false, 0, 0, false, false);
        var walk = scene.Planet.GetCameraWalk()!;
        walk.SetStartCamera();
        return (scene, walk, Camera.main!.transform);
    }

    [Fact]
    public void FramingFollowsThePlanetsBoundingBox()
    {
        var (scene, walk, camera) = Framed();
        using var _ = scene;
        float m = scene.Planet.PlanetObj!.GetComponent<MeshRenderer>()!.bounds.size.Length();
        // A sphere of radius 1 has a 2 by 2 by 2 box, whose diagonal is the square root of 12,
        // about 3.464. The camera therefore stands about 4.85 from the centre.
        Assert.InRange(m, 3.46f, 3.47f);
        Assert.Equal(new Vector3(0, 0, 1.4f * m), camera.position);
        Assert.Equal(camera.position, walk.startCameraPos);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), camera.forward) < 1e-6f);
    }

    [Fact]
    public void FramingWithoutAPlanetChangesNothing()
    {
        using var scene = AppTestHost.WithPlanetScene();
        var planet = scene.Planet;
        var walk = planet.GetCameraWalk()!;
        var camera = Camera.main!.transform;
        camera.position = new Vector3(1, 2, 3);
        walk.SetStartCamera();
        Assert.Equal(new Vector3(1, 2, 3), camera.position);
        Assert.Equal(Vector3.Zero, walk.startCameraPos);
    }

    /// <summary>
    /// The offset is -4 times the zoom, so a positive zoom moves the camera towards the planet: 0.2
    /// gives -0.8.
    /// </summary>
    public static TheoryData<float, float> Zooms => new()
    {
        { 0f, 0f }, { 0.2f, -0.8f }, { -0.5f, 2f }, { 0.5f, -2f },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void ZoomIsAnAbsoluteOffsetAlongTheFramingLine(float zoom, float offsetZ)
    {
        var (scene, walk, camera) = Framed();
        using var _ = scene;
        var host = scene.Host;
        var start = walk.startCameraPos;
        var rotation = camera.rotation;
        // This first zoom must leave no trace. If zooms added up, 0.3 followed by 0.2 would give
        // -2 instead of -0.8.
        walk.SetZoom(0.3f);
        walk.SetZoom(zoom);
        Assert.Equal(start.Z + offsetZ, camera.position.Z, 1e-5f);
        Assert.Equal(0, camera.position.X);
        Assert.Equal(rotation, camera.rotation);
    }

    [Fact]
    public void OrbitCirclesSixtyDegreesInTwoSecondsAndStopRestoresThePose()
    {
        var (scene, walk, camera) = Framed(step: 1f / 60f);
        using var _ = scene;
        var host = scene.Host;
        // Zooming out first makes the current pose differ from the framing pose, so the end of the
        // test shows which of the two is restored.
        walk.SetZoom(-0.5f);
        var pos = camera.position;
        var rot = camera.rotation;

        walk.StartRotateAround();
        Assert.True(walk.GetEventCamera());
        // Half a second in, stopping is not yet enabled. The 90 frames that follow bring the total
        // to two seconds, when the orbit is complete.
        host.RunFrames(30);
        Assert.False(walk.GetEventStopEnable());
        host.RunFrames(90);
        Assert.True(walk.GetEventStopEnable());

        // Clockwise from above: the camera on +Z moves towards +X and keeps looking at the centre.
        var expected = Vector3.Transform(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3));
        Assert.True(Vector3.Distance(expected, camera.position) < 1e-3f, $"{expected} vs {camera.position}");
        Assert.True(Vector3.Distance(Vector3.Normalize(-camera.position), camera.forward) < 1e-4f);

        walk.StopRotateAround();
        Assert.False(walk.GetEventCamera());
        Assert.False(walk.GetEventStopEnable());
        Assert.Equal(pos, camera.position);
        Assert.Equal(rot, camera.rotation);
        host.RunFrames(10);
        Assert.Equal(pos, camera.position);
    }

    [Fact]
    public void StopWithinTheFirstSecondLeavesTheGuardRoutineRunning()
    {
        var (scene, walk, camera) = Framed(step: 0.1f);
        using var _ = scene;
        var host = scene.Host;
        walk.StartRotateAround();
        // Three frames of 0.1 second stop the orbit at 0.3 seconds. The ten after it pass the
        // one-second mark, where the routine still sets the stop flag although no orbit is
        // running.
        host.RunFrames(3);
        walk.StopRotateAround();
        Assert.False(walk.GetEventStopEnable());
        host.RunFrames(10);
        Assert.True(walk.GetEventStopEnable());
        Assert.False(walk.GetEventCamera());
        Assert.Equal(walk.startCameraPos, camera.position);
    }

    [Fact]
    public void StopWithoutAnOrbitLeavesTheCameraWhereItIs()
    {
        var (scene, walk, camera) = Framed();
        using var _ = scene;
        var host = scene.Host;
        // With a zoom applied, a stop that wrongly went back to a stored pose would visibly move
        // the camera.
        walk.SetZoom(0.25f);
        var pos = camera.position;
        walk.StopRotateAround();
        Assert.Equal(pos, camera.position);
    }
}
