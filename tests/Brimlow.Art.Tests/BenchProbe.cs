/*
 * Prints the mean time to draw a rifle picture in each of four patterns; nothing is asserted, so
 * only an exception fails it.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Brimlow.Art.Tests;

public class BenchProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        foreach (var pat in new[] { "solid", "camo", "flames", "hex" })
        {
            var p = new PaintRecipe(pat, ["#5B6B3A", "#8C7F55", "#2F3526", "#B8A77A"]);
            // Untimed warm-up, so that JIT compilation weighs less on the mean.
            for (int i = 0; i < 5; i++) ItemArt.SkinnedItem("rifle", "x" + i, p);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 40; i++) ItemArt.SkinnedItem("rifle", "m" + i, p);
            output.WriteLine($"{pat}: {sw.Elapsed.TotalMilliseconds / 40:F2} ms");
        }
    }
}
