using BenchmarkDotNet.Running;

namespace Brimlow.Benchmarks;

/// <summary>
/// Runs the benchmarks of this assembly: `dotnet run -c Release --project benchmarks/Brimlow.Benchmarks -- --filter '*'`
/// (or a narrower filter such as '*Save*').
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // `make-save DIR N`: a save folder with N owned items, for timing the real window with a large collection;
        // with `--contract`, N items of one skin that a trade-up takes and money to hire with (the keyboard smoke test).
        if (args.Length is 3 or 4 && args[0] == "make-save" && int.TryParse(args[2], out int items) && (args.Length == 3 || args[3] == "--contract"))
        {
            StartupBenchmarks.WriteSave(args[1], items, forContract: args.Length == 4);
            Console.WriteLine($"wrote a save with {items} items into {args[1]}");
            return;
        }
        // `pictures [CACHE-DIR]`: the time of making every catalogue picture once, drawn or through a picture cache.
        if (args.Length is 1 or 2 && args[0] == "pictures")
        {
            PictureTimes.Run(args.Length == 2 ? args[1] : null);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
