using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;
using LastMatch = Brimlow.Team.Types.LastMatch;

namespace Brimlow.TeamPlay;

/// <summary>The idle match panel with the two start buttons.</summary>
public sealed class MatchStateIdle : BaseSingletonBehaviour<MatchStateIdle>
{
    public MatchStatePlaying? playing;

    public void SetVisible(bool visible) => Node.SetActive(visible);

    public void StartMatch()
    {
        SetVisible(false);
        playing?.StartMatchFight();
    }

    public void StartInstantMatch()
    {
        SetVisible(false);
        playing?.StartFastMatchFighting();
    }
}

/// <summary>The normal start button.</summary>
public sealed class ButtonFindMatch : Behaviour
{
    public MatchStateIdle? idle;
    public Button? button;

    public void StartSearchingMatch() => idle?.StartMatch();
}

/// <summary>The instant match: costs <see cref="startPrice"/> fastspins and replays quickly.</summary>
public sealed class ButtonPlayInstant : Behaviour
{
    public int startPrice = 1;
    public MatchStateIdle? idle;
    public Button? button;
    public Label? textPrice;

    protected override void Start()
    {
        if (textPrice != null) textPrice.Text = startPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayInstant()
    {
        var player = TeamUi.Player;
        if (player == null) return;
        if (player.Fastspins < startPrice)
        {
            player.RaiseNeedFastspins();
            return;
        }
        player.AddFastspins(-startPrice);
        idle?.StartInstantMatch();
    }
}

/// <summary>
/// The playing panel: generates a result when a match starts, then replays it one scored round at a time
/// (or quickly for an instant match) with the running score, the bars, the match-point marks and the round text.
/// </summary>
public sealed class MatchStatePlaying : BaseSingletonBehaviour<MatchStatePlaying>
{
    public MatchTuning tuning = new();
    public WinsCounter? counterMy;
    public WinsCounter? counterEnemy;
    public ProgressBar? barMy;
    public ProgressBar? barEnemy;
    public Node? matchPointMy;
    public Node? matchPointEnemy;
    public Node? wonMy;
    public Node? wonEnemy;
    public Label? textRound;
    public MatchMap? map;
    public TeamSideIcons? sides;
    public Node? panel;

    private Routine? _replay;

    public event Action<int, int, bool>? OnScoreTick;
    public event Action? OnMatchStarted;
    public event Action? OnMatchFinished;

    public bool IsReplaying => _replay is { IsDone: false };

    public float GetAvgMatchIncome() => TeamUi.Team is { } team ? MatchSimulation.GetAvgMatchIncome(team) : 0f;

    public float GetNextTickLength() => Host.Random.Range(tuning.matchTickLengthMin, tuning.matchTickLengthMax);

    public void SetVisible(bool visible) => (panel ?? Node).SetActive(visible);

    public void StartMatchFight() => StartFight(false);

    public void StartFastMatchFighting() => StartFight(true);

    private void StartFight(bool fast)
    {
        if (GenMatchResults() == null) { MatchStateIdle.instance?.SetVisible(true); return; }
        SetVisible(true);
        OnMatchStarted?.Invoke();
        StopRoutine(_replay);
        _replay = StartRoutine(Replay(fast));
    }

    public LastMatch? GenMatchResults()
    {
        var team = TeamUi.Team;
        if (team == null) return null;
        var maps = AssetStorage.instance?.BattleMaps.Keys.ToList() ?? new List<string>();
        return MatchSimulation.GenMatchResults(team, Host.Random, maps, DateTime.UtcNow, tuning);
    }

