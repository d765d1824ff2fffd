using System.Collections;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Progression;

/// <summary>The eight plate templates of the notification header.</summary>
public enum NotificationKind
{
    EarnFastspins = 0,
    EarnMoney = 1,
    SpentFastspins = 2,
    SpentMoney = 3,
    MatchDrawn = 4,
    MatchWon = 5,
    MatchLost = 6,
    RankUp = 7,
    /// <summary>The hint that the player is out of fastspins and a video gives more.</summary>
    NeedFastspins = 8,
}

/// <summary>
/// The notification header: one short plate at a time for money, fastspins, rank-ups and match results.
/// A plate stays <see cref="disappearDelaySlow"/> seconds when nothing waits behind it and
/// <see cref="disappearDelayFast"/> when others wait; plates never overlap.
/// </summary>
public sealed class RunningExpInfo : BaseSingletonBehaviour<RunningExpInfo>
{
    public const string APPEAR_ANIMATION = "AppearNotification";
    public const string DISAPPEAR_ANIMATION = "DisappearNotification";

    public float disappearDelayFast = 0.5f;
    public float disappearDelaySlow = 3f;

    /// <summary>The header area plates are placed in.</summary>
    public Node? boxLabels;

    /// <summary>Makes a plate of a kind (the scene's templates); it is parented to <see cref="boxLabels"/>.</summary>
    public Func<NotificationKind, NotificationPlate>? plateTemplates;

    private readonly Queue<NotificationPlate> _queue = new();
    private NotificationPlate? _shownPlate;
    private float _timeTillLastNotification;
    private Player? _player;
    private StorageService? _storage;

    /// <summary>
    /// One plate per kind made ahead from the templates, kept out of the header until it is spawned: the frame that
    /// spawns a plate (a crate opening's money, a match result) only fills it in. Spares are made one a frame while
    /// no plate is shown or waiting, the kinds a first crate opening shows first.
    /// </summary>
    private readonly Dictionary<NotificationKind, NotificationPlate> _spares = new();
    private readonly Queue<NotificationKind> _sparesToMake = new();

    private static readonly NotificationKind[] s_spareOrder =
    [
        NotificationKind.SpentMoney, NotificationKind.SpentFastspins, NotificationKind.EarnMoney, NotificationKind.EarnFastspins,
        NotificationKind.RankUp, NotificationKind.NeedFastspins, NotificationKind.MatchWon, NotificationKind.MatchLost, NotificationKind.MatchDrawn,
    ];

    /// <summary>The kinds that have a plate made ahead (for tests).</summary>
    public IReadOnlyCollection<NotificationKind> SpareKinds => _spares.Keys;

