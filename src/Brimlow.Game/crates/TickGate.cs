namespace Brimlow.Crates;

/// <summary>
/// Decides when the spinner ticks: each time a new cell passes the pointer, at most once every
/// <see cref="TickInterval"/> seconds, and never while the spinner's page is hidden.
/// </summary>
public sealed class TickGate
{
    private int _lastTick;
    private float _timeLeft;
    private float _remaining;

    public TickGate(float cellPitch, float totalDuration, float tickInterval = 0.25f)
    {
        CellPitch = cellPitch;
        _remaining = totalDuration;
        TickInterval = tickInterval;
    }

    public float CellPitch { get; }
    public float TickInterval { get; }

    /// <summary>False once the spin's duration has run out.</summary>
    public bool IsRunning => _remaining >= 0f;

    /// <summary>One frame: true when a tick should sound now.</summary>
    public bool Step(float deltaTime, float stripOffset, bool pageVisible)
    {
        if (!IsRunning) return false;
        int passed = CellPitch > 0f ? (int)MathF.Floor(Math.Abs(stripOffset) / CellPitch) : 0;
        _timeLeft -= deltaTime;
        _remaining -= deltaTime;
        if (_lastTick < passed && _timeLeft <= 0f && pageVisible)
        {
            _lastTick = passed;
            _timeLeft = TickInterval;
            return true;
        }
        return false;
    }
}
