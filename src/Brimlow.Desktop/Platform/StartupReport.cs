using System.Diagnostics;
using System.Globalization;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Desktop.Platform;

/// <summary>
/// How long the window took from opening to the splash gone, and how busy the process was after that, for
/// the developer log. With <c>BRIMLOW_REPORT=1</c> in the environment both are also printed on the standard
/// error stream, so a script can measure a Release build (which keeps no log).
/// </summary>
public sealed class StartupReport
{
    public const string EnvironmentSwitch = "BRIMLOW_REPORT";

    private readonly bool _print = Environment.GetEnvironmentVariable(EnvironmentSwitch) == "1";
    private long _windowOpened;
    private bool _splashGone;
    private CpuMeter? _cpu;
    private double? _firstFrameMs, _recordsMs, _readyMs;

    /// <summary>Milliseconds from the window opening to the first frame without the splash; null until then.</summary>
    public double? SplashGoneMs { get; private set; }

    public void WindowOpen() => _windowOpened = Stopwatch.GetTimestamp();

    public void AfterFrame(EngineHost host, ILogSink log)
    {
        if (_splashGone || _windowOpened == 0) return;
        if (_firstFrameMs == null) _firstFrameMs = Stopwatch.GetElapsedTime(_windowOpened).TotalMilliseconds;
        if (_recordsMs == null && StorageService.instance is { IsInited: true }) _recordsMs = Stopwatch.GetElapsedTime(_windowOpened).TotalMilliseconds;
        if (RouitineInitiator.instance is not { AllInitFinished: true }) return;
        _readyMs ??= Stopwatch.GetElapsedTime(_windowOpened).TotalMilliseconds;
        if (host.Scenes.ActiveScene?.Find("Canvas/SplashV2") is { ActiveInHierarchy: true }) return;
        _splashGone = true;
        SplashGoneMs = Stopwatch.GetElapsedTime(_windowOpened).TotalMilliseconds;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"window to splash gone {SplashGoneMs:0} ms (first frame {_firstFrameMs:0} ms, records read {_recordsMs:0} ms, interface ready {_readyMs:0} ms, settled at unix ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()})");
        log.Write(LogKind.Info, "XXX: " + line);
        if (_print) Console.Error.WriteLine("Brimlow: " + line);
        _cpu = new CpuMeter();
    }

    /// <summary>The processor use since the splash went, in cores (developer log; stderr with the switch).</summary>
    public void AtExit(ILogSink log)
    {
        if (_cpu == null) return;
        string line = string.Create(CultureInfo.InvariantCulture, $"processor use after start-up {_cpu.Cores:0.000} cores over {_cpu.Seconds:0.0} s");
        log.Write(LogKind.Info, "XXX: " + line);
        if (_print) Console.Error.WriteLine("Brimlow: " + line);
    }
}
