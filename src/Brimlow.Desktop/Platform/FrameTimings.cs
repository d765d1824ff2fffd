using System.Globalization;

namespace Brimlow.Desktop.Platform;

/// <summary>Main-thread cost of the last frames (engine tick and drawing), for the developer log.</summary>
public sealed class FrameTimings
{
    private const int Keep = 600;
    private readonly double[] _tick = new double[Keep];
    private readonly double[] _draw = new double[Keep];
    private int _ticks, _draws;

    public void AddTick(TimeSpan t) => _tick[_ticks++ % Keep] = t.TotalMilliseconds;
    public void AddDraw(TimeSpan t) => _draw[_draws++ % Keep] = t.TotalMilliseconds;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"tick median {Median(_tick, _ticks):0.00} ms (p95 {P95(_tick, _ticks):0.00}), draw median {Median(_draw, _draws):0.00} ms (p95 {P95(_draw, _draws):0.00}) over the last {Math.Min(_ticks, Keep)} frames");

    private static double Median(double[] a, int n) => Percentile(a, n, 0.5);
    private static double P95(double[] a, int n) => Percentile(a, n, 0.95);

    private static double Percentile(double[] a, int n, double q)
    {
        n = Math.Min(n, Keep);
        if (n == 0) return 0;
        var copy = a.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        return copy[Math.Min(n - 1, (int)(q * n))];
    }
}
