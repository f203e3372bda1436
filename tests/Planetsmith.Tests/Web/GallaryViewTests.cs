using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Tests.Editor;
using static Planetsmith.Tests.Web.GallaryHost;

namespace Planetsmith.Tests.Web;

/// <summary>The gallery's view of one planet: turned by dragging, zoomed by the wheel, closed by a tap, lit as in the editor.</summary>
public sealed class GallaryViewTests(SeededGallery seed) : IClassFixture<SeededGallery>
{
    private static readonly Vector2 Middle = new(384, 640);

    /// <summary>The sculpted planet with moons, shown and framed.</summary>
    private EngineHost OpenPlanet()
    {
        var host = Open(seed.Gallery.Root, "my_gallary", seed.Four);
        OpenAndWait(host, 0);
        Assert.False(Ctrl.planetCreate!.loadError);
        return host;
    }

    // A press at the middle, moved by `steps` equal pieces of `by` over as many frames, then let go.
    private static void Drag(EngineHost host, bool touch, Vector2 by, int steps)
    {
        var script = host.Headless().Script;
        if (touch) script.BeginTouch(0, Middle.X, Middle.Y).NextFrame();
        else script.MoveMouse(Middle.X, Middle.Y).PressMouse().NextFrame();
        for (int k = 1; k <= steps; k++)
        {
            var at = Middle + by * k / steps;
            if (touch) script.MoveTouch(0, at.X, at.Y).NextFrame();
            else script.MoveMouse(at.X, at.Y).NextFrame();
        }
        if (touch) script.EndTouch(0).NextFrame();
        else script.ReleaseMouse().NextFrame();
        host.RunFrames(steps + 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADragTurnsThePlanetAsTheEditorsRotateDoesAndATapStillReturnsToTheList(bool touch)
    {
        using var host = OpenPlanet();
        var planet = Ctrl.planetCreate!;
        var body = planet.PlanetObj!;
        var moons = planet.satelliteObj.ToArray();
        var before = body.transform.rotation;

        Drag(host, touch, new Vector2(120, -60), 6);
        Assert.True(Ctrl.eventView, "a drag returned to the list");
        Assert.Same(body, planet.PlanetObj);
        // the whole way turned, at the editor's rate: four degrees a second per pixel, tilt half as much for a finger
        float dt = NetworkStep;
        Assert.Equal(PlanetCreate.FrontTurn - 4 * 120 * dt, planet.angleX, 1e-3f);
        Assert.Equal(-4 * 60 * dt * (touch ? 0.5f : 1f), planet.angleY, 1e-3f);
        Assert.NotEqual(before, body.transform.rotation);
        // the moons go round with the body they belong to
        Assert.All(moons, m => Assert.Same(body.transform, m.transform.parent));

        // a hand is never still: a few pixels of wobble is still a tap
        Drag(host, touch, new Vector2(5, -4), 2);
        Assert.False(Ctrl.eventView);
        Assert.Null(planet.PlanetObj);
        Assert.True(Ctrl.rootUI!.activeSelf);

        // the next planet starts facing the camera, not turned as the last one was left
        OpenAndWait(host, 0);
        Assert.Equal((PlanetCreate.FrontTurn, 0f), (planet.angleX, planet.angleY));
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0), planet.PlanetObj!.transform.rotation);
    }

    [Fact]
    public void TheWheelZoomsTheShownPlanetWithinTheEditorsRange()
    {
        using var host = OpenPlanet();
        var walk = Ctrl.planetCreate!.GetCameraWalk()!;
        var camera = Camera.main!.transform;
        float Z() => camera.position.Z;
        var start = walk.startCameraPos.Z;
        // shown from as far as the editor's zoom goes
        Assert.Equal(start + 2, Z(), 1e-4f);

        var script = host.Headless().Script;
        script.Scroll(2).NextFrame();
        host.RunFrames(2);
        Assert.Equal(start + 2 - 4 * 2 * CameraWalk.WheelStep, Z(), 1e-4f);

        script.Scroll(500).NextFrame();
        host.RunFrames(2);
        Assert.Equal(start - 2, Z(), 1e-4f);
        Assert.True(Z() > Ctrl.planetCreate.PlanetObj!.GetComponent<MeshRenderer>()!.bounds.extents.Z, "zoomed into the planet");

        script.Scroll(-500).NextFrame();
        host.RunFrames(2);
        Assert.Equal(start + 2, Z(), 1e-4f);
        Assert.True(Ctrl.eventView);
        Assert.Equal(new Vector2(0, 0), new Vector2(camera.position.X, camera.position.Y));
    }

    // The light's direction as the camera sees it, with its colour and the ambient light, on the last frame drawn.
    private static (Vector3 Direction, Color Light, Color Ambient) SeenLight(EngineHost host)
    {
        var list = host.Headless().LastDrawList!;
        var toCamera = Quaternion.Inverse(list.Camera!.transform.rotation);
        return (Vector3.Transform(list.LightDirection, toCamera), list.LightColor, list.Ambient);
    }

    [Fact]
    public void TheShownPlanetIsLitFromWhereTheEditorLightsIt()
    {
        (Vector3 Direction, Color Light, Color Ambient) editor;
        using (var edit = new EditorHost())
        {
            edit.OpenEditor();
            edit.Host.RunFrames(2);
            editor = SeenLight(edit.Host);
        }

        using var host = OpenPlanet();
        // a second of showing: long enough for a camera going round to have moved a good way
        host.RunFrames((int)(1 / NetworkStep));
        var shown = SeenLight(host);
        Assert.True(Vector3.Distance(editor.Direction, shown.Direction) < 1e-4f, $"lit from {shown.Direction}, the editor from {editor.Direction}");
        Assert.Equal(editor.Light, shown.Light);
        Assert.Equal(editor.Ambient, shown.Ambient);
    }
}
