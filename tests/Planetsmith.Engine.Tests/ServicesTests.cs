using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine.Tests;

public class ServicesTests
{
    [Fact]
    public void RandomRangesIncludeBothEndsForFloatsAndExcludeTheEndForInts()
    {
        using var host = TestHost.Create();
        // Over 5000 draws from three values, a missing one points to a wrong range, not to chance.
        var ints = Enumerable.Range(0, 5000).Select(_ => Random.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        // Equal ends are allowed and give that value back, although the int range excludes its
        // end.
        Assert.Equal(7, Random.Range(7, 7));
        var floats = Enumerable.Range(0, 5000).Select(_ => Random.Range(0.05f, 0.1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 0.05f, 0.1f));
        Assert.Equal(-0.3f, Random.Range(-0.3f, -0.3f));
        Random.InitState(42);
        var a = Random.value;
        Random.InitState(42);
        Assert.Equal(a, Random.value);
    }

    [Fact]
    public void EachHostHasItsOwnGeneratorServicesAndSettings()
    {
        using var first = TestHost.Create();
        Random.InitState(7);
        var expected = Random.value;
        // Seeding again rewinds the generator, so the next draw from this host must equal expected
        // unless another host disturbs it.
        Random.InitState(7);
        RenderSettings.ambientLight = Color.red;
        var shared = new DisposeCounter();
        Assert.True(first.Services.TryAdd(shared));
        Assert.False(first.Services.TryAdd(new DisposeCounter()));

        using (var second = TestHost.Create())
        {
            Assert.Same(second, EngineHost.Current);
            Assert.Null(second.Services.Get<DisposeCounter>());
            Assert.NotEqual(Color.red, RenderSettings.ambientLight);
            _ = Random.value; // draws from the second host's generator only
        }

        // Running a frame makes the first host current again, so the static calls below read its
        // state. The frame itself must not draw from Random, or expected would no longer match.
        first.RunFrame();
        Assert.Same(first, EngineHost.Current);
        Assert.Equal(expected, Random.value);
        Assert.Equal(Color.red, RenderSettings.ambientLight);
        Assert.Same(shared, first.Services.GetOrAdd(() => new DisposeCounter()));
        // Disposed by hand so the count can be checked; the using disposes the host once more at
        // the end of the test.
        first.Dispose();
        Assert.Equal(1, shared.disposed);
    }

    [Fact]
    public void AServiceIsRegisteredOnceAndAMissingOneIsNamed()
    {
        using var host = TestHost.Create();
        var missing = Assert.Throws<InvalidOperationException>(() => host.Services.Require<DisposeCounter>());
        Assert.Contains(nameof(DisposeCounter), missing.Message, StringComparison.Ordinal);
        var first = new DisposeCounter();
        host.Services.Add(first);
        // Add throws on a duplicate, where TryAdd returns false, and the service registered first
        // stays in place.
        var twice = Assert.Throws<InvalidOperationException>(() => host.Services.Add(new DisposeCounter()));
        Assert.Contains(nameof(DisposeCounter), twice.Message, StringComparison.Ordinal);
        Assert.Same(first, host.Services.Require<DisposeCounter>());
    }

    private sealed class DisposeCounter : IDisposable
    {
        public int disposed;

        public void Dispose() => disposed++;
    }

    [Fact]
    public void RunUntilFailsWithItsDescription()
    {
        using var host = TestHost.Create();
        host.RunUntil("three frames have run", () => host.FrameCount >= 3, 5);
        var e = Assert.ThrowsAny<Exception>(() => host.RunUntil("the moon has risen", () => false, 4));
        Assert.Contains("the moon has risen", e.Message);
        // The first wait stops as soon as 3 frames have run and the failing one uses all 4 of its
        // frames: 3 + 4 = 7.
        Assert.Equal(7, host.FrameCount);
    }

    [Fact]
    public void LogLinesCanBeReadBack()
    {
        Debug.Log("upload finished 5531");
        Debug.LogError("ERROR: 404 Not Found 5531");
        // The number in both messages picks them out from lines that other tests write to the same
        // memory.
        var lines = Log.Memory.Lines.Where(l => l.Message.Contains("5531")).ToArray();
        Assert.Equal([(LogLevel.Information, "upload finished 5531"), (LogLevel.Error, "ERROR: 404 Not Found 5531")],
            lines.Select(l => (l.Level, l.Message)));
        Assert.All(lines, l => Assert.Equal("App", l.Category));
    }

    [Fact]
    public void WindowSizesAreFittedIntoTheMonitorKeepingTheAspect()
    {
        // Height is the tighter limit: 1200 / 1280 = 0.9375, and 768 × 0.9375 = 720.
        Assert.Equal((720, 1200), WindowPlatform.FitInto(768, 1280, 1920, 1200));
        // A window that already fits is not enlarged.
        Assert.Equal((768, 1280), WindowPlatform.FitInto(768, 1280, 2560, 1440 * 2));
        // Width is the tighter limit: a factor of 0.5 gives 1920 × 1080.
        Assert.Equal((1920, 1080), WindowPlatform.FitInto(3840, 2160, 1920, 1200));
    }
}
