using System.Diagnostics;
using System.Globalization;
using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>The developer stopwatch: active only in developer builds.</summary>
public static class TimeMeasurer
{
    private static readonly Dictionary<string, double> s_starts = new();
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>Whether the stopwatch works; developer builds only (tests may switch it).</summary>
    public static bool Active { get; set; } = Config.DEV;

    /// <summary>Seconds since the application started; tests may replace it.</summary>
    public static Func<double> Now { get; set; } = () => s_clock.Elapsed.TotalSeconds;

    public static void Start(string name)
    {
        if (!Active) return;
        s_starts[name] = Now();
    }

    public static void Stop(string name)
    {
        if (!Active) return;
        if (s_starts.TryGetValue(name, out var start))
        {
            double elapsed = Now() - start;
            Log.WriteRaw(LogKind.Info, "Measure time <color=green>" + name + "</color> <color=red>"
                + elapsed.ToString("F3", CultureInfo.InvariantCulture) + "</color>");
        }
        else
        {
            Log.Warning("No stored measure watch point for " + name);
        }
    }

    internal static void Clear() => s_starts.Clear();
}
