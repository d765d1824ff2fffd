namespace Brimlow.Core;

/// <summary>
/// Owns the eight live save records and tells the game when they are loaded.
/// <para>Every "_Game" scene builds its own storage service; a reload therefore starts with no records and no
/// listeners, and <see cref="PersistDataSerializer.Load"/> reads every record from disk again. When destroyed it
/// keeps its slot, so the shutdown save of the discarded scene still finds the records.</para>
/// </summary>
public sealed class StorageService : BaseSingletonBehaviour<StorageService>
{
    private bool _isInited;
    private Schemas.Inventory? _inventory;
    private Player? _player;
    private Market? _market;
    private Schemas.Team? _team;
    private Contracts? _contracts;
    private GameSettings? _gameSettings;
    private Statistics? _statistics;
    private Schemas.Quests? _quests;

    /// <summary>Raised each time <see cref="IsInited"/> turns from false to true.</summary>
    public event Action? OnLoaded;

    /// <summary>Raised by the language selection after the display language changed.</summary>
    public event Action? OnLanguageRevalidate;

    public bool IsInited
    {
        get => _isInited;
        set
        {
            if (!value)
            {
                _isInited = false;
                return;
            }
            if (_isInited) return;
            _isInited = true;
            RaiseLoaded();
        }
    }

    // Reading an absent record creates its defaults; writing replaces it and raises nothing.
    public Schemas.Inventory Inventory { get => _inventory ??= ModelInitializer.InitInventory(); set => _inventory = value; }
    public Player Player { get => _player ??= ModelInitializer.InitPlayer(); set => _player = value; }
    public Market Market { get => _market ??= ModelInitializer.InitMarket(); set => _market = value; }
    public Schemas.Team Team { get => _team ??= ModelInitializer.InitTeam(); set => _team = value; }
    public Contracts Contracts { get => _contracts ??= ModelInitializer.InitContracts(); set => _contracts = value; }
    public GameSettings GameSettings { get => _gameSettings ??= ModelInitializer.InitGameSettings(); set => _gameSettings = value; }
    public Statistics Statistics { get => _statistics ??= ModelInitializer.InitStatistics(); set => _statistics = value; }
    public Schemas.Quests Quests { get => _quests ??= ModelInitializer.InitQuests(); set => _quests = value; }

    private void RaiseLoaded() => RaiseEach(OnLoaded, nameof(OnLoaded));

    /// <summary>Tells every page that shows translated text to rebuild it.</summary>
    public void RaiseLanguageRevalidate() => RaiseEach(OnLanguageRevalidate, nameof(OnLanguageRevalidate));

    // Every listener hears it, even if an earlier one fails (the failure goes to the log).
    private static void RaiseEach(Action? handlers, string eventName)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Err(eventName + " listener " + d.Method.DeclaringType?.Name + "." + d.Method.Name + " failed: " + e);
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        OnLoaded = null;
        OnLanguageRevalidate = null;
        _isInited = false;
    }

    // Keeps its slot and logs nothing when destroyed.
    protected override void OnDestroy() { }
}
