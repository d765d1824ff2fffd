using System.Collections.Concurrent;
using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// What one game keeps for itself beside the single live instances (those are reached through <c>instance</c>):
/// its event hubs, its live lists, its frame-rate wish, the services its host provides. One scope per host, reached
/// from anything that has the host as <c>Host.Game</c>; so two games in one process (two tests, two threads) never
/// share any of it. Features add their own typed entries as extension members of this class, in their own folder
/// (<c>Host.Game.PageEvents</c> lives with the pages), so the scope depends on nothing above <c>core/</c>.
/// </summary>
public sealed class GameScope
{
    private readonly ConcurrentDictionary<Type, object> _entries = new();

    private GameNotices? _notices;

    internal GameScope(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    /// <summary>Game-wide happenings one feature raises and others follow.</summary>
    public GameEvents Events => Shared<GameEvents>();

    /// <summary>Short messages for the player, shown by the notice toast.</summary>
    public GameNotices Notices => LazyInitializer.EnsureInitialized(ref _notices, () => new GameNotices(Host));

    /// <summary>The live behaviours of one kind (the enabled tabs, the shown popups, the loaded cells).</summary>
    public LiveList<T> Live<T>() where T : class => Shared<LiveList<T>>();

    /// <summary>
    /// The game's one <typeparamref name="T"/>, made the first time it is asked for: for state the game owns
    /// (hubs, lists); the typed members above and the features' extension members are built on it.
    /// </summary>
    public T Shared<T>() where T : class, new()
    {
        if (_entries.TryGetValue(typeof(T), out var found)) return (T)found;
        return (T)_entries.GetOrAdd(typeof(T), _ => new T());
    }

    /// <summary>Puts <paramref name="service"/> in the scope (a host's platform service, a test's fake).</summary>
    public void Provide<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _entries[typeof(T)] = service;
    }

    /// <summary>The provided <typeparamref name="T"/>, or null: for what a game can do without.</summary>
    public T? Find<T>() where T : class => _entries.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The provided <typeparamref name="T"/>; when it is missing, fails naming who asked and for what.</summary>
    public T Require<T>(object asker, string purpose) where T : class =>
        Find<T>() ?? throw new MissingScopeEntryException(typeof(T), asker is Type t ? t.Name : asker.GetType().Name, purpose);
}

/// <summary>A required entry of the game's scope was not provided: the message names who asked and for what.</summary>
public sealed class MissingScopeEntryException(Type entry, string asker, string purpose)
    : InvalidOperationException($"{asker} needs {entry.Name} ({purpose}), and the game's host provides none")
{
    public Type Entry { get; } = entry;
    public string Asker { get; } = asker;
}

public static class GameScopeAccess
{
    extension(EngineHost host)
    {
        /// <summary>The game's scope on this host (made on first use).</summary>
        public GameScope Game => host.Services.GetOrAdd(() => new GameScope(host));
    }
}
