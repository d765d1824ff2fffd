using System.Collections;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Quests;

/// <summary>
/// The quest manager and the list of the quests page: keeps six active quests (two easy, two medium, one epic,
/// one legendary by default), advances them from the economy's reports (it is <see cref="QuestProgress.Sink"/>),
/// and shows one card per quest, easiest first. Collecting a card pays its reward, counts the quest as completed
/// and puts a quest of the same difficulty and another kind in its place.
/// </summary>
public sealed class QuestsUI : BaseSingletonBehaviour<QuestsUI>, IQuestProgressSink
{
    public int amountEasy = 2;
    public int amountMedium = 2;
    public int amountEpic = 1;
    public int amountLegendary = 1;

    /// <summary>The node the cards are laid out in (a vertical layout group).</summary>
    public Node? cardContainer;
    /// <summary>Where cards wait while they are in the pool (off the layout).</summary>
    public Node? poolChest;
    /// <summary>Makes one card (the card template of the pool).</summary>
    public Func<QuestItemUI>? cardTemplate;

    /// <summary>Raised after every progress report and every change of the set, with whether any quest can be collected.</summary>
    public event Action<bool>? OnAnyQuestProgressChanged;

    private QuestSet? _set;
    private ObjectPool<QuestItemUI>? _pool;
    private readonly Dictionary<string, QuestItemUI> _shown = new(StringComparer.Ordinal);
    private readonly List<QuestItemUI> _live = new();
    private readonly List<Type> _pendingKinds = new();
    private readonly List<Routine> _routines = new();
    private StorageService? _languageSource;

    public QuestSet Set => _set ??= MakeSet();

    /// <summary>The card showing a quest, by the quest's identifier.</summary>
    public IReadOnlyDictionary<string, QuestItemUI> ShownCards => _shown;

    /// <summary>The cards in page order (cards that are fading out included).</summary>
    public List<QuestItemUI> CardsInOrder()
    {
        var list = new List<QuestItemUI>();
        if (cardContainer == null) return list;
        foreach (var child in cardContainer.Children)
            if (child.GetComponent<QuestItemUI>() is { } card && _live.Contains(card)) list.Add(card);
        return list;
    }

    private QuestSet MakeSet() => new(
        () => StorageService.instance?.Quests ?? throw new InvalidOperationException("no storage service"),
        Templates,
        QuestWorld.Live);

    private GameEvents? _events;
    private EngineHost? _sinkHost;

    // the loaded catalogue never changes: its templates are listed once
    private IReadOnlyList<QuestBase>? _templates;

    private IReadOnlyList<QuestBase> Templates()
    {
        if (_templates != null) return _templates;
        if (AssetStorage.instance is not { IsLoaded: true } catalogue) return Array.Empty<QuestBase>();
        return _templates = catalogue.QuestsBase.Values.ToList();
    }

