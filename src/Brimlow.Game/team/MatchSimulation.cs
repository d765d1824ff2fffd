using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Google.Protobuf.WellKnownTypes;

namespace Brimlow.TeamPlay;

/// <summary>The money reasons of a match result; the value's name is stored in <c>IncomeReason.reason</c>.</summary>
public enum IncomeReasonTitle
{
    GangstersLevel = 0,
    Equip = 1,
    FirstWin = 2,
    ClearMatch = 3,
}

/// <summary>Hire prices by the number of members already hired.</summary>
public static class TeamHiring
{
    public const float CALLBACK_PRICE = 100f;

    /// <summary>The prices the scene uses for the 2nd to the 5th member.</summary>
    public static readonly IReadOnlyDictionary<int, float> DefaultPrices = new Dictionary<int, float>
    {
        [1] = 250f,
        [2] = 1000f,
        [3] = 3500f,
        [4] = 10000f,
    };

    public static float GetHirePrice(Team team, IReadOnlyDictionary<int, float> prices, float callbackPrice = CALLBACK_PRICE) =>
        prices.TryGetValue(team.HiredCount(), out float p) ? p : callbackPrice;

    /// <summary>
    /// Hires <paramref name="member"/> for the next hire price: false (logged, nothing changes) when the money does
    /// not reach it or the member is already hired or not in the team.
    /// </summary>
    public static bool Hire(Team team, TeamMember member, Player player, IReadOnlyDictionary<int, float> prices, float callbackPrice = CALLBACK_PRICE)
    {
        float price = GetHirePrice(team, prices, callbackPrice);
        if (price > player.Money)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "trying to hire by price {0} having {1} money", price, player.Money));
            return false;
        }
        if (member.Hired || !team.Members.Contains(member))
        {
            Log.Warning("trying to hire " + member.Name + " who is already hired or not in the team");
            return false;
        }
        member.Hired = true;
        team.RaiseTeamChanged();
        player.AddMoney(-price);
        return true;
    }
}

/// <summary>Moving owned items between the inventory list and a member's slots: an item is always in exactly one place.</summary>
public static class TeamEquipment
{
    public const string SKIP_SAME = "Skip replacing item, because it's already equipped";

    /// <summary>
    /// Equips <paramref name="replaceItem"/> in the slot (the old item goes back to the end of the inventory), or only
    /// takes the slot's item off when it is null. An item that is not in the inventory list (equipped elsewhere,
    /// already gone) is refused and nothing moves. Returns whether anything moved.
    /// </summary>
    public static bool EquipSelectedItem(Inventory inventory, TeamMember member, GangsterSlotType slot, InventoryItem? replaceItem)
    {
        string key = slot.ToString();
        var current = member.GetItemFromSlot(key);
        if (ReferenceEquals(replaceItem, current))
        {
            Log.Info(SKIP_SAME);
            return false;
        }
        if (replaceItem != null && IndexOfReference(inventory, replaceItem) < 0)
        {
            Log.Err("Item " + replaceItem.ProtoName + " " + replaceItem.Guid + " is not in the inventory; it is not equipped");
            return false;
        }
        var old = member.TakeOffEquippedItem(key);
        if (old != null) inventory.AddItem(old);
        if (replaceItem != null)
        {
            inventory.RemoveItem(replaceItem);
            member.EquipItem(key, replaceItem);
        }
        return true;
    }

    private static int IndexOfReference(Inventory inventory, InventoryItem item)
    {
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }
}

/// <summary>The tuning of the match simulation (scene data may override these defaults).</summary>
public sealed class MatchTuning
{
    public float winrate = 0.47f;
    public float drawRate = 0.06f;
    public int pointsToWin = 16;
    public float matchTickLengthMin = 0.3f;
    public float matchTickLengthMax = 0.6f;
    public float matchStartFinishLength = 1f;
    public float fastMatchTickLength = 0.1f;
    public float xpForWin = 50f, xpForDraw = 35f, xpForLose = 20f;
    public float xpTeamForWin = 50f, xpTeamForDraw = 10f, xpTeamForLose = -20f;
    public float modIncomeForWin = 1f, modIncomeForDraw = 0.7f, modIncomeForLose = 0.4f;
    public float modFirstWin = 1f;
    public float modClearWin = 1f;
}

/// <summary>The match outcome: decided at once, before any round is shown, and independent of the team's strength.</summary>
public static class MatchSimulation
{
    public const double FIRST_WIN_HOURS = 24.0;
    public const float EQUIP_REASON_MIN = 0.01f;

    /// <summary>Sum of <c>MatchIncome()</c> over all five members, hired or not.</summary>
    public static float GetAvgMatchIncome(Team team)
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
    public static Team.Types.LastMatch GenMatchResults(Team team, IRandomSource random, IReadOnlyList<string> mapNames, DateTime nowUtc, MatchTuning t)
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
        var reasons = new List<Team.Types.LastMatch.Types.IncomeReason> { Reason(IncomeReasonTitle.GangstersLevel, m * b) };
        float equip = m * f - m * b;
        if (equip >= EQUIP_REASON_MIN) reasons.Add(Reason(IncomeReasonTitle.Equip, equip));
        if (win)
        {
            if (IsFirstWin(team.LastWinMatch, nowUtc)) reasons.Add(Reason(IncomeReasonTitle.FirstWin, m * b * t.modFirstWin));
            if (enemy == 0) reasons.Add(Reason(IncomeReasonTitle.ClearMatch, m * b * t.modClearWin));
        }

        var result = new Team.Types.LastMatch
        {
            ScoreMy = my,
            ScoreEnemy = enemy,
            Exp = exp,
            TeamExp = teamExp,
            MapName = mapNames.Count > 0 ? mapNames[Math.Clamp(random.Range(0, mapNames.Count), 0, mapNames.Count - 1)] : string.Empty,
            PlaySide = random.Value <= 0.5f ? Team.Types.LastMatch.Types.PlaySide.Terrorists : Team.Types.LastMatch.Types.PlaySide.Counterterrorists,
        };
        team.LastMatchInfo = result;
        result.IncomeReasons.Clear();
        result.IncomeReasons.Add(reasons);

        team.Stats ??= new Team.Types.MatchOverallStats();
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

    public static float TotalIncome(Team.Types.LastMatch match)
    {
        float sum = 0f;
        foreach (var r in match.IncomeReasons) sum += r.Income;
        return sum;
    }

    private static Team.Types.LastMatch.Types.IncomeReason Reason(IncomeReasonTitle title, float income) =>
        new() { Reason = title.ToString(), Income = income };
}

/// <summary>Paying out a pending match result, and the statistics text.</summary>
public static class MatchResults
{
    /// <summary>
    /// Pays the pending result once (money, player experience, quests, every hired member's experience) and clears it.
    /// Null, and nothing paid, when no result is pending.
    /// </summary>
    public static Team.Types.LastMatch? Collect(Team team, Player player)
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
    public static string WinRateText(Team.Types.MatchOverallStats? stats)
    {
        if (stats == null || stats.MatchesPlayed <= 0) return "-";
        float rate = (float)stats.MatchesWon / stats.MatchesPlayed * 100f;
        return MathF.Round(rate, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>"MatchWon", "MatchDraw" or "MatchLose" by the score.</summary>
    public static string ResultKey(Team.Types.LastMatch match) =>
        match.ScoreEnemy < match.ScoreMy ? "MatchWon" : match.ScoreEnemy == match.ScoreMy ? "MatchDraw" : "MatchLose";
}
