/*
 * Checks that a scene in motion sends nothing more to the graphics card once each water picture
 * has been shown. The scene holds the showcase planet and a canvas with one button. The platform's
 * upload counter is read after a first full water cycle and again after a second, and the two must
 * agree.
 */
using System.Numerics;
using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Testing;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.App;

[Collection("Window")]
public class IdleUploadWindowTests
{
    // The planet turns, the camera circles and the water cycles its pictures, but no mesh or picture changes.
    [WindowFact]
    public void AMovingSceneWhoseMeshesAndPicturesStayTheSameUploadsNothingMore()
    {
        var platform = new WindowPlatform(768, 1280, "idle upload test");
        using var host = AppServices.Register(new EngineHost(platform));
        host.RegisterScene("Idle", () =>
        {
            ShowcaseScene.Build(PlanetArt.Create(64, 32, 16, 32, 32));
            var canvas = UIFactory.CreateCanvas(ShellWidgets.ReferenceResolution);
            ShellWidgets.CreateButton(canvas.transform, "IdleButton", new Vector2(0, -420), "가만히 있는 단추");
        });
        host.LoadScene("Idle");
        host.RunFrame();
        var wave = GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<WaterWave>()!;

        // every water picture shown once (so sent once), then a whole cycle more
        void RunWaterCycle(string what)
        {
            var wraps = 0;
            var last = wave.state;
            // A fall in the state marks a wrap. With states 5, 6, 0, 1 the wrap is counted at 0
            // and the wait ends at 1, so the first picture of the new cycle has been passed as
            // well.
            host.RunUntil(what, () =>
            {
                if (wave.state < last) wraps++;
                last = wave.state;
                return wraps >= 1 && wave.state > 0;
            }, 5000);
        }
        RunWaterCycle("the water shows every picture");
        var uploads = platform.GpuUploads;
        // A counter that never counted would make the final comparison pass for nothing.
        Assert.True(uploads > 0);
        var camera = Camera.main!.transform.position;
        RunWaterCycle("the water cycles once more");
        // The camera must have moved, or equal counts could come from a scene standing still.
        Assert.NotEqual(camera, Camera.main!.transform.position);
        Assert.Equal(uploads, platform.GpuUploads);
    }
}
