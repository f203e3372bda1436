using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;

namespace Planetsmith.Tests.Geometry;

public class CameraWalkTests
{
    private static (EngineHost Host, PlanetCreate Planet, CameraWalk Walk, Transform Camera) Framed(float step = 1f / 60f)
    {
        var (host, planet) = AppTestHost.WithPlanetScene(step);
        planet.Create(false, 0, 0, false, false);
        var walk = planet.GetCameraWalk()!;
        walk.SetStartCamera();
        return (host, planet, walk, Camera.main!.transform);
    }

    [Fact]
    public void FramingFollowsThePlanetsBoundingBox()
    {
        var (host, planet, walk, camera) = Framed();
        using var _ = host;
        float m = planet.PlanetObj!.GetComponent<MeshRenderer>()!.bounds.size.Length();
        Assert.InRange(m, 3.46f, 3.47f);
        Assert.Equal(new Vector3(0, 0, 1.4f * m), camera.position);
        Assert.Equal(camera.position, walk.startCameraPos);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), camera.forward) < 1e-6f);
    }

    [Fact]
    public void FramingWithoutAPlanetChangesNothing()
    {
        var (host, planet) = AppTestHost.WithPlanetScene();
        using var _ = host;
        var walk = planet.GetCameraWalk()!;
        var camera = Camera.main!.transform;
        camera.position = new Vector3(1, 2, 3);
        walk.SetStartCamera();
        Assert.Equal(new Vector3(1, 2, 3), camera.position);
        Assert.Equal(Vector3.Zero, walk.startCameraPos);
    }

    public static TheoryData<float, float> Zooms => new()
    {
        { 0f, 0f }, { 0.2f, -0.8f }, { -0.5f, 2f }, { 0.5f, -2f },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void ZoomIsAnAbsoluteOffsetAlongTheFramingLine(float zoom, float offsetZ)
    {
        var (host, _, walk, camera) = Framed();
        using var _h = host;
        var start = walk.startCameraPos;
        var rotation = camera.rotation;
        walk.SetZoom(0.3f);
        walk.SetZoom(zoom);
        Assert.Equal(start.Z + offsetZ, camera.position.Z, 1e-5f);
        Assert.Equal(0, camera.position.X);
        Assert.Equal(rotation, camera.rotation);
    }

    [Fact]
    public void OrbitCirclesSixtyDegreesInTwoSecondsAndStopRestoresThePose()
    {
        var (host, _, walk, camera) = Framed(step: 1f / 60f);
        using var _h = host;
        walk.SetZoom(-0.5f);
        var pos = camera.position;
        var rot = camera.rotation;

        walk.StartRotateAround();
        Assert.True(walk.GetEventCamera());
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
        var (host, _, walk, camera) = Framed(step: 0.1f);
        using var _h = host;
        walk.StartRotateAround();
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
        var (host, _, walk, camera) = Framed();
        using var _h = host;
        walk.SetZoom(0.25f);
        var pos = camera.position;
        walk.StopRotateAround();
        Assert.Equal(pos, camera.position);
    }
}
