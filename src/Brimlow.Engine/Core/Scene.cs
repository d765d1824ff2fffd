namespace Brimlow.Engine;

/// <summary>A loaded scene: a root node whose children are the scene's objects.</summary>
public sealed class Scene
{
    internal Scene(string name, EngineHost host)
    {
        Name = name;
        Host = host;
        Root = new Node(name);
    }

    public string Name { get; }
    public EngineHost Host { get; }
    public Node Root { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Adds a top-level object to the scene.</summary>
    public Node Add(Node node) => Root.AddChild(node);

    public Node Create(string name) => Root.CreateChild(name);

    /// <summary>Finds an object by path from the scene root ("Canvas/Tabs/TabButtonCases").</summary>
    public Node? Find(string path) => Root.Find(path);
}

/// <summary>A scene builder threw: the scene was not loaded (nothing of it stays).</summary>
public sealed class SceneBuildException : Exception
{
    public SceneBuildException(string sceneName, Exception inner)
        : base($"the scene '{sceneName}' could not be built: {inner.GetBaseException().GetType().Name}: {inner.GetBaseException().Message}", inner)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }
}

/// <summary>
/// Scenes loaded by name. A scene is built by a registered builder; loading a scene tears down
/// everything in the current one (persistent objects excepted) at the start of the next frame. A builder that throws
/// leaves no scene loaded and the load throws <see cref="SceneBuildException"/> (out of <see cref="EngineHost.Tick"/>
/// for a pending load): the host decides what the player sees, never a half-built scene.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(EngineHost host) => _host = host;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene has been torn down.</summary>
    public event Action<string>? SceneUnloaded;

    public string? PendingScene => _pending;

    /// <summary>
    /// When set, a builder's failure comes here instead of being thrown (the half-built scene is already gone); the
    /// handler may load a scene of its own at once. A failure while the handler runs is thrown.
    /// </summary>
    public Action<SceneBuildException>? BuildFailed { get; set; }

    private bool _handlingFailure;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Requests a scene; it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pending = name;
    }

    /// <summary>Loads a scene at once (used at boot and by tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pending = null;
        UnloadActive();
        var scene = new Scene(name, _host);
        ActiveScene = scene;
        // Build detached so every object exists before any of them wakes, then attach.
        try { build(scene); }
        catch (Exception e)
        {
            // Never a half-built scene: what was built is dropped before anything in it wakes.
            ActiveScene = null;
            scene.Root.Destroy();
            _host.ReportException(e, $"building scene {name}");
            var failure = new SceneBuildException(name, e);
            if (BuildFailed is not { } handler || _handlingFailure) throw failure;
            _handlingFailure = true;
            try { handler(failure); }
            finally { _handlingFailure = false; }
            return ActiveScene ?? throw failure;
        }
        scene.Root.AttachAsRoot(_host, scene);
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ProcessPending()
    {
        if (_pending is { } name) LoadSceneNow(name);
    }

    private void UnloadActive()
    {
        var old = ActiveScene;
        if (old == null) return;
        ActiveScene = null;
        old.IsLoaded = false;
        old.Root.Destroy();
        _host.Routines.StopAllOfScene(old);
        SceneUnloaded?.Invoke(old.Name);
    }
}
