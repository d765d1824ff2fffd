using Brimlow.Quests;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Team;

/// <summary>The money reasons of a match result; the value's name is stored in <c>IncomeReason.reason</c>.</summary>
public enum IncomeReasonTitle
{
    GangstersLevel = 0,
    Equip = 1,
    FirstWin = 2,
    ClearMatch = 3,
}

/// <summary>Paying out a pending match result, and the statistics text.</summary>
public static class MatchResults
{
    /// <summary>
    /// Pays the pending result once (money, player experience, quests, every hired member's experience) and clears it.
    /// Null, and nothing paid, when no result is pending.
    /// </summary>
    public static Schemas.Team.Types.LastMatch? Collect(Schemas.Team team, Player player)
    {
        var match = team.LastMatchInfo;
        if (match == null)
        {
            Log.Warning("No pending match result to collect");
            return null;
        }
        // cleared first: a listener of the payments below can never collect the same result twice
        team.LastMatchInfo = null;
        player.AddMoney(MatchSimulation.TotalIncome(match));
        player.AddExp(match.Exp);
        QuestProgress.AddMatchesProgress(nameof(QuestMatchesPlay), 1f);
        string kind = match.ScoreEnemy == match.ScoreMy ? nameof(QuestMatchesDraw)
            : match.ScoreEnemy < match.ScoreMy ? nameof(QuestMatchesWin) : nameof(QuestMatchesLose);
        QuestProgress.AddMatchesProgress(kind, 1f);
        foreach (var member in team.Members)
            if (member.Hired) member.AddXP(match.TeamExp);
        return match;
    }

    /// <summary>"-" before the first match, else the share of wins in whole percent (halves to even).</summary>
    public static string WinRateText(Schemas.Team.Types.MatchOverallStats? stats)
    {
        if (stats == null || stats.MatchesPlayed <= 0) return "-";
        float rate = (float)stats.MatchesWon / stats.MatchesPlayed * 100f;
        return MathF.Round(rate, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>"MatchWon", "MatchDraw" or "MatchLose" by the score.</summary>
    public static string ResultKey(Schemas.Team.Types.LastMatch match) =>
        match.ScoreEnemy < match.ScoreMy ? "MatchWon" : match.ScoreEnemy == match.ScoreMy ? "MatchDraw" : "MatchLose";
}
