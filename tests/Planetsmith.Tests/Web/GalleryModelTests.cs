using Planetsmith.Assets;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using static Planetsmith.Tests.Web.GallaryHost;

namespace Planetsmith.Tests.Web;

public sealed class GalleryModelTests(SeededGallery seed) : IClassFixture<SeededGallery>
{
    [Fact]
    public async Task AStoredPlanetExportsToTheSameGlbInTheProgramAsOnTheGallerysPageWhoseLinkTheViewCopies()
    {
        byte[] fromProgram;
        int idx;
        using (var host = Open(seed.Gallery.Root, "my_gallary", seed.Four))
        {
            // the sculpted planet with an ocean, an atmosphere and two moons
            OpenAndWait(host, 0);
            var planet = Ctrl.planetCreate!;
            Assert.False(planet.loadError);
            idx = Ctrl.indexList[0];
            // full-size pictures, made the way the program makes its own (the test scenes wear small ones)
            planet.matPack!.pictures = PlanetArt.Create(PlanetTextures.DefaultWidth, PlanetTextures.DefaultHeight,
                WaterTextures.DefaultSize, 16, 16).Pictures;
            // turned and orbiting for a while: the file is of the planet as saved, not of this moment
            host.RunFrames(30);
            fromProgram = PlanetExport.Glb(Planetsmith.Geometry.PlanetSceneExport.Parts(planet));

            // the view's Copy link puts the planet's page on the clipboard and says so; its press is no touch
            host.Press("CopyLinkButton");
            Assert.Equal($"{seed.Gallery.Root}/planets/{idx}", Clipboard.Text);
            host.RunUntil("the message opened", () => GameObject.Find("MessageBox") is not null, 10);
            Assert.Contains(Clipboard.Text, GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text, StringComparison.Ordinal);
            host.Press("CloseButton");
            Assert.True(Ctrl.eventView);
        }

        // the link opens the planet's page, which offers the same file
        using var client = new HttpClient();
        Assert.Contains($"/planets/{idx}.glb", await client.GetStringAsync($"{seed.Gallery.Root}/planets/{idx}"), StringComparison.Ordinal);
        byte[] fromService = await client.GetByteArrayAsync($"{seed.Gallery.Root}/planets/{idx}.glb");
        Assert.Equal(fromService.Length, fromProgram.Length);
        Assert.True(fromService.AsSpan().SequenceEqual(fromProgram), "the two files differ");
    }
}