    private IEnumerator Replay(bool fast)
    {
        var r = TeamUi.Team?.LastMatchInfo;
        if (r == null) yield break;
        Redraw(0, 0, fast);
        SetVisible(true);
        map?.ShowWithMap(r.MapName);
        sides?.Init(r.PlaySide);
        MatchStateFinished.instance?.SetMatchResultVisible(false);
        yield return Wait.Seconds(fast ? tuning.fastMatchTickLength : tuning.matchStartFinishLength);
        foreach (var (my, enemy) in MatchSimulation.ReplayRounds(r.ScoreMy, r.ScoreEnemy, tuning.pointsToWin, Host.Random))
        {
            Redraw(my, enemy, fast);
            yield return Wait.Seconds(fast ? tuning.fastMatchTickLength : GetNextTickLength());
        }
        Redraw(r.ScoreMy, r.ScoreEnemy, fast);
        yield return Wait.Seconds(fast ? tuning.fastMatchTickLength : tuning.matchStartFinishLength);
        _replay = null;
        OnMatchFinished?.Invoke();
    }

    public void Redraw(int meScored, int enemyScored, bool fast)
    {
        OnScoreTick?.Invoke(meScored, enemyScored, fast);
        counterMy?.Redraw(meScored);
        counterEnemy?.Redraw(enemyScored);
        float full = Math.Max(1, tuning.pointsToWin - 1);
        barMy?.SetValue(meScored / full);
        barEnemy?.SetValue(enemyScored / full);
        matchPointMy?.SetActive(meScored != enemyScored && meScored + 1 == tuning.pointsToWin);
        matchPointEnemy?.SetActive(meScored != enemyScored && enemyScored + 1 == tuning.pointsToWin);
        wonMy?.SetActive(meScored == tuning.pointsToWin);
        wonEnemy?.SetActive(enemyScored == tuning.pointsToWin);
        if (textRound != null) textRound.Text = TeamUi.Format("MatchRoundNumber", (meScored + enemyScored).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A score counter that blinks when its value goes up.</summary>
public sealed class WinsCounter : Behaviour
{
    public Label? text;
    private int _last = -1;

    public int Value => _last;

    public void Redraw(int n)
    {
        if (n > _last && _last >= 0) Blink();
        Show(n);
    }

    public void RedrawAnimated(int n)
    {
        Blink();
        Show(n);
    }

    private void Show(int n)
    {
        _last = n;
        if (text != null) text.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    private void Blink() => AnimationPlayer.On(Node).Get(AnimationClips.Punch)?.Restart();
}

/// <summary>The two side badges: the player's side and the enemy's.</summary>
public sealed class TeamSideIcons : Behaviour
{
    public Image? iconMy;
    public Image? iconEnemy;
    public Label? textMy;
    public Label? textEnemy;
    public Sprite? spriteRaiders;
    public Sprite? spriteWardens;

    public void Init(LastMatch.Types.PlaySide side)
    {
        bool raiders = side == LastMatch.Types.PlaySide.Terrorists;
        if (iconMy != null) iconMy.Sprite = raiders ? spriteRaiders : spriteWardens;
        if (iconEnemy != null) iconEnemy.Sprite = raiders ? spriteWardens : spriteRaiders;
        if (textMy != null) textMy.Text = Translations.Translate(raiders ? "Side/Raiders" : "Side/Wardens");
        if (textEnemy != null) textEnemy.Text = Translations.Translate(raiders ? "Side/Wardens" : "Side/Raiders");
    }
}

/// <summary>The map picture and name of the match; hidden for an unknown map.</summary>
public sealed class MatchMap : Behaviour
{
    public Image? icon;
    public Label? textName;

    private string _shown = "";

    public bool IsShown => Node.ActiveSelf;

    public void ShowWithMap(string? name)
    {
        var storage = AssetStorage.instance;
        if (string.IsNullOrWhiteSpace(name) || storage == null || !storage.BattleMaps.TryGetValue(name, out var record))
        {
            Hide();
            return;
        }
        _shown = record.name;
        if (textName != null) textName.Text = record.name;
        Node.SetActive(false);
        var wanted = record.name;
        IconLoader.LoadAssetAsyncIfValid(Node.Host, record.refIcon, sprite =>
        {
            if (Node.IsDestroyed || _shown != wanted) return;
            if (icon != null) icon.Sprite = sprite;
            Node.SetActive(true);
        });
    }

    public void Hide()
    {
        _shown = "";
        Node.SetActive(false);
    }
}

/// <summary>A tick sound (and a light haptic) for every round while the team page is shown, a final sound and haptic at the end.</summary>
public sealed class MatchRoundSoundAndVibro : Behaviour
{
    public MatchStatePlaying? playing;
    public Page? page;
    public SoundSpawner? tickSound;
    public SoundSpawner? finishSound;
    public VibroFeedback? haptic;

    /// <summary>Connects to the replay; called once by the scene (the panel may start hidden).</summary>
    public void Wire()
    {
        if (playing == null) return;
        playing.OnScoreTick += OnTick;
        playing.OnMatchFinished += OnFinished;
    }

    private void OnTick(int my, int enemy, bool fast)
    {
        if (page == null || !page.IsVisible) return;
        tickSound?.PlaySound();
        if (!fast) haptic?.Vibrate(HapticKind.RigidImpact);
    }

    private void OnFinished()
    {
        finishSound?.PlaySound();
        haptic?.Vibrate(HapticKind.Failure);
    }
}

/// <summary>At start-up: the idle panel, or the pending result shown at once without a replay.</summary>
public sealed class InitialMatchState : Behaviour
{
    public MatchStateIdle? idle;
    public MatchStatePlaying? playing;
    public MatchStateFinished? finished;

    protected override void Start() => TeamUi.OnStorageReady(Apply);

    public void Apply()
    {
        bool pending = TeamUi.Team?.LastMatchInfo != null;
        idle?.SetVisible(!pending);
        playing?.SetVisible(pending);
        finished?.ShowMatchResultOnStart(pending);
    }
}

/// <summary>The result part of the playing panel: outcome, total money, and the claim button that pays it.</summary>
public sealed class MatchStateFinished : BaseSingletonBehaviour<MatchStateFinished>
{
    public MatchStatePlaying? playing;
    public MatchStateIdle? idle;
    public Label? textIncome;
    public Label? textCurrency;
    public Label? textResult;
    public Node? progressGroup;
    public Node? claimGroup;
    public Node? roundText;
    public Node? resultText;
    public Button? buttonClaim;
    public SoundSpawner? claimSound;

    private LastMatch? _shown;

    public event Action<LastMatch>? OnMatchResultsShown;
    public event Action? OnMatchResultCollected;

    public LastMatch? Shown => _shown;

    /// <summary>Connects the panel to the replay; called once by the scene (the panel may start hidden).</summary>
    public void Wire()
    {
        if (playing != null) playing.OnMatchFinished += ShowMatchResults;
        if (buttonClaim != null) buttonClaim.OnClick += TakeMatchMoney;
    }

    public void ShowMatchResults()
    {
        var match = TeamUi.Team?.LastMatchInfo;
        if (match == null)
        {
            Log.Warning("No pending match result to show");
            return;
        }
        _shown = match;
        OnMatchResultsShown?.Invoke(match);
        if (textIncome != null) textIncome.Text = MatchSimulation.TotalIncome(match).FormatCurrency(true, false);
        if (textCurrency != null) textCurrency.Text = "$";
        if (textResult != null) textResult.Text = Translations.Translate(MatchResults.ResultKey(match));
        playing?.map?.ShowWithMap(match.MapName);
        playing?.sides?.Init(match.PlaySide);
        playing?.counterMy?.Redraw(match.ScoreMy);
        playing?.counterEnemy?.Redraw(match.ScoreEnemy);
        SetMatchResultVisible(true);
    }

    public void ShowMatchResultOnStart(bool isVisible)
    {
        if (isVisible)
        {
            if (playing != null && TeamUi.Team?.LastMatchInfo is { } m) playing.Redraw(m.ScoreMy, m.ScoreEnemy, true);
            ShowMatchResults();
        }
        else SetMatchResultVisible(false);
    }

    public void SetMatchResultVisible(bool isVisible)
    {
        progressGroup?.SetActive(!isVisible);
        claimGroup?.SetActive(isVisible);
        roundText?.SetActive(!isVisible);
        resultText?.SetActive(isVisible);
    }

    public void TakeMatchMoney()
    {
        var team = TeamUi.Team;
        var player = TeamUi.Player;
        if (team == null || player == null) return;
        if (MatchResults.Collect(team, player) == null) { SetMatchResultVisible(false); return; }
        claimSound?.PlaySound();
        _shown = null;
        SetMatchResultVisible(false);
        OnMatchResultCollected?.Invoke();
        idle?.SetVisible(true);
        playing?.SetVisible(false);
        playing?.map?.Hide();
    }
}

/// <summary>The money reasons of a shown result, floating up one after another.</summary>
public sealed class MatchResultReasonsManager : Behaviour
{
    public float timeSpawnDelay = 0.6f;
    public float randomSpawnRadius = 50f;
    public Func<TextMatchResultLegend>? lineTemplate;
    public MatchStateFinished? finished;
    public Page? page;

    private readonly List<LastMatch.Types.IncomeReason> _saved = new();
    private readonly Stack<TextMatchResultLegend> _pool = new();
    private Routine? _routine;

    public IReadOnlyList<LastMatch.Types.IncomeReason> Saved => _saved;
    public int SpawnedCount { get; private set; }

    /// <summary>Connects the lines to the result panel; called once by the scene (the panel may start hidden).</summary>
    public void Wire()
    {
        if (finished != null)
        {
            finished.OnMatchResultsShown += InitAndStart;
            finished.OnMatchResultCollected += DisableIncomeReasonsGallery;
        }
        if (page != null) page.OnPageBecomeVisible += ShowIncomeReasonsAgain;
    }

    public void InitAndStart(LastMatch match)
    {
        if (match == null || match.IncomeReasons.Count == 0) return;
        _saved.Clear();
        foreach (var r in match.IncomeReasons) _saved.Add(r.Clone());
        Restart();
    }

    public void ShowIncomeReasonsAgain()
    {
        if (_saved.Count > 0) Restart();
    }

    public void DisableIncomeReasonsGallery()
    {
        _saved.Clear();
        StopRoutine(_routine);
        _routine = null;
    }

    private void Restart()
    {
        StopRoutine(_routine);
        _routine = StartRoutine(Lines(_saved.ToList()));
    }

    private IEnumerator Lines(List<LastMatch.Types.IncomeReason> reasons)
    {
        foreach (var reason in reasons)
        {
            var line = Take();
            if (line != null)
            {
                float angle = Host.Random.Range(0f, MathF.PI * 2f);
                float dist = MathF.Sqrt(Host.Random.Value) * randomSpawnRadius;
                line.SetPos(new Vector2(MathF.Cos(angle) * dist, MathF.Sin(angle) * dist));
                line.Init(reason);
                line.Appear();
                SpawnedCount++;
            }
            yield return Wait.Seconds(timeSpawnDelay);
        }
        _routine = null;
    }

    private TextMatchResultLegend? Take()
    {
        TextMatchResultLegend? line = null;
        while (_pool.Count > 0 && line == null)
        {
            var l = _pool.Pop();
            if (!l.IsDestroyed) line = l;
        }
        line ??= lineTemplate?.Invoke();
        if (line == null) return null;
        Node.AddChild(line.Node);
        line.Node.SetActive(true);
        line.release = Release;
        return line;
    }

    private void Release(TextMatchResultLegend line)
    {
        line.Node.SetActive(false);
        if (!_pool.Contains(line)) _pool.Push(line);
    }
}

/// <summary>One floating reason line: "REASON: + $amount" in the bonus colour.</summary>
public sealed class TextMatchResultLegend : Behaviour
{
    public Color colorBonus = new(1f, 0.922f, 0.016f, 1f);
    public Label? text;
    internal Action<TextMatchResultLegend>? release;

    public string Text => text?.Text ?? "";

    public static string Compose(LastMatch.Types.IncomeReason reason, Color colorBonus) =>
        Translations.Translate("IncomeReason/" + reason.Reason).ToUpperInvariant() + ": <b><color=#" + StringExt.HexRgb(colorBonus) + ">+ "
        + reason.Income.FormatCurrency(true, true) + "</color></b>";

    public void Init(LastMatch.Types.IncomeReason reason)
    {
        if (text != null) text.Text = Compose(reason, colorBonus);
    }

    public void SetPos(Vector2 position)
    {
        Node.AnchoredPosition = position;
        Node.LocalPosition = Vector2.Zero;
    }

    public void Appear() => AnimationPlayer.On(Node).Get(AnimationClips.MatchLegendMoving)?.Restart(DespawnSelf);

    public void DespawnSelf()
    {
        if (release != null) release(this);
        else Node.SetActive(false);
    }
}

/// <summary>The badge on the team tab: the running or pending score, blinking while a result waits.</summary>
public sealed class MatchResultHelper : Behaviour
{
    public float blinkDelay = 5f;
    public Node? badge;
    public Label? textMy;
    public Label? textEnemy;
    public MatchStatePlaying? playing;
    public MatchStateFinished? finished;

    private Routine? _blink;

    public bool IsShown => (badge ?? Node).ActiveSelf;

    protected override void Start()
    {
        TeamUi.OnStorageReady(Init);
        if (playing != null)
        {
            playing.OnMatchStarted += () => SetShown(true);
            playing.OnScoreTick += (my, enemy, _) => Redraw(my, enemy);
            playing.OnMatchFinished += StartBlink;
        }
        if (finished != null) finished.OnMatchResultCollected += () =>
        {
            SetShown(false);
            StopRoutine(_blink);
            _blink = null;
        };
    }

    public void Init()
    {
        var match = TeamUi.Team?.LastMatchInfo;
        SetShown(match != null);
        if (match == null) return;
        Redraw(match.ScoreMy, match.ScoreEnemy);
        StartBlink();
    }

    public void Redraw(int scoreMy, int scoreEnemy)
    {
        if (textMy != null) textMy.Text = scoreMy.ToString(CultureInfo.InvariantCulture);
        if (textEnemy != null) textEnemy.Text = scoreEnemy.ToString(CultureInfo.InvariantCulture);
    }

    private void SetShown(bool shown) => (badge ?? Node).SetActive(shown);

    private void StartBlink()
    {
        StopRoutine(_blink);
        _blink = StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            AnimationPlayer.On(badge ?? Node).Get(AnimationClips.Blink)?.Restart();
            yield return Wait.Seconds(blinkDelay);
        }
    }
}

/// <summary>Matches played, won, lost (draws count as lost) and the win rate.</summary>
public sealed class MatchInfoList : Behaviour
{
    public Label? textPlayed;
    public Label? textWon;
    public Label? textLost;
    public Label? textWinRate;

    private Team? _team;

    protected override void Start() => TeamUi.OnStorageReady(() =>
    {
        _team = TeamUi.Team;
        if (_team != null) _team.OnTeamStatsChanged += RedrawStats;
        RedrawStats();
    });

    protected override void OnDestroy()
    {
        if (_team != null) _team.OnTeamStatsChanged -= RedrawStats;
    }

    public void RedrawStats()
    {
        var stats = TeamUi.Team?.Stats;
        int played = stats?.MatchesPlayed ?? 0, won = stats?.MatchesWon ?? 0;
        if (textPlayed != null) textPlayed.Text = played.ToString(CultureInfo.InvariantCulture);
        if (textWon != null) textWon.Text = won.ToString(CultureInfo.InvariantCulture);
        if (textLost != null) textLost.Text = (played - won).ToString(CultureInfo.InvariantCulture);
        if (textWinRate != null) textWinRate.Text = MatchResults.WinRateText(stats);
    }
}
