using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brimlow.Engine;

/// <summary>
/// A component attached to a node, with the usual life cycle: <see cref="Awake"/> once when its
/// node first becomes active in a running scene, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// with the active state, <see cref="Start"/> before the first frame it runs,
/// <see cref="Update"/> every frame, <see cref="OnDestroy"/> when it goes away.
/// </summary>
public abstract class Behaviour
{
    private static readonly ConcurrentDictionary<Type, bool> s_hasUpdate = new();

    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyed;
    internal bool _inUpdateList;

    /// <summary>The node this behaviour is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The host running this behaviour's scene; set before <see cref="Awake"/>.</summary>
    public EngineHost Host => Node.Host ?? throw new InvalidOperationException($"{GetType().Name} is not in a running scene");

    public bool IsDestroyed => _destroyed;

    /// <summary>True when enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && Node is { ActiveInHierarchy: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node?.RefreshBehaviour(this);
        }
    }

    internal bool HasUpdate => s_hasUpdate.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Behaviour));

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    protected virtual void OnApplicationPause(bool paused) { }
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    protected virtual void OnApplicationQuit() { }
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a routine owned by this behaviour; it runs synchronously up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Node?.Host?.Routines.StopAllOf(this);

    /// <summary>Removes this behaviour from its node.</summary>
    public void Destroy() => Node?.DestroyBehaviour(this);

    /// <summary>Finds a behaviour of type T on this node.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {Node?.Path ?? "(detached)"}";
}
