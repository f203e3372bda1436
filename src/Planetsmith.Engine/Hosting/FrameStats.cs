using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>
/// Frame-rate figures written to the log once per interval: frames per second, the median and 99th
/// percentile frame time, the longest frame, and the process's CPU use in cores over the same span.
/// Fed from the main thread, one call per frame.
/// </summary>
public sealed class FrameStats
{
    private static readonly ILogger StatsLog = Log.For("Stats");
    private readonly List<double> frames = new();
    private readonly Func<TimeSpan> cpuTime;
    private readonly Func<double> wallSeconds;
    private double windowSeconds;
    private TimeSpan cpuAtStart;
    private double wallAtStart;
    private int drawn, kept;

    /// <param name="interval">Frame time to gather before a line is written.</param>
    public FrameStats(TimeSpan interval)
        : this(interval, () => Process.GetCurrentProcess().TotalProcessorTime, WallClock())
    {
    }

    private static Func<double> WallClock()
    {
        var start = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>With the clocks given, so the figures can be checked against known values.</summary>
    internal FrameStats(TimeSpan interval, Func<TimeSpan> cpuTime, Func<double> wallSeconds)
    {
        if (interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), "the interval must be positive");
        Interval = interval;
        this.cpuTime = cpuTime;
        this.wallSeconds = wallSeconds;
        cpuAtStart = cpuTime();
        wallAtStart = wallSeconds();
    }

    public TimeSpan Interval { get; }

    /// <summary>Counts a frame that lasted <paramref name="seconds"/>; returns the line when one was written.</summary>
    public string? AddFrame(double seconds)
    {
        frames.Add(seconds);
        windowSeconds += seconds;
        // a hair of slack: frame times summed in floating point fall just short of a round interval
        return windowSeconds < Interval.TotalSeconds - 1e-9 ? null : Write();
    }

    /// <summary>Counts how a frame ended: drawn, or the picture on screen kept because nothing changed.</summary>
    public void CountPresent(bool wasDrawn)
    {
        if (wasDrawn) drawn++;
        else kept++;
    }

    /// <summary>Writes the line for the frames counted since the last one (the run's tail); null when there were none.</summary>
    public string? Flush() => frames.Count == 0 ? null : Write();

    private string Write()
    {
        var cpu = cpuTime();
        var wall = wallSeconds();
        var cores = wall > wallAtStart ? (cpu - cpuAtStart).TotalSeconds / (wall - wallAtStart) : 0;
        frames.Sort();
        var line = string.Format(CultureInfo.InvariantCulture,
            "stats: {0:F1} fps, frame p50 {1:F1} ms, p99 {2:F1} ms, max {3:F1} ms, cpu {4:F2} cores, frames drawn {5}, skipped {6}",
            frames.Count / windowSeconds, Percentile(0.50) * 1000, Percentile(0.99) * 1000, frames[^1] * 1000, cores, drawn, kept);
        StatsLog.LogInformation("{Line}", line);

        frames.Clear();
        windowSeconds = 0;
        drawn = kept = 0;
        cpuAtStart = cpu;
        wallAtStart = wall;
        return line;
    }

    // nearest rank: the smallest frame time that at least p of the frames do not exceed
    private double Percentile(double p) => frames[Math.Clamp((int)Math.Ceiling(p * frames.Count) - 1, 0, frames.Count - 1)];
}
