using BenchmarkDotNet.Running;

namespace Brimlow.Benchmarks;

/// <summary>
/// Runs the benchmarks of this assembly: `dotnet run -c Release --project benchmarks/Brimlow.Benchmarks -- --filter '*'`
/// (or a narrower filter such as '*Save*').
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
