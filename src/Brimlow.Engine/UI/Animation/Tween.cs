using System.Numerics;

namespace Brimlow.Engine.UI.Animation;

/// <summary>What a tween drives. One running tween per target and property: a new one replaces the old.</summary>
public enum TweenProperty
{
    LocalPosition,
    AnchoredPosition,
    Scale,
    Color,
    Alpha,
    SizeDelta,
    Rotation,
    FillAmount,
    Custom,
}

public enum LoopMode
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Odd loops run back from the end value to the start value.</summary>
    Yoyo,
}

/// <summary>
/// A value that moves from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds along an
/// <see cref="Ease"/>. Values are four floats (a position uses x, y; a colour uses r, g, b, a), applied through
/// the setter given at creation. A tween belongs to its <see cref="Owner"/> node and stops when that node is
/// destroyed. Tweens are reusable: play forward, backward from wherever they are, or restart, as often as
/// needed; a running tween allocates nothing per frame.
/// </summary>
public sealed class Tween
{
    private readonly Action<Vector4> _apply;
    private float _elapsed;       // within the current loop, 0..Duration
    private int _loop;            // loops completed so far when playing forward
    private float _delayLeft;
    private Action? _onceComplete;
    private bool _zeroAtEnd;      // where a zero-length tween sits
    internal bool _registered;
    internal int _runnerIndex = -1;

    public Tween(Node owner, object target, TweenProperty property, Vector4 from, Vector4 to, float duration, Action<Vector4> apply)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Property = property;
        From = from;
        To = to;
        Duration = Math.Max(0f, duration);
        _apply = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    /// <summary>The node the tween belongs to: it stops when this node is destroyed.</summary>
    public Node Owner { get; }

    /// <summary>The object whose property moves (a node, an image, a label, a canvas group...).</summary>
    public object Target { get; }

    public TweenProperty Property { get; }
    public Vector4 From { get; set; }
    public Vector4 To { get; set; }
    public float Duration { get; set; }
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Seconds to wait before a forward play from the start begins moving.</summary>
    public float Delay { get; set; }

    /// <summary>Real time ignores the host's time scale (pauses, slow motion).</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Number of passes when playing forward; -1 loops until stopped.</summary>
    public int Loops { get; set; } = 1;

    public LoopMode LoopMode { get; set; } = LoopMode.Restart;

    /// <summary>Raised whenever a play reaches its end (forward or backward). Not raised when killed or replaced.</summary>
    public event Action<Tween>? Completed;

    public bool IsPlaying { get; private set; }

    /// <summary>True while playing (or last played) backward.</summary>
    public bool IsBackward { get; private set; }

    /// <summary>Time fraction 0..1 within the current pass (before easing).</summary>
    public float Position => Duration <= 0f ? (_zeroAtEnd ? 1f : 0f) : _elapsed / Duration;

    /// <summary>Seconds one forward play takes from the start, delay and loops included (infinite loops: one pass).</summary>
    public float TotalDuration => Delay + Duration * Math.Max(1, Loops);

    /// <summary>The value at the current point.</summary>
    public Vector4 CurrentValue => Evaluate();

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetRealTime(bool real = true) { UseRealTime = real; return this; }
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart) { Loops = loops == 0 ? 1 : loops; LoopMode = mode; return this; }
    public Tween OnComplete(Action<Tween> callback) { Completed += callback; return this; }

    /// <summary>Plays toward <see cref="To"/> from the current point; a finished tween starts over.</summary>
    public Tween PlayForward(Action? onComplete = null)
    {
        if (!IsPlaying)
        {
            if (!IsBackward && IsAtEnd()) ResetToStart();
            else if (_elapsed <= 0f && _loop == 0) _delayLeft = Delay;
        }
        IsBackward = false;
        Begin(onComplete);
        return this;
    }

    /// <summary>Plays back toward <see cref="From"/> from the current point (loops are not replayed).</summary>
    public Tween PlayBackward(Action? onComplete = null)
    {
        IsBackward = true;
        _delayLeft = 0f;
        Begin(onComplete);
        return this;
    }

    /// <summary>Jumps to the start value and plays forward.</summary>
    public Tween Restart(Action? onComplete = null)
    {
        ResetToStart();
        IsBackward = false;
        Begin(onComplete);
        return this;
    }

    /// <summary>Stops where it is; no completion callback.</summary>
    public void Pause()
    {
        IsPlaying = false;
        _onceComplete = null;
    }

    /// <summary>Stops; with <paramref name="complete"/> it first jumps to the end of its direction and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete)
        {
            if (IsBackward) { _elapsed = 0f; _loop = 0; _zeroAtEnd = false; }
            else { _elapsed = Duration; _loop = Math.Max(0, Loops - 1); _zeroAtEnd = true; }
            SafeApply();
            Finish();
            return;
        }
        IsPlaying = false;
        _onceComplete = null;
    }

    /// <summary>Puts the tween at a time fraction of the current pass and applies the value (does not play).</summary>
    public void Goto(float position)
    {
        _elapsed = Math.Clamp(position, 0f, 1f) * Duration;
        _zeroAtEnd = position >= 1f;
        SafeApply();
    }

    private void ResetToStart()
    {
        _elapsed = 0f;
        _loop = 0;
        _zeroAtEnd = false;
        _delayLeft = Delay;
    }

    private bool IsAtEnd() => (Duration <= 0f ? _zeroAtEnd : _elapsed >= Duration) && Loops >= 0 && _loop >= Loops - 1;

    private void Begin(Action? onComplete)
    {
        _onceComplete = onComplete;
        IsPlaying = true;
        var host = Owner.Host;
        if (host == null || Owner.IsDestroyed)
        {
            // Not in a running scene: there is no frame to animate in, so show the end state now.
            Kill(complete: true);
            return;
        }
        TweenRunner.Of(host).Add(this);
        if (_delayLeft <= 0f) SafeApply();
        if (IsBackward ? _elapsed <= 0f : Duration <= 0f) Step(0f);
    }

    /// <summary>Advances by dt seconds; returns false when it stopped playing.</summary>
    internal bool Step(float dt)
    {
        if (!IsPlaying) return false;
        if (IsBackward)
        {
            _elapsed -= dt;
            if (_elapsed <= 0f)
            {
                _elapsed = 0f;
                _loop = 0;
                _zeroAtEnd = false;
                SafeApply();
                Finish();
                return false;
            }
            SafeApply();
            return true;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        _elapsed += dt;
        while (_elapsed >= Duration)
        {
            bool last = Loops >= 0 && _loop >= Loops - 1;
            if (last || Duration <= 0f)
            {
                _elapsed = Duration;
                _zeroAtEnd = true;
                SafeApply();
                Finish();
                return false;
            }
            _elapsed -= Duration;
            _loop++;
        }
        SafeApply();
        return true;
    }

    private Vector4 Evaluate()
    {
        float t = Position;
        if (LoopMode == LoopMode.Yoyo && (_loop & 1) == 1) t = 1f - t;
        float k = Easing.Evaluate(Ease, t);
        return From + (To - From) * k;
    }

    private void SafeApply()
    {
        try { _apply(Evaluate()); }
        catch (Exception e)
        {
            IsPlaying = false;
            _onceComplete = null;
            Owner.Host?.ReportException(e, $"tween {Property} on {Owner.Path}");
        }
    }

    private void Finish()
    {
        IsPlaying = false;
        var once = _onceComplete;
        _onceComplete = null;
        try
        {
            once?.Invoke();
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Owner.Host?.ReportException(e, $"tween completion on {Owner.Path}");
        }
    }
}