    public int QueuedCount => _queue.Count;
    public NotificationPlate? ShownPlate => _shownPlate;

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += Subscribe;
        else Log.Warning("RunningExpInfo found no RouitineInitiator; it shows nothing");
    }

    private void Subscribe()
    {
        _storage = StorageService.instance;
        _player = _storage?.Player;
        if (_player == null) return;
        _player.OnMoneyGot += SpawnMoneyChanged;
        _player.OnFastSpinsGot += SpawnFastSpinsChanged;
        _player.OnLevelChanged += SpawnLevelChanged;
        _storage!.OnLanguageRevalidate += RemakeSpares;
        if (plateTemplates != null) foreach (var kind in s_spareOrder) _sparesToMake.Enqueue(kind);
    }

    protected override void OnDestroy()
    {
        if (_storage != null) _storage.OnLanguageRevalidate -= RemakeSpares;
        DropSpares();
        base.OnDestroy();
    }

    /// <summary>A language change: the templates' captions are in the old language, so the spares are made again.</summary>
    private void RemakeSpares()
    {
        var kinds = _spares.Keys.ToList();
        DropSpares();
        foreach (var kind in kinds)
            if (!_sparesToMake.Contains(kind)) _sparesToMake.Enqueue(kind);
    }

    private void DropSpares()
    {
        foreach (var spare in _spares.Values)
            if (!spare.Node.IsDestroyed) spare.Node.Destroy();
        _spares.Clear();
    }

    private void MakeSpare()
    {
        if (plateTemplates == null) return;
        while (_sparesToMake.Count > 0)
        {
            var kind = _sparesToMake.Dequeue();
            if (_spares.ContainsKey(kind)) continue;
            try { _spares[kind] = plateTemplates(kind); }
            catch (Exception e) { Log.Err("Cannot make a notification plate ahead: " + e.Message); }
            return;
        }
    }

    public void SpawnMoneyChanged(float takenMoney)
    {
        var kind = takenMoney > 0f ? NotificationKind.EarnMoney : NotificationKind.SpentMoney;
        Spawn(kind, (takenMoney > 0f ? "+ " : "- ") + MoneyFormatterExt.FormatCurrency(Math.Abs(takenMoney), true, true), null);
    }

    public void SpawnFastSpinsChanged(int takenFastSpins)
    {
        var kind = takenFastSpins <= 0 ? NotificationKind.SpentFastspins : NotificationKind.EarnFastspins;
        var format = takenFastSpins <= 0 ? "- {0}" : "+ {0}";
        Spawn(kind, string.Format(CultureInfo.InvariantCulture, format, Math.Abs(takenFastSpins)), null);
    }

    public void SpawnLevelChanged(int newLevel)
    {
        XPRank? rank = null;
        try { rank = (_player ?? StorageService.instance?.Player)?.XpRankProto(); }
        catch (Exception e) { Log.Err("No rank record for the rank-up plate: " + e.Message); }
        int index = rank?.index ?? newLevel;
        string title = rank != null ? Localization.Current.Translate(rank.locName.Key) : "";
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, Localization.Current.Translate("Notification/GotRank"), index, title); }
        catch (FormatException) { text = index.ToString(CultureInfo.InvariantCulture) + " " + title; }
        Spawn(NotificationKind.RankUp, text, rank?.refIcon);
    }

    /// <summary>The out-of-fastspins hint; one at a time (a repeat while one is shown or waiting adds nothing).</summary>
    public void SpawnNeedFastspins()
    {
        if (_shownPlate is { Kind: NotificationKind.NeedFastspins, IsDestroyed: false } || _queue.Any(p => p.Kind == NotificationKind.NeedFastspins)) return;
        Spawn(NotificationKind.NeedFastspins, Translations.Translate("Notification/NeedFastspins"), null);
    }

    /// <summary>A match result plate: won, drawn or lost by the score.</summary>
    public void SpawnMatchResults(Schemas.Team.Types.LastMatch lastMatch)
    {
        var kind = lastMatch.ScoreMy > lastMatch.ScoreEnemy ? NotificationKind.MatchWon
            : lastMatch.ScoreMy == lastMatch.ScoreEnemy ? NotificationKind.MatchDrawn : NotificationKind.MatchLost;
        Spawn(kind, null, null);
    }

    private void Spawn(NotificationKind kind, string? text, string? iconRef)
    {
        NotificationPlate plate;
        if (_spares.Remove(kind, out var spare) && !spare.Node.IsDestroyed)
        {
            plate = spare;
            _sparesToMake.Enqueue(kind);
        }
        else
        {
            try
            {
                plate = plateTemplates != null ? plateTemplates(kind) : NotificationPlate.CreateDefault(kind);
            }
            catch (Exception e)
            {
                Log.Err("Cannot make a notification plate: " + e.Message);
                return;
            }
        }
        (boxLabels ?? Node).AddChild(plate.Node);
        plate.Kind = kind;
        if (text != null) plate.SetText(text);
        if (!string.IsNullOrEmpty(iconRef)) plate.SetIcon(iconRef);
        plate.Node.SetActive(false);
        _queue.Enqueue(plate);
    }

    protected override void Update()
    {
        if (_shownPlate == null && _queue.Count == 0) MakeSpare();
        if (_shownPlate != null || _queue.Count == 0) return;
        var plate = _queue.Dequeue();
        if (plate.IsDestroyed || plate.Node.IsDestroyed) return;
        plate.Node.SetActive(true);
        plate.Node.FillParent();
        plate.PlayAppear();
        _shownPlate = plate;
        StartRoutine(DisplayRoutine(plate));
    }

    private IEnumerator DisplayRoutine(NotificationPlate plate)
    {
        _timeTillLastNotification = 0f;
        while (true)
        {
            yield return null;
            _timeTillLastNotification += Host.DeltaTime;
            if ((_queue.Count > 0 && _timeTillLastNotification >= disappearDelayFast) || _timeTillLastNotification >= disappearDelaySlow)
                break;
        }
        plate.PlayDisappear();
        yield return Wait.Seconds(plate.summedAnimationsLength);
        plate.Node.Destroy();
        _shownPlate = null;
    }
}
