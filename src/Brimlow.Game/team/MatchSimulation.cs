using Brimlow.Core;
using Brimlow.Engine;
using Google.Protobuf.WellKnownTypes;

namespace Brimlow.Team;

/// <summary>The match outcome: decided at once, before any round is shown, and independent of the team's strength.</summary>
public static class MatchSimulation
{
    public const double FIRST_WIN_HOURS = 24.0;
    public const float EQUIP_REASON_MIN = 0.01f;

    /// <summary>Sum of <c>MatchIncome()</c> over all five members, hired or not.</summary>
    public static float GetAvgMatchIncome(Schemas.Team team)
    {
        float sum = 0f;
        foreach (var m in team.Members) sum += m.MatchIncome();
        return sum;
    }

    /// <summary>
    /// Rolls a result, stores it as the team's pending match result and counts it in the statistics (raising
    /// <see cref="Team.OnTeamStatsChanged"/>). <paramref name="mapNames"/> are the catalogue's map names (empty
    /// leaves the map name empty).
    /// </summary>
    public static Schemas.Team.Types.LastMatch GenMatchResults(Schemas.Team team, IRandomSource random, IReadOnlyList<string> mapNames, DateTime nowUtc, MatchTuning t)
    {
        float r = random.Value;
        int my, enemy;
        float exp, teamExp, m;
        bool win = false;
        if (r < t.winrate)
        {
            win = true;
            my = t.pointsToWin;
            enemy = random.Range(0, t.pointsToWin - 1);
            (exp, teamExp, m) = (t.xpForWin, t.xpTeamForWin, t.modIncomeForWin);
        }
        else if (r < t.winrate + t.drawRate)
        {
            my = enemy = t.pointsToWin - 1;
            (exp, teamExp, m) = (t.xpForDraw, t.xpTeamForDraw, t.modIncomeForDraw);
        }
        else
        {
            my = random.Range(0, t.pointsToWin - 1);
            enemy = t.pointsToWin;
            (exp, teamExp, m) = (t.xpForLose, t.xpTeamForLose, t.modIncomeForLose);
        }

        float b = 0f, f = 0f;
        foreach (var member in team.Members)
        {
            b += member.BaseMatchIncome();
            f += member.MatchIncome();
        }
        var reasons = new List<Schemas.Team.Types.LastMatch.Types.IncomeReason> { Reason(IncomeReasonTitle.GangstersLevel, m * b) };
        float equip = m * f - m * b;
        if (equip >= EQUIP_REASON_MIN) reasons.Add(Reason(IncomeReasonTitle.Equip, equip));
        if (win)
        {
            if (IsFirstWin(team.LastWinMatch, nowUtc)) reasons.Add(Reason(IncomeReasonTitle.FirstWin, m * b * t.modFirstWin));
            if (enemy == 0) reasons.Add(Reason(IncomeReasonTitle.ClearMatch, m * b * t.modClearWin));
        }

        var result = new Schemas.Team.Types.LastMatch
        {
            ScoreMy = my,
            ScoreEnemy = enemy,
            Exp = exp,
            TeamExp = teamExp,
            MapName = mapNames.Count > 0 ? mapNames[Math.Clamp(random.Range(0, mapNames.Count), 0, mapNames.Count - 1)] : string.Empty,
            PlaySide = random.Value <= 0.5f ? Schemas.Team.Types.LastMatch.Types.PlaySide.Terrorists : Schemas.Team.Types.LastMatch.Types.PlaySide.Counterterrorists,
        };
        team.LastMatchInfo = result;
        result.IncomeReasons.Clear();
        result.IncomeReasons.Add(reasons);

        team.Stats ??= new Schemas.Team.Types.MatchOverallStats();
        team.Stats.MatchesPlayed += 1;
        if (win)
        {
            team.Stats.MatchesWon += 1;
            team.LastWinMatch = Timestamp.FromDateTime(DateTime.SpecifyKind(nowUtc, DateTimeKind.Utc));
        }
        team.RaiseTeamStatsChanged();
        Log.Info("match result is " + result);
        return result;
    }

    /// <summary>No win yet, or strictly more than 24 hours since the last one.</summary>
    public static bool IsFirstWin(Timestamp? lastWin, DateTime nowUtc) =>
        lastWin == null || (nowUtc - lastWin.ToDateTime()).TotalHours > FIRST_WIN_HOURS;

    /// <summary>
    /// The running scores the replay shows, one per match round, before the final score: the winner's last point
    /// and scores above <c>pointsToWin - 1</c> are left for the final redraw. Draws its randomness lazily, one number a round.
    /// </summary>
    public static IEnumerable<(int My, int Enemy)> ReplayRounds(int scoreMy, int scoreEnemy, int pointsToWin, IRandomSource random)
    {
        int total = scoreMy + scoreEnemy;
        float chanceMy = total > 0 ? (float)scoreMy / total : 0.5f;
        int limitMy = Math.Min(scoreMy, pointsToWin - 1);
        int limitEnemy = Math.Min(scoreEnemy, pointsToWin - 1);
        int my = 0, enemy = 0;
        while (my < limitMy || enemy < limitEnemy)
        {
            float r = random.Value;
            if (r < chanceMy && my < limitMy) my++;
            else if (enemy < limitEnemy) enemy++;
            else my++;
            yield return (my, enemy);
        }
    }

    public static float TotalIncome(Schemas.Team.Types.LastMatch match)
    {
        float sum = 0f;
        foreach (var r in match.IncomeReasons) sum += r.Income;
        return sum;
    }

    private static Schemas.Team.Types.LastMatch.Types.IncomeReason Reason(IncomeReasonTitle title, float income) =>
        new() { Reason = title.ToString(), Income = income };
}
