namespace Brimlow.Engine;

/// <summary>The steps of a frame that other layers (input, tweens, layout) hook into.</summary>
public enum FramePhase
{
    /// <summary>Before the main-thread queue: pointer and keyboard events are dispatched here.</summary>
    Input,
    /// <summary>After behaviours' Update: tweens and named animations.</summary>
    Animation,
    /// <summary>After animation: layout of dirty nodes.</summary>
    Layout,
}

/// <summary>
/// Runs a game: scenes, behaviours, routines, the main-thread queue and the frame clock. One
/// main thread drives it through <see cref="Tick"/>; nothing here is static, so two hosts (or two
/// tests) never share state.
/// </summary>
public sealed class EngineHost
{
    private readonly List<Behaviour> _update = new();
    private Behaviour[] _updateScratch = new Behaviour[64];
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startScratch = new();
    private readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    private readonly HashSet<Node> _roots = new(ReferenceEqualityComparer.Instance);
    private readonly int _mainThreadId;
    private double _lastReal;
    private bool _quitting;

    public EngineHost(IClock? clock = null, IRandomSource? random = null, ILogSink? log = null)
    {
        Clock = clock ?? new StopwatchClock();
        Random = random ?? new SystemRandomSource();
        LogSink = log ?? NullLogSink.Instance;
        Queue = new MainThreadQueue { OnError = e => ReportException(e, "main-thread action") };
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Assets = new AssetLoader(this);
        Services = new ServiceRegistry();
        _mainThreadId = Environment.CurrentManagedThreadId;
        _lastReal = Clock.RealTimeSeconds;
        RealTime = _lastReal;
        PersistentRoot = new Node("DontDestroyOnLoad");
        PersistentRoot.AttachAsRoot(this, null);
    }

    public IClock Clock { get; }
    public IRandomSource Random { get; set; }
    public ILogSink LogSink { get; set; }
    public MainThreadQueue Queue { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public AssetLoader Assets { get; }

    /// <summary>Host-wide objects the layers above register (renderer hooks, text measurer, audio back-end).</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Objects here survive scene loads.</summary>
    public Node PersistentRoot { get; }

    /// <summary>Number of the frame being run (1 in the first frame).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game seconds since start (scaled by <see cref="TimeScale"/>).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the clock started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest game step of one frame, so a stall does not jump animations to their end.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Window size in pixels, set by the host window (or a test).</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsQuitting => _quitting;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Raised for every exception a behaviour, routine or queued action throws.</summary>
    public event Action<Exception, string>? ExceptionReported;

    public void AddFrameHook(FramePhase phase, Action hook)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(hook);
    }

    public void RemoveFrameHook(FramePhase phase, Action hook)
    {
        if (_hooks.TryGetValue(phase, out var list)) list.Remove(hook);
    }

    // Per thread, not per async flow: setting it costs nothing, so every frame can set it.
    [ThreadStatic] private static EngineHost? t_current;

    /// <summary>
    /// The host whose frame is running on this thread (set by <see cref="Tick"/> and by <see cref="MakeCurrent"/>),
    /// or null. Static helpers that have no node at hand reach their game's services through it, so two hosts
    /// driven by two threads of one process keep their state apart.
    /// </summary>
    public static EngineHost? Current => t_current;

    /// <summary>Makes this host <see cref="Current"/> until the returned scope is disposed (the previous one comes back).</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly EngineHost? _previous;
        internal CurrentScope(EngineHost? previous) => _previous = previous;
        public void Dispose() => t_current = _previous;
    }

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        using var current = MakeCurrent();
        FrameCount++;
        double now = Clock.RealTimeSeconds;
        float realDelta = (float)Math.Max(0, now - _lastReal);
        _lastReal = now;
        RealTime = now;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Math.Min(realDelta, MaxDeltaTime) * TimeScale;
        Time += DeltaTime;

        Scenes.ProcessPending();
        RunHooks(FramePhase.Input);
        Queue.RunPending();
        RunStarts();
        Routines.Run(endOfFrame: false);
        RunUpdates();
        RunHooks(FramePhase.Animation);
        RunHooks(FramePhase.Layout);
        Routines.Run(endOfFrame: true);
    }

    /// <summary>Runs frames on a manual clock; for tests and tools.</summary>
    public void RunFrames(int frames, double secondsPerFrame = 1.0 / 60.0)
    {
        var manual = Clock as ManualClock ?? throw new InvalidOperationException("RunFrames needs a ManualClock");
        for (int i = 0; i < frames; i++)
        {
            manual.Advance(secondsPerFrame);
            Tick();
        }
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double secondsPerFrame = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrames(1, secondsPerFrame);
        }
        return condition();
    }

    // ---- application events ----

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        Broadcast(b => b.CallOnApplicationFocus(hasFocus), "OnApplicationFocus");
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(b => b.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>The application is closing: every behaviour hears it once, then the scene is torn down.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Broadcast(b => b.CallOnApplicationQuit(), "OnApplicationQuit");
    }

    private void Broadcast(Action<Behaviour> call, string what)
    {
        var all = new List<Behaviour>();
        PersistentRoot.GetComponentsInChildren(false, all);
        Scenes.ActiveScene?.Root.GetComponentsInChildren(false, all);
        foreach (var b in all)
            if (!b.IsDestroyed && b._awoken) b.Node.SafeCall(b, call, what);
    }

    // ---- internals used by nodes ----

    internal bool IsRoot(Node n) => n.IsSceneRoot;

    internal void ForgetRoot(Node n) => _roots.Remove(n);

    internal void RegisterUpdate(Behaviour b)
    {
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
        if (b.HasUpdate && !b._inUpdateList)
        {
            b._inUpdateList = true;
            _update.Add(b);
        }
    }

    internal void UnregisterUpdate(Behaviour b)
    {
        if (!b._inUpdateList) return;
        b._inUpdateList = false;
        _update.Remove(b);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startScratch.Clear();
        _startScratch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startScratch)
        {
            b._startQueued = false;
            if (b._started || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // Start waits until it is enabled again
            b._started = true;
            b.Node.SafeCall(b, static x => x.CallStart(), "Start");
        }
        _startScratch.Clear();
    }

    private void RunUpdates()
    {
        int n = _update.Count;
        if (_updateScratch.Length < n) _updateScratch = new Behaviour[Math.Max(n, _updateScratch.Length * 2)];
        _update.CopyTo(_updateScratch);
        for (int i = 0; i < n; i++)
        {
            var b = _updateScratch[i];
            _updateScratch[i] = null!;
            if (!b._started || !b._inUpdateList || b.IsDestroyed) continue;
            try { b.CallUpdate(); }
            catch (Exception e) { ReportException(e, $"{b.GetType().Name}.Update on {b.Node.Path}"); }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { ReportException(e, $"{phase} hook"); }
        }
    }

    public void ReportException(Exception e, string where)
    {
        try { LogSink.Write(LogKind.Error, $"XXX: {where}: {e}"); } catch { /* never fails the caller */ }
        ExceptionReported?.Invoke(e, where);
    }
}

/// <summary>Host-wide objects found by type. Safe to read from worker threads.</summary>
public sealed class ServiceRegistry
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} registered with the host");

    /// <summary>The registered T, made and registered by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        return (T)_services.GetOrAdd(typeof(T), _ => make());
    }

    /// <summary>Removes the T registered, if it is <paramref name="service"/> (or any T when it is null).</summary>
    public void Remove<T>(T? service = null) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s)) return;
        if (service == null || ReferenceEquals(s, service)) _services.TryRemove(new KeyValuePair<Type, object>(typeof(T), s));
    }
}
