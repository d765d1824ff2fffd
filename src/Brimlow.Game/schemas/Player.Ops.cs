using Brimlow.Quests;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Progression;

namespace Brimlow.Schemas;

/// <summary>
/// The player's currencies and experience. Every change of money, fastspins or experience goes through
/// these operations; the events are live only and are not stored.
/// </summary>
public sealed partial class Player
{
    private List<float>? _xpLimitForLevel;

    /// <summary>The new money balance, after <see cref="AddMoney"/> and <see cref="SetMoney"/>.</summary>
    public event Action<float>? OnMoneyChanged;

    /// <summary>The amount added by <see cref="AddMoney"/> (negative when spent).</summary>
    public event Action<float>? OnMoneyGot;

    public event Action<int>? OnFastSpinsChanged;
    public event Action<int>? OnFastSpinsGot;

    /// <summary>The experience asked for by <see cref="AddExp"/> (0 from <see cref="SetLevel"/>).</summary>
    public event Action<float>? OnExpGot;

    /// <summary>The new rank number.</summary>
    public event Action<int>? OnLevelChanged;

    public event Action? OnNeedMoney;
    public event Action? OnNeedFastspins;

    /// <summary>True when someone shows the need-money hint.</summary>
    public bool HasNeedMoneyListeners => OnNeedMoney != null;

    public void RaiseNeedMoney() => OnNeedMoney?.Invoke();

    public void RaiseNeedFastspins() => OnNeedFastspins?.Invoke();

    public void AddMoney(float additional)
    {
        Money += additional;
        OnMoneyGot?.Invoke(additional);
        OnMoneyChanged?.Invoke(Money);
        if (additional > 0f) QuestProgress.AddEarnMoneyProgress(additional);
        else QuestProgress.AddSpendMoneyProgress(-additional);
    }

    public void SetMoney(float newAmount)
    {
        Money = newAmount;
        OnMoneyChanged?.Invoke(newAmount);
    }

    public void AddFastspins(int additional)
    {
        Fastspins += additional;
        OnFastSpinsGot?.Invoke(additional);
        OnFastSpinsChanged?.Invoke(Fastspins);
    }

    public void SetFastSpins(int newAmount)
    {
        Fastspins = newAmount;
        OnFastSpinsChanged?.Invoke(newAmount);
    }

    /// <summary>Experience at which rank i + 1 begins, for i = 0 to 39.</summary>
    public IReadOnlyList<float> XpLimitForLevel => _xpLimitForLevel ??= BuildXpLimits();

    private static List<float> BuildXpLimits()
    {
        var steps = Config.EXP_FOR_LEVEL;
        var limits = new List<float>(Config.RANK_MAX);
        float sum = 0f;
        for (int i = 0; i < Config.RANK_MAX; i++)
        {
            sum += i < steps.Count ? steps[i] : steps[^1];
            limits.Add(sum);
        }
        return limits;
    }

    /// <summary>Rank 1 to 40 of the given experience. A negative amount (never produced by the game) yields 40.</summary>
    public int GetRank(float exp)
    {
        var limits = XpLimitForLevel;
        if (exp < limits[0]) return limits.Count;
        for (int i = limits.Count - 1; i >= 0; i--)
            if (limits[i] <= exp) return i + 1;
        return limits.Count;
    }

    public int GetRank() => GetRank(Exp);

    /// <summary>The experience at which the rank begins; any number outside 1 to 40 gives the last limit.</summary>
    public float GetExpForRank(int rank)
    {
        var limits = XpLimitForLevel;
        return rank >= 1 && rank <= limits.Count ? limits[rank - 1] : limits[^1];
    }

    public void AddExp(float exp)
    {
        float old = Exp;
        Exp = Math.Clamp(old + exp, 0f, XpLimitForLevel[^1]);
        OnExpGot?.Invoke(exp);
        // The rank of the clamped total: a negative total would otherwise read as rank 40.
        int newRank = GetRank(Exp);
        if (GetRank(old) < newRank) OnLevelChanged?.Invoke(newRank);
    }

    /// <summary>Developer panel: jumps to the start of a rank. Both events are raised even when nothing changes.</summary>
    public void SetLevel(int level)
    {
        Exp = GetExpForRank(level);
        OnExpGot?.Invoke(0f);
        OnLevelChanged?.Invoke(level);
    }

    public XpInfo GetXpInfo()
    {
        int rank = GetRank();
        if (rank >= Config.RANK_MAX) return new XpInfo(0f, 0f);
        float lo = GetExpForRank(rank);
        float hi = GetExpForRank(rank + 1);
        return new XpInfo(hi - lo, Exp - lo);
    }

    /// <summary>The rank record name of a rank number ("level{0}").</summary>
    public static string RankRecordName(int rank) => XPRank.NameOf(rank);

    /// <summary>The catalogue record of the current rank; throws when the catalogue is not loaded or lacks it.</summary>
    public XPRank XpRankProto()
    {
        var storage = AssetStorage.instance ?? throw new InvalidOperationException("the item catalogue is not loaded");
        return storage.XpRanks[RankRecordName(GetRank())];
    }
}
