using System.Diagnostics;
using System.Globalization;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// Main-thread cost of the last frames, for the developer log: the engine tick, building and sending the draw
/// list, and presenting (MonoGame's Draw and EndDraw, where the driver finishes the frame and swaps), plus how
/// many frames were drawn and how many were skipped because nothing on screen changed.
/// </summary>
public sealed class FrameTimings
{
    private const int Keep = 600;
    private readonly double[] _tick = new double[Keep];
    private readonly double[] _draw = new double[Keep];
    private readonly double[] _present = new double[Keep];
    private readonly double[] _frame = new double[Keep];
    private int _ticks, _draws, _presents;
    private double _pendingDraw, _pendingTick;
    private StreamWriter? _frameLog;
    private long _frameLogFlushed;

    /// <summary>
    /// With a file name in this environment variable, every presented frame is written to that file as one line:
    /// the Unix time in milliseconds when presenting ended, then the milliseconds of its engine ticks (every tick
    /// since the frame before, skipped frames included), its draw and its present. tools/frame-spikes.sh reads it.
    /// </summary>
    public const string FrameLogSwitch = "BRIMLOW_FRAME_LOG";

    /// <summary>Opens the per-frame log named by <see cref="FrameLogSwitch"/>, if any; a file that cannot be made is reported and skipped.</summary>
    public string? OpenFrameLogFromEnvironment()
    {
        string? path = Environment.GetEnvironmentVariable(FrameLogSwitch);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            _frameLog = new StreamWriter(path, append: false) { AutoFlush = false };
            _frameLog.WriteLine("# unix_ms tick_ms draw_ms present_ms");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _frameLog = null;
            return $"the frame log {path} cannot be written: {e.Message}";
        }
    }

    public void CloseFrameLog()
    {
        try { _frameLog?.Dispose(); }
        catch (IOException) { }
        _frameLog = null;
    }

    public long FramesSkipped { get; private set; }
    public long FramesDrawn => _presents;

    public void AddTick(TimeSpan t)
    {
        _tick[_ticks++ % Keep] = t.TotalMilliseconds;
        _pendingTick += t.TotalMilliseconds;
    }

    public void AddDraw(TimeSpan t)
    {
        _pendingDraw = t.TotalMilliseconds;
        _draw[_draws++ % Keep] = _pendingDraw;
    }

    /// <summary>Presenting the frame just drawn; the whole drawn frame is its draw plus this.</summary>
    public void AddPresent(TimeSpan t)
    {
        double ms = t.TotalMilliseconds;
        _present[_presents % Keep] = ms;
        _frame[_presents % Keep] = _pendingDraw + ms;
        _presents++;
        if (_frameLog != null) WriteFrame(ms);
        _pendingDraw = 0;
        _pendingTick = 0;
    }

    private void WriteFrame(double present)
    {
        try
        {
            double now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            _frameLog!.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now:0} {_pendingTick:0.00} {_pendingDraw:0.00} {present:0.00}"));
            long ticks = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(_frameLogFlushed, ticks).TotalSeconds >= 0.5)
            {
                _frameLog.Flush();
                _frameLogFlushed = ticks;
            }
        }
        catch (IOException)
        {
            CloseFrameLog(); // a full disk ends the log, not the game
        }
    }

    public void AddSkipped() => FramesSkipped++;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"tick median {Median(_tick, _ticks):0.00} ms (p95 {P95(_tick, _ticks):0.00}), draw median {Median(_draw, _draws):0.00} ms (p95 {P95(_draw, _draws):0.00}), "
        + $"present median {Median(_present, _presents):0.00} ms (p95 {P95(_present, _presents):0.00}), drawn frame median {Median(_frame, _presents):0.00} ms "
        + $"(p95 {P95(_frame, _presents):0.00}, max {Max(_frame, _presents):0.00}) over the last {Math.Min(_presents, Keep)} drawn frames; "
        + $"{_presents} frames drawn, {FramesSkipped} skipped (nothing changed)");

    private static double Median(double[] a, int n) => Percentile(a, n, 0.5);
    private static double P95(double[] a, int n) => Percentile(a, n, 0.95);

    private static double Max(double[] a, int n)
    {
        n = Math.Min(n, Keep);
        double m = 0;
        for (int i = 0; i < n; i++) m = Math.Max(m, a[i]);
        return m;
    }

    private static double Percentile(double[] a, int n, double q)
    {
        n = Math.Min(n, Keep);
        if (n == 0) return 0;
        var copy = a.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        return copy[Math.Min(n - 1, (int)(q * n))];
    }
}

/// <summary>
/// The process's processor use between two moments, in cores (1.0 = one core busy the whole time), read from
/// the runtime's own account of the process (user and kernel time of every thread).
/// </summary>
public sealed class CpuMeter
{
    private TimeSpan _cpu0;
    private long _wall0;

    public CpuMeter() => Restart();

    public void Restart()
    {
        _cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        _wall0 = Stopwatch.GetTimestamp();
    }

    public double Seconds => Stopwatch.GetElapsedTime(_wall0).TotalSeconds;

    public double Cores
    {
        get
        {
            double wall = Seconds;
            if (wall <= 0) return 0;
            return (Process.GetCurrentProcess().TotalProcessorTime - _cpu0).TotalSeconds / wall;
        }
    }
}
