/*
 * Loads the editor and the gallery in a headless window of 1600 by 900 and measures where named
 * objects land on it. Each test registers and loads its scene, runs until a known object exists
 * and then one more frame before reading any rectangle. OnScreen turns canvas rectangles into
 * window pixels, so the expected numbers are in the window's own units.
 */
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Scenes;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Scenes;

public sealed class LandscapeTests : IDisposable
{
    // a window wider than it is tall: the canvas keeps its height, so there is room beside it
    private readonly EngineHost host = AppServices.Register(new EngineHost(new HeadlessPlatform(1600, 900)), Web.GalleryFixture.SharedRoot);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Finds objects by name, so the scene must already be built when this is called.
    /// </summary>
    private static Rect OnScreen(string name)
    {
        var go = GameObject.Find(name)!;
        var canvas = GameObject.Find("Canvas")!.GetComponent<Canvas>()!;
        return canvas.ToScreen(go.GetComponent<RectTransform>()!.canvasRect);
    }

    [Fact]
    public void TheEditorsBarsSpanTheWindow()
    {
        host.RegisterScene(ModiScene.Name, () => ModiScene.Build(AppTestHost.Art, host.Services));
        host.LoadScene(ModiScene.Name);
        host.RunUntil("the editor is built", () => GameObject.Find("TopBar") is not null, 600);
        host.RunFrame();
        foreach (var bar in new[] { "TopBar", "BottomBar" })
        {
            var r = OnScreen(bar);
            // Left edge at 0 and right edge at 1600 together mean the full width.
            Assert.Equal(0f, r.x, 0.01f);
            Assert.Equal(1600f, r.x + r.width, 0.01f);
        }
    }

    [Fact]
    public void TheGalleryGridIsCentredUnderItsHeader()
    {
        host.RegisterScene(GallaryScene.Name, () => GallaryScene.Build(AppTestHost.Art, host.Services));
        host.LoadScene(GallaryScene.Name);
        host.RunUntil("the gallery is built", () => GameObject.Find("Pannel") is not null, 600);
        host.RunFrame();
        Rect grid = OnScreen("Pannel"), header = OnScreen("Header");
        Assert.Equal(header.x + header.width / 2, grid.x + grid.width / 2, 2f);
        // 800 is half the window's width; without this check, grid and header could be off centre
        // together.
        Assert.Equal(800f, header.x + header.width / 2, 1f);
    }
}
