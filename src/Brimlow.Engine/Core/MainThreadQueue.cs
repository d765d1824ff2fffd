using System.Collections.Concurrent;

namespace Brimlow.Engine;

/// <summary>
/// First-in-first-out queue of actions filled from any thread and emptied on the main thread once
/// per frame. Actions posted while the queue runs wait for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    /// <summary>Called with any exception an action throws; the remaining actions still run.</summary>
    public Action<Exception>? OnError { get; set; }

    public int Count => _actions.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call, in order.</summary>
    public int RunPending()
    {
        int n = _actions.Count;
        int ran = 0;
        for (int i = 0; i < n && _actions.TryDequeue(out var action); i++)
        {
            ran++;
            try { action(); }
            catch (Exception e) { OnError?.Invoke(e); }
        }
        return ran;
    }
}