    protected override void Awake()
    {
        base.Awake();
        _events = Host.Game.Events;
        _sinkHost = Host;
        QuestProgress.Attach(_sinkHost, this);
    }

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += OnStorageReady;
        _events ??= Host.Game.Events;
        _events.ContractCrafted += OnContractCrafted;
    }

    protected override void OnDestroy()
    {
        if (_events != null) _events.ContractCrafted -= OnContractCrafted;
        if (_languageSource != null) _languageSource.OnLanguageRevalidate -= RedrawAllQuests;
        if (_sinkHost != null) QuestProgress.Detach(_sinkHost, this);
        base.OnDestroy();
    }

    private void OnStorageReady()
    {
        var catalogue = AssetStorage.instance;
        if (catalogue is { IsLoaded: true })
        {
            Set.FixBrokenCaseQuests(catalogue.CasesBase.ContainsKey);
            Set.RemoveUnknownQuests(catalogue.Rewards.ContainsKey);
        }
        Run(GenerateAndRedrawQuests());
        _languageSource = StorageService.instance;
        if (_languageSource != null) _languageSource.OnLanguageRevalidate += RedrawAllQuests;
    }

    // ---- progress ----

    /// <summary>Adds progress to every active quest whose template is exactly of kind <typeparamref name="T"/>.</summary>
    public void AddProgressToQuests<T>(float additionalProgress) where T : QuestBase => AddProgress(typeof(T), additionalProgress, null);

    public void AddProgressToCaseCertainQuest(float additionalProgress, string targetName) =>
        AddProgress(typeof(QuestOpenCertainCase), additionalProgress, q => string.Equals(q.TargetCaseProtoName, targetName, StringComparison.Ordinal));

    public void AddProgressToGunDropQuest(string gunName) =>
        AddProgress(typeof(QuestDropGun), 1f, q => string.Equals(q.TargetGunProtoName, gunName, StringComparison.Ordinal));

    public void AddEarnMoneyProgress(float amount) => AddProgressToQuests<QuestEarnMoney>(amount);

    public void ProgressRestored()
    {
        if (ReferenceEquals(instance, this)) RaiseAnyQuestProgressChanged();
    }

    public void AddSpendMoneyProgress(float amount) => AddProgressToQuests<QuestSpendMoney>(amount);

    public void AddOpenAnyCasesProgress(float amount) => AddProgressToQuests<QuestOpenAnyCases>(amount);

    public void AddMatchesProgress(string questKind, float amount)
    {
        var kind = questKind switch
        {
            nameof(QuestMatchesPlay) => typeof(QuestMatchesPlay),
            nameof(QuestMatchesWin) => typeof(QuestMatchesWin),
            nameof(QuestMatchesDraw) => typeof(QuestMatchesDraw),
            nameof(QuestMatchesLose) => typeof(QuestMatchesLose),
            _ => null,
        };
        if (kind == null)
        {
            Log.Warning("No match quest kind " + questKind);
            return;
        }
        AddProgress(kind, amount, null);
    }

    private void OnContractCrafted() => AddProgressToQuests<QuestCraftContracts>(1f);

    private void AddProgress(Type kind, float amount, Func<Quest, bool>? filter)
    {
        // a service of a scene that is gone (or replaced) hears nothing
        if (!ReferenceEquals(instance, this) || StorageService.instance == null) return;
        try
        {
            Set.AddProgress(kind, amount, filter);
        }
        catch (Exception e)
        {
            Log.Err("Quest progress of " + kind.Name + " failed: " + e.Message);
        }
        RaiseAnyQuestProgressChanged();
    }

    public bool HasCompletedQuests()
    {
        try { return StorageService.instance != null && Set.HasCompletedQuests(); }
        catch (Exception e)
        {
            Log.Err("Quest check failed: " + e.Message);
            return false;
        }
    }

    public void RaiseAnyQuestProgressChanged()
    {
        bool has = HasCompletedQuests();
        var handlers = OnAnyQuestProgressChanged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(has); }
            catch (Exception e) { Log.Err("Quest progress listener failed: " + e.Message); }
        }
    }

    // ---- the set ----

    public void GenerateQuests(IReadOnlyCollection<Type>? excluded = null)
    {
        var set = Set;
        set.amountEasy = amountEasy;
        set.amountMedium = amountMedium;
        set.amountEpic = amountEpic;
        set.amountLegendary = amountLegendary;
        try { set.GenerateQuests(excluded); }
        catch (Exception e) { Log.Err("Making quests failed: " + e.Message); }
    }

    public void GenerateQuestsUpToAmount(IReadOnlyCollection<Type> excluded, QuestDifficulty difficulty, int amountSpawnCap) =>
        Set.GenerateQuestsUpToAmount(excluded, difficulty, amountSpawnCap);

    public void FixBrokenCaseQuests()
    {
        if (AssetStorage.instance is { IsLoaded: true } catalogue) Set.FixBrokenCaseQuests(catalogue.CasesBase.ContainsKey);
    }

    /// <summary>
    /// The completion bookkeeping, after the card paid the reward: the quest leaves the set and the page, the
    /// completed-quests count grows, and once the card has faded out a quest of another kind takes its place.
    /// </summary>
    public void RemoveCompletedQuest(Quest quest)
    {
        if (!_shown.TryGetValue(quest.Guid, out var card))
        {
            Log.Info("dict doesn't contain " + quest.Guid);
            foreach (var guid in _shown.Keys) Log.Info("Contains " + guid);
            return;
        }
        int position = card.Node.SiblingIndex;
        _shown.Remove(quest.Guid);
        var storage = StorageService.instance;
        var template = Set.TemplateOf(quest);
        storage?.Quests.Items.Remove(quest);
        if (storage != null)
        {
            storage.Statistics.QuestsCompleted += 1;
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "+1 to completed quests!: {0}", storage.Statistics.QuestsCompleted));
        }
        var kind = template?.GetType();
        if (kind != null) _pendingKinds.Add(kind);
        var difficulty = template?.difficulty;

        void Finished()
        {
            card.OnDisappearFinished -= Finished;
            if (!_live.Contains(card)) return; // cleared meanwhile
            ReleaseCard(card);
            Run(GenerateAndRedrawOneQuest(kind, position, difficulty));
        }
        card.OnDisappearFinished += Finished;
        card.DisappearAnimated();
        RaiseAnyQuestProgressChanged();
    }

    // ---- the page ----

    /// <summary>Fills the set and gives every quest without a card one, easiest first, one card a frame.</summary>
    public IEnumerator GenerateAndRedrawQuests()
    {
        GenerateQuests(_pendingKinds.ToList());
        RaiseAnyQuestProgressChanged();
        var ordered = Set.OrderedByDifficulty();
        for (int i = 0; i < ordered.Count; i++)
        {
            if (_shown.ContainsKey(ordered[i].Guid)) continue;
            SpawnQuestAtPos(ordered[i], i);
            yield return null;
        }
    }

    /// <summary>Replaces a collected quest: the set is filled with <paramref name="kind"/> left out, and the first
    /// quest without a card (of the collected quest's difficulty when there is one) appears at <paramref name="placeIndex"/>.</summary>
    public IEnumerator GenerateAndRedrawOneQuest(Type? kind, int placeIndex, QuestDifficulty? difficulty = null)
    {
        var excluded = _pendingKinds.ToList();
        if (kind != null && !excluded.Contains(kind)) excluded.Add(kind);
        GenerateQuests(excluded);
        if (kind != null) _pendingKinds.Remove(kind);
        var waiting = Set.OrderedByDifficulty().Where(q => !_shown.ContainsKey(q.Guid)).ToList();
        var next = waiting.FirstOrDefault(q => difficulty != null && Set.TemplateOf(q)?.difficulty == difficulty) ?? waiting.FirstOrDefault();
        if (next != null) SpawnQuestAtPos(next, placeIndex);
        yield return null;
        RaiseAnyQuestProgressChanged();
    }

    public void SpawnQuestAtPos(Quest quest, int pos)
    {
        if (cardContainer == null)
        {
            Log.Err("Quests page has no card container");
            return;
        }
        _pool ??= new ObjectPool<QuestItemUI>(() => cardTemplate?.Invoke() ?? new Node(nameof(QuestItemUI)).AddComponent<QuestItemUI>(),
            onGet: c => c.Node.SetActive(true),
            onRelease: c =>
            {
                c.Unbind();
                c.Node.SetParent(poolChest ?? cardContainer);
                c.Node.SetActive(false);
            });
        var card = _pool.Get();
        card.Node.SetParent(cardContainer);
        card.Node.Name = nameof(QuestItemUI) + "_" + (Set.TemplateOf(quest)?.GetType().Name ?? quest.ProtoName);
        try { card.Init(quest); }
        catch (Exception e) { Log.Err("Quest card of " + quest.ProtoName + " failed: " + e.Message); }
        card.Node.SiblingIndex = Math.Clamp(pos, 0, cardContainer.Children.Count - 1);
        _shown[quest.Guid] = card;
        if (!_live.Contains(card)) _live.Add(card);
        card.OnComplete -= RemoveCompletedQuest;
        card.OnComplete += RemoveCompletedQuest;
        card.AppearAnimated();
    }

    /// <summary>After a language change: every card is made again.</summary>
    public void RedrawAllQuests()
    {
        ClearUI();
        Run(GenerateAndRedrawQuests());
    }

    /// <summary>Every card goes back to the pool, and a round of showing cards that is still running stops.</summary>
    public void ClearUI()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        foreach (var card in _live.ToList()) ReleaseCard(card);
        _live.Clear();
        _shown.Clear();
        _pendingKinds.Clear();
    }

    private void ReleaseCard(QuestItemUI card)
    {
        if (!_live.Remove(card)) return;
        card.OnComplete -= RemoveCompletedQuest;
        _pool?.Release(card);
    }

    /// <summary>Starts a fresh round of showing the quests (the developer panel's reset uses it after emptying the set).</summary>
    public void StartGenerateAndRedraw() => Run(GenerateAndRedrawQuests());

    private void Run(IEnumerator routine)
    {
        _routines.RemoveAll(r => r.IsDone);
        _routines.Add(StartRoutine(routine));
    }
}
