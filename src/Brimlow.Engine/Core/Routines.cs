/*
 * Runs iterator-based routines cooperatively, one step per wait. RoutineRunner.Start steps a new
 * routine at once and queues it if it is still waiting. Each Run call merges the queue, drops
 * finished routines, then resumes those whose wait is over. Step turns a yielded value into the
 * resume fields, IsReady tests them on later passes, and ClearWait resets them before the next
 * Step. Ending a routine only marks it done; the runner removes it on a later pass.
 */
using System.Collections;

namespace Brimlow.Engine;

/// <summary>Waits a routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameWait();
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits the given number of game seconds (scaled time).</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Waits the given number of real seconds, whatever the time scale.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, true);

    public static object Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>
    /// Negates the condition so that Step and IsReady handle one kind of conditional wait.
    /// </summary>
    public static object While(Func<bool> condition) => new UntilWait(() => !condition());

    internal sealed class NextFrameWait;
    internal sealed class EndOfFrameWait;
    internal sealed record SecondsWait(float Seconds, bool Real);
    internal sealed record UntilWait(Func<bool> Condition);
}

/// <summary>A running iterator routine. It can wait for frames, time, conditions or other routines.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top iterator is the one running; those below resume once it ends.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Behaviour? Owner;
    internal readonly Scene? Scene;
    /// <summary>
    /// Negative infinity means no timed wait, since any clock reading passes the test.
    /// </summary>
    internal double ResumeAt = double.NegativeInfinity;
    internal bool ResumeOnReal;
    internal Func<bool>? ResumeWhen;
    internal Routine? WaitingFor;
    internal bool AtEndOfFrame;
    internal long ResumeFrame;

    internal Routine(IEnumerator body, Behaviour? owner, Scene? scene)
    {
        _stack.Push(body);
        Owner = owner;
        Scene = scene;
    }

    public bool IsDone { get; private set; }

    /// <summary>Raised once when the routine finishes or is stopped.</summary>
    public event Action<Routine>? Finished;

    public void Stop() => Finish();

    internal void Finish()
    {
        // Makes a second call harmless. IsDone is set before the event, so a handler that calls
        // Stop returns here.
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Finished?.Invoke(this);
    }

    /// <summary>Advances until the next wait. Returns false when finished.</summary>
    internal bool Step(EngineHost host)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                host.ReportException(e, $"routine of {Owner?.ToString() ?? "host"}");
                Finish();
                return false;
            }
            // The body may have stopped its own routine during MoveNext, in which case whatever it
            // yielded must be ignored.
            if (IsDone) return false;
            if (!moved)
            {
                // A nested iterator has ended; its parent continues in this same call, without
                // losing a frame.
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                case Wait.NextFrameWait:
                    ResumeFrame = host.FrameCount + 1;
                    return true;
                case Wait.EndOfFrameWait:
                    AtEndOfFrame = true;
                    // Uses the current frame, so an end-of-frame pass in this same frame can
                    // resume it.
                    ResumeFrame = host.FrameCount;
                    return true;
                case Wait.SecondsWait s:
                    ResumeOnReal = s.Real;
                    // At time 10, a wait of 0.5 sets 10.5. The frame rule below still applies, so
                    // a wait of zero seconds lasts until the next frame.
                    ResumeAt = (s.Real ? host.RealTime : host.Time) + s.Seconds;
                    ResumeFrame = host.FrameCount + 1;
                    return true;
                case Wait.UntilWait u:
                    // A condition that already holds costs no frame. If it threw, SafeCheck has
                    // finished the routine and the loop test ends it.
                    if (SafeCheck(host, u.Condition)) continue;
                    ResumeWhen = u.Condition;
                    ResumeFrame = host.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    WaitingFor = other;
                    ResumeFrame = host.FrameCount + 1;
                    return true;
                default:
                    // Anything else counts as one frame.
                    ResumeFrame = host.FrameCount + 1;
                    return true;
            }
        }
        Finish();
        return false;
    }

    /// <summary>
    /// Returns true on an exception because the routine is then done: callers move on, and Step
    /// exits at once instead of polling the condition again.
    /// </summary>
    private bool SafeCheck(EngineHost host, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            host.ReportException(e, "routine wait condition");
            Finish();
            return true;
        }
    }

    internal bool IsReady(EngineHost host, bool endOfFrame)
    {
        // A routine is resumed only by the kind of pass it waits for.
        if (AtEndOfFrame != endOfFrame) return false;
        // A plain yield in frame 7 sets ResumeFrame to 8, so further passes in frame 7 skip it.
        if (host.FrameCount < ResumeFrame) return false;
        if (!endOfFrame)
        {
            if (WaitingFor is { IsDone: false }) return false;
            if (ResumeAt > (ResumeOnReal ? host.RealTime : host.Time)) return false;
            if (ResumeWhen is { } cond && !SafeCheck(host, cond)) return false;
        }
        return true;
    }

    /// <summary>
    /// Must run before Step, or an old condition or time would also hold back the next wait.
    /// ResumeFrame can stay, as each wait sets it anew.
    /// </summary>
    internal void ClearWait()
    {
        WaitingFor = null;
        ResumeWhen = null;
        ResumeAt = double.NegativeInfinity;
        AtEndOfFrame = false;
    }
}

/// <summary>Runs the host's routines; changes made during a pass apply at the next pass.</summary>
public sealed class RoutineRunner
{
    private readonly EngineHost _host;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private Routine[] _scratch = new Routine[16];

    internal RoutineRunner(EngineHost host) => _host = host;

    /// <summary>
    /// Includes finished routines that no pass has removed yet.
    /// </summary>
    public int Count => _routines.Count + _added.Count;

    /// <summary>Starts a routine and runs it synchronously to its first wait.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner, owner?.Node.Scene);
        // A body that ends without waiting is never queued and comes back already done, with
        // Finished raised before the caller could subscribe.
        if (r.Step(_host)) _added.Add(r);
        return r;
    }

    internal void StopAllOf(Behaviour owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Owner, owner)) r.Finish();
        foreach (var r in _added) if (ReferenceEquals(r.Owner, owner)) r.Finish();
    }

    internal void StopAllOfScene(Scene scene)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.Scene, scene)) r.Finish();
        foreach (var r in _added) if (ReferenceEquals(r.Scene, scene)) r.Finish();
    }

    internal void Run(bool endOfFrame)
    {
        // Merging only here means a routine started during the loop below is first considered on
        // the next pass.
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
        _routines.RemoveAll(static r => r.IsDone);
        int n = _routines.Count;
        // Grows by doubling at least: 17 routines give 32 slots, 40 give 40.
        if (_scratch.Length < n) _scratch = new Routine[Math.Max(n, _scratch.Length * 2)];
        _routines.CopyTo(_scratch);
        for (int i = 0; i < n; i++)
        {
            var r = _scratch[i];
            // Drops the reference so the reused array doesn't keep a finished routine alive.
            _scratch[i] = null!;
            // IsDone is checked again because a routine earlier in this pass may have stopped this
            // one.
            if (r.IsDone || !r.IsReady(_host, endOfFrame)) continue;
            r.ClearWait();
            r.Step(_host);
        }
    }
}
