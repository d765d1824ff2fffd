using System.Diagnostics;

namespace Brimlow.Engine;

/// <summary>The source of real (wall) time for a host. Game time is derived from it by the host.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double RealTimeSeconds { get; }
}

/// <summary>A clock that only moves when told to; tests drive frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double RealTimeSeconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealTimeSeconds += seconds;
    }
}

/// <summary>The real clock of a running game.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double RealTimeSeconds => _watch.Elapsed.TotalSeconds;
}
