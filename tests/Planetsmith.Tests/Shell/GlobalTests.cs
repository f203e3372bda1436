/*
 * Checks the session record and the other singletons that hang on the current host, and the
 * packing of two planet flags into one number. A host gets its services once through
 * AppServices.Register, and the static Instance members then answer for whichever host was created
 * or ran a frame last. Tests with two hosts therefore depend on the order in which the hosts are
 * created and run. Without a host, or without the services, access throws and the message names
 * what is missing.
 */
using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Tests.Shell;

public class GlobalTests
{
    [Fact]
    public void InstanceIsOneRecordWithTheDefaults()
    {
        using var host = AppTestHost.Create();
        var g = Global.Instance;
        Assert.Same(g, Global.Instance);
        Assert.Equal("http://127.0.0.1:9010", g.rootURL);
        Assert.Equal("", g.userID);
        Assert.Equal("", g.levelName);
        Assert.True(g.seaExist);
        Assert.True(g.atmosphereExist);
        Assert.Equal(0, g.satteleteCount);
        Assert.Equal(0, g.textureIndex);
        // Once the record exists its root URL can no longer change.
        Assert.Throws<InvalidOperationException>(() => AppServices.Register(host, "http://127.0.0.1:1"));
        // The refused registration must leave the existing record as it was.
        Assert.Equal("http://127.0.0.1:9010", Global.Instance.rootURL);
    }

    /// <summary>
    /// State is set on the first host before the second exists, so a value shared between them
    /// would show up in the second one's defaults.
    /// </summary>
    [Fact]
    public void EachHostHasItsOwnSingletons()
    {
        using var first = AppTestHost.Create(root: "http://127.0.0.1:7000/");
        Global.Instance.userID = "first";
        CameraFade.Instance.StartFade(1f, null);
        UUIRootWindow.Instance.WindowOpen(3, 1);
        var firstRecord = Global.Instance;

        using var second = AppTestHost.Create();
        Assert.NotSame(firstRecord, Global.Instance);
        Assert.Equal(("", Global.DefaultRootURL), (Global.Instance.userID, Global.Instance.rootURL));
        Assert.Equal(FadeState.Idle, CameraFade.Instance.fadeState);
        Assert.False(UUIRootWindow.Instance.windowOpen);

        // running a frame makes a host current again, with its own record
        first.RunFrame();
        Assert.Same(firstRecord, Global.Instance);
        Assert.Equal(("first", "http://127.0.0.1:7000"), (Global.Instance.userID, Global.Instance.rootURL));
        // The fade was given one second, so a single frame leaves it under way.
        Assert.Equal(FadeState.FadingOut, CameraFade.Instance.fadeState);
        Assert.True(UUIRootWindow.Instance.FindOpen(3, 1));
    }

    [Fact]
    public void ServicesAreRegisteredOnceAndAHostWithoutThemNamesTheOneMissing()
    {
        // This host is built directly, without AppServices.Register, so it is current but has no
        // app services.
        using var bare = new EngineHost(new HeadlessPlatform(64, 64));
        var missing = Assert.Throws<InvalidOperationException>(() => Global.Instance);
        Assert.Contains(nameof(Global), missing.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => CameraFade.Instance);
        // the record of a root given on the command line cannot be lost to an earlier default
        AppServices.Register(bare, "http://127.0.0.1:7001/");
        var twice = Assert.Throws<InvalidOperationException>(() => AppServices.Register(bare, "http://127.0.0.1:7002"));
        Assert.Contains(nameof(Global), twice.Message, StringComparison.Ordinal);
        Assert.Equal("http://127.0.0.1:7001", Global.Instance.rootURL);
    }

    [Fact]
    public void WithoutAHostTheInstanceSaysSo()
    {
        // This holds only while no host is current, which is why the other tests dispose of
        // theirs.
        var e = Assert.Throws<InvalidOperationException>(() => Global.Instance);
        Assert.Contains("EngineHost", e.Message);
    }

    /// <summary>
    /// Sea counts 2 and atmosphere counts 1, so sea without atmosphere packs to 2 and both together
    /// to 3.
    /// </summary>
    public static TheoryData<bool, bool, int> Flags => new()
    {
        { true, true, 3 }, { true, false, 2 }, { false, true, 1 }, { false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void PackedFlagRoundTrips(bool sea, bool atmosphere, int flag)
    {
        Assert.Equal(flag, Global.SetSeaAtmosphere(sea, atmosphere));
        Assert.Equal(sea, Global.GetSeaExist(flag));
        Assert.Equal(atmosphere, Global.GetAtmosphereExist(flag));
    }

    /// <summary>
    /// Each decoder tests its own bit. 6 is binary 110: the sea bit is set and the atmosphere bit
    /// is clear. In -1 every bit is set, so the atmosphere reads as present.
    /// </summary>
    [Fact]
    public void DecodersIgnoreHigherBits()
    {
        Assert.True(Global.GetSeaExist(6));
        Assert.False(Global.GetAtmosphereExist(6));
        Assert.True(Global.GetAtmosphereExist(-1));
    }
}
