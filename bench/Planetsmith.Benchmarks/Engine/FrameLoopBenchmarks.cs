using BenchmarkDotNet.Attributes;
using Planetsmith.Engine;

namespace Planetsmith.Benchmarks.Engine;

/// <summary>
/// One headless frame over a thousand running components against calling each one's Update directly:
/// the ratio is what the frame's passes (Start, fixed steps, Update, routines, GUI, draw list) cost on
/// top of the hooks themselves, and the allocated bytes show what a frame leaves for the collector.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Components = 1000;
    private EngineHost host = null!;
    private Ticker[] tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessPlatform(64, 64));
        tickers = new Ticker[Components];
        for (var i = 0; i < Components; i++) tickers[i] = new GameObject("ticker " + i).AddComponent<Ticker>();
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int CallEachUpdateDirectly()
    {
        foreach (var t in tickers) t.Tick();
        return tickers[0].ticks;
    }

    [Benchmark]
    public int RunOneFrame()
    {
        host.RunFrame();
        return tickers[0].ticks;
    }

    private sealed class Ticker : Component
    {
        public int ticks;

        public void Tick() => Update();

        protected override void Update() => ticks++;
    }
}
