/*
 * Drives a match from start to finish on screen. Both start methods lead to StartFight, which has
 * a result generated and then runs Replay as a routine. Replay reads that result from the team's
 * LastMatchInfo and calls Redraw for the opening score, each replayed round and the final score,
 * with a timed wait after each. Listeners follow through OnMatchStarted, OnScoreTick and
 * OnMatchFinished, raised in that order in a replay that runs to its end.
 */
using System.Collections;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Team;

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
    /// <summary>
    /// Sum of both scores last drawn; -1 means nothing has been drawn yet, which keeps Retranslate
    /// from writing a round, while 0 is a real opening round.
    /// </summary>
    private int _round = -1;
    private StorageService? _storage;

    public event Action<int, int, bool>? OnScoreTick;
    public event Action? OnMatchStarted;
    public event Action? OnMatchFinished;

    public bool IsReplaying => _replay is { IsDone: false };

    protected override void Start()
    {
        // The service is kept in a field so that OnDestroy unsubscribes from the same object that
        // was subscribed to here.
        _storage = StorageService.instance;
        if (_storage != null) _storage.OnLanguageRevalidate += Retranslate;
    }

    protected override void OnDestroy()
    {
        if (_storage != null) _storage.OnLanguageRevalidate -= Retranslate;
        base.OnDestroy();
    }

    /// <summary>A language change: the round, the side names and the result of the match shown are written again;
    /// the replay, the score and the result plate carry on as they were.</summary>
    public void Retranslate()
    {
        if (_round >= 0) WriteRound();
        sides?.Retranslate();
        MatchStateFinished.instance?.Retranslate();
    }

    private void WriteRound()
    {
        if (textRound != null) textRound.Text = TeamUi.Format("MatchRoundNumber", _round.ToString(CultureInfo.InvariantCulture));
    }

    public float GetAvgMatchIncome() => TeamUi.Team is { } team ? MatchSimulation.GetAvgMatchIncome(team) : 0f;

    public float GetNextTickLength() => Host.Random.Range(tuning.matchTickLengthMin, tuning.matchTickLengthMax);

    public void SetVisible(bool visible) => (panel ?? Node).SetActive(visible);

    public void StartMatchFight() => StartFight(false);

    public void StartFastMatchFighting() => StartFight(true);

    /// <summary>
    /// Without a team there is no result, so the idle panel returns and no event is raised. A
    /// replay still running is stopped before the new one starts, because two would write different
    /// scores to the same counters.
    /// </summary>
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
        // The opening 0:0 is held for matchStartFinishLength, or for the short fast tick in an
        // instant match; the final score is held likewise.
        yield return Wait.Seconds(fast ? tuning.fastMatchTickLength : tuning.matchStartFinishLength);
        foreach (var (my, enemy) in MatchSimulation.ReplayRounds(r.ScoreMy, r.ScoreEnemy, tuning.pointsToWin, Host.Random))
        {
            Redraw(my, enemy, fast);
            yield return Wait.Seconds(fast ? tuning.fastMatchTickLength : GetNextTickLength());
        }
        // Draws the stored result itself, so the panel ends on the exact final score whatever the
        // last replayed round was.
        Redraw(r.ScoreMy, r.ScoreEnemy, fast);
        yield return Wait.Seconds(fast ? tuning.fastMatchTickLength : tuning.matchStartFinishLength);
        // Cleared before the event, so that a listener asking IsReplaying already gets false.
        _replay = null;
        OnMatchFinished?.Invoke();
    }

    public void Redraw(int meScored, int enemyScored, bool fast)
    {
        OnScoreTick?.Invoke(meScored, enemyScored, fast);
        counterMy?.Redraw(meScored);
        counterEnemy?.Redraw(enemyScored);
        // Bars are full at match point: with pointsToWin 16 the divisor is 15, so 9 points give
        // 0.6 and 15 give 1. The lower bound of 1 prevents division by zero when pointsToWin is 1.
        float full = Math.Max(1, tuning.pointsToWin - 1);
        barMy?.SetValue(meScored / full);
        barEnemy?.SetValue(enemyScored / full);
        // Only a side that leads can be at match point: with 16 to win, 15:12 lights my mark,
        // while 15:15 lights neither.
        matchPointMy?.SetActive(meScored != enemyScored && meScored + 1 == tuning.pointsToWin);
        matchPointEnemy?.SetActive(meScored != enemyScored && enemyScored + 1 == tuning.pointsToWin);
        wonMy?.SetActive(meScored == tuning.pointsToWin);
        wonEnemy?.SetActive(enemyScored == tuning.pointsToWin);
        _round = meScored + enemyScored;
        WriteRound();
    }
}
