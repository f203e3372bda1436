using Planetsmith.Assets;
using static Planetsmith.Tests.Web.GallaryHost;

namespace Planetsmith.Tests.Web;

public sealed class GalleryModelTests(SeededGallery seed) : IClassFixture<SeededGallery>
{
    [Fact]
    public async Task AStoredPlanetExportsToTheSameGlbInTheProgramAsOnTheGallerysPage()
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
        }

        using var client = new HttpClient();
        byte[] fromService = await client.GetByteArrayAsync($"{seed.Gallery.Root}/planets/{idx}.glb");
        Assert.Equal(fromService.Length, fromProgram.Length);
        Assert.True(fromService.AsSpan().SequenceEqual(fromProgram), "the two files differ");
    }
}
