namespace Brimlow.Engine;

/// <summary>The outcome of one asynchronous load.</summary>
public sealed class AssetHandle
{
    private List<Action<AssetHandle>>? _callbacks = new();

    internal AssetHandle(string address) => Address = address;

    public string Address { get; }
    public bool IsDone { get; private set; }
    public object? Result { get; private set; }
    public Exception? Error { get; private set; }
    public bool Succeeded => IsDone && Error == null && Result != null;

    /// <summary>Calls back on the main thread when done; at once if already done.</summary>
    public void OnCompleted(Action<AssetHandle> callback)
    {
        if (IsDone) { callback(this); return; }
        _callbacks!.Add(callback);
    }

    internal void Complete(object? result, Exception? error)
    {
        if (IsDone) return;
        IsDone = true;
        Result = result;
        Error = error ?? (result == null ? new InvalidOperationException($"nothing loaded at '{Address}'") : null);
        var list = _callbacks!;
        _callbacks = null;
        foreach (var cb in list) cb(this);
    }
}

/// <summary>
/// Loads assets by address. Providers are registered per address prefix ("item/", "catalog"); a
/// provider runs on a worker thread and the load completes on the main thread through the queue.
/// </summary>
public sealed class AssetLoader
{
    private readonly EngineHost _host;
    private readonly List<(string Prefix, Func<string, object?> Load)> _providers = new();

    internal AssetLoader(EngineHost host) => _host = host;

    /// <summary>Run providers on the calling thread (completion still waits for the next queue run); for tests.</summary>
    public bool RunInline { get; set; }

    public void Register(string prefix, Func<string, object?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (_providers) _providers.Add((prefix, load));
    }

    private readonly Dictionary<string, AssetHandle> _prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts loading an address before anyone asks for it (for example the catalogue while the scene is
    /// still being built); the next <see cref="Load"/> of that address gets this load's handle, done or not.
    /// </summary>
    public void Prefetch(string address)
    {
        lock (_prefetched)
            if (_prefetched.ContainsKey(address)) return;
        var handle = Start(address);
        lock (_prefetched) _prefetched[address] = handle;
    }

    public AssetHandle Load(string address)
    {
        lock (_prefetched)
            if (_prefetched.Remove(address, out var early)) return early;
        return Start(address);
    }

    private AssetHandle Start(string address)
    {
        var handle = new AssetHandle(address);
        Func<string, object?>? provider = null;
        lock (_providers)
        {
            int best = -1;
            foreach (var (prefix, load) in _providers)
                if (address.StartsWith(prefix, StringComparison.Ordinal) && prefix.Length > best)
                {
                    best = prefix.Length;
                    provider = load;
                }
        }
        if (provider == null)
        {
            _host.Queue.Post(() => handle.Complete(null, new KeyNotFoundException($"no asset provider for '{address}'")));
            return handle;
        }
        void Work()
        {
            object? result = null;
            Exception? error = null;
            try { result = provider(address); }
            catch (Exception e) { error = e; }
            _host.Queue.Post(() => handle.Complete(result, error));
        }
        if (RunInline) Work();
        else ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
        return handle;
    }
}
