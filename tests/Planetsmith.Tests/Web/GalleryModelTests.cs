using Planetsmith.Assets;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using static Planetsmith.Tests.Web.GallaryHost;

namespace Planetsmith.Tests.Web;

public sealed class GalleryModelTests(SeededGallery seed) : IClassFixture<SeededGallery>
{
    // without a seed, as a client of the first exchanges saves it; with one, as the editor does
    [Theory]
    [InlineData(null)]
    [InlineData(1_234_567_890)]
    public async Task AStoredPlanetExportsToTheSameGlbInTheProgramAsOnTheGallerysPageWhoseLinkTheViewCopies(int? moonSeed)
    {
        byte[] fromProgram;
        int idx;
        var owner = seed.Four;
        if (moonSeed is not null)
        {
            owner = GalleryFixture.NewId("se");
            using var user = await GalleryUploader.LogInAsync(seed.Gallery.Root, owner);
            await user.UploadAsync(SeededGallery.FancyTitle, 1, 3, 2, moonSeed, SeededGallery.Moved);
        }
        using (var host = Open(seed.Gallery.Root, "my_gallary", owner))
        {
            // the sculpted planet with an ocean, an atmosphere and two moons
            OpenAndWait(host, 0);
            var planet = Ctrl.planetCreate!;
            Assert.False(planet.loadError);
            idx = Ctrl.indexList[0];
            // its moons laid out from the seed it was saved with, or from its idx without one
            Assert.Equal(MoonLayout.For(moonSeed ?? idx, 2, planet.matPack!.planetTex.Count), planet.moons);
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
