namespace Planetsmith.Engine.Tests;

public class FrameStatsTests
{
    [Fact]
    public void OneLinePerIntervalWithRatePercentilesAndCores()
    {
        double wall = 0;
        var cpu = TimeSpan.Zero;
        var stats = new FrameStats(TimeSpan.FromSeconds(2), () => cpu, () => wall);
        var lines = new List<string>();

        // 2 s of frames: 98 of 16 ms, one of 50 ms, one of 382 ms; the process used 3 s of CPU meanwhile
        var frames = Enumerable.Repeat(0.016, 98).Append(0.050).Append(0.382).ToArray();
        for (var i = 0; i < frames.Length; i++)
        {
            wall += frames[i];
            cpu += TimeSpan.FromSeconds(frames[i] * 1.5);
            // every 30th frame had nothing new to show and kept the picture
            stats.CountPresent(i % 30 != 0);
            if (stats.AddFrame(frames[i]) is { } line) lines.Add(line);
        }

        var only = Assert.Single(lines);
        Assert.Equal("stats: 50.0 fps, frame p50 16.0 ms, p99 50.0 ms, max 382.0 ms, cpu 1.50 cores, frames drawn 96, skipped 4", only);
        Assert.Contains(only, Log.Memory.Messages);

        // the next window starts empty: a single long frame is a line of its own
        wall += 2.5;
        stats.CountPresent(false);
        Assert.Equal("stats: 0.4 fps, frame p50 2500.0 ms, p99 2500.0 ms, max 2500.0 ms, cpu 0.00 cores, frames drawn 0, skipped 1", stats.AddFrame(2.5));

        // the tail of a run: whatever was counted since the last line, and nothing when that was nothing
        Assert.Null(stats.Flush());
        wall += 0.5;
        cpu += TimeSpan.FromSeconds(0.25);
        stats.AddFrame(0.25);
        stats.AddFrame(0.25);
        Assert.Equal("stats: 4.0 fps, frame p50 250.0 ms, p99 250.0 ms, max 250.0 ms, cpu 0.50 cores, frames drawn 0, skipped 0", stats.Flush());
        Assert.Null(stats.Flush());
    }

    [Fact]
    public void TheHostFeedsItsFrames()
    {
        using var host = TestHost.Create(step: 0.25f);
        var stats = new FrameStats(TimeSpan.FromSeconds(1));
        host.Stats = stats;
        var before = Log.Memory.Messages.Count(m => m.StartsWith("stats: 4.0 fps, frame p50 250.0 ms", StringComparison.Ordinal));
        host.RunFrames(4);
        Assert.Equal(before + 1, Log.Memory.Messages.Count(m => m.StartsWith("stats: 4.0 fps, frame p50 250.0 ms", StringComparison.Ordinal)));
    }
}
