using BenchmarkDotNet.Running;

namespace Planetsmith.Benchmarks;

// Run all benchmarks or pick some: dotnet run -c Release --project bench/Planetsmith.Benchmarks -- --filter '*Cipher*'
public static class BenchmarkProgram
{
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
}
