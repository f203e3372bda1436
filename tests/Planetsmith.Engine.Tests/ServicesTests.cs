using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine.Tests;

public class ServicesTests
{
    [Fact]
    public void RandomRangesIncludeBothEndsForFloatsAndExcludeTheEndForInts()
    {
        var ints = Enumerable.Range(0, 5000).Select(_ => Random.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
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
    public void LogLinesCanBeReadBack()
    {
        Debug.Log("upload finished 5531");
        Debug.LogError("ERROR: 404 Not Found 5531");
        var lines = Log.Memory.Lines.Where(l => l.Message.Contains("5531")).ToArray();
        Assert.Equal([(LogLevel.Information, "upload finished 5531"), (LogLevel.Error, "ERROR: 404 Not Found 5531")],
            lines.Select(l => (l.Level, l.Message)));
        Assert.All(lines, l => Assert.Equal("App", l.Category));
    }

    [Fact]
    public void WindowSizesAreFittedIntoTheMonitorKeepingTheAspect()
    {
        Assert.Equal((720, 1200), WindowPlatform.FitInto(768, 1280, 1920, 1200));
        Assert.Equal((768, 1280), WindowPlatform.FitInto(768, 1280, 2560, 1440 * 2));
        Assert.Equal((1920, 1080), WindowPlatform.FitInto(3840, 2160, 1920, 1200));
    }
}
