namespace Planetsmith.Tests.Geometry;

public sealed class MoonLayoutTests
{
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    // Planets saved without a seed have always been shown with the moons their idx gives: those must not move.
    [Fact]
    public void APlanetSavedWithoutASeedKeepsTheMoonsItsIdxHasAlwaysGiven()
    {
        var moons = MoonLayout.For(MoonLayout.SeedOf(33, null), 3, 6);
        int[] bits = [.. moons.SelectMany(m => new[] { Bits(m.Position.X), Bits(m.Position.Y), Bits(m.Position.Z), Bits(m.Radius), m.Surface })];
        // x, y, z, radius (float bits) and surface of each moon, as planet 33 has always been shown
        Assert.Equal([1057561826, -1112066998, 1072925890, 1033319662, 2, 1055757149, 1054207341, -1075180360, 1033031552, 1,
            1072824738, -1100486601, 1041527611, 1034700122, 5], bits);
        // a saved seed lays them out instead of the idx
        Assert.Equal(moons, MoonLayout.For(MoonLayout.SeedOf(34, 33), 3, 6));
        Assert.NotEqual(moons, MoonLayout.For(MoonLayout.SeedOf(33, 34), 3, 6));
    }
}
