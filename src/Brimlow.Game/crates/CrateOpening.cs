using Brimlow.Quests;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Crates;

/// <summary>How an attempt to open a crate ended.</summary>
public enum OpenCrateResult
{
    Opened = 0,
    NeedMoney = 1,
    NeedFastspins = 2,
    /// <summary>The crate has nothing that can drop; nothing was charged.</summary>
    NothingToDrop = 3,
    /// <summary>An earlier drop still waits in the popup; nothing was charged.</summary>
    DropPending = 4,
    /// <summary>The player's rank has not unlocked the crate; nothing was charged.</summary>
    Locked = 5,
    NoCrate = 6,
}

/// <summary>
/// The rules of opening a crate: tests, charging, the roll, statistics, the pending drop and quest progress.
/// Every record change of an opening happens here, in one call, before any animation.
/// </summary>
public static class CrateOpening
{
    /// <summary>Opens for money: tests the money, charges the price, rolls and stores the pending drop.</summary>
    public static OpenCrateResult OpenForMoney(CaseBase? crate, Player player, Market market, Statistics statistics,
        ProbabilityGenerator generator, out ItemSkinned? droppedItem)
    {
        droppedItem = null;
        var refusal = Refusal(crate, player, market, generator);
        if (refusal != null) return refusal.Value;
        float price = crate!.Price;
        if (!MoneyRules.CanPay(player.Money, price))
        {
            player.RaiseNeedMoney();
            return OpenCrateResult.NeedMoney;
        }
        float paid = MoneyRules.Charge(player.Money, price);
        player.AddMoney(-paid);
        return Open(crate, market, statistics, generator, paid, out droppedItem);
    }

    /// <summary>Opens with a fastspin: the fastspin test comes first, then the money; both are charged.</summary>
    public static OpenCrateResult OpenForFastspins(CaseBase? crate, Player player, Market market, Statistics statistics,
        ProbabilityGenerator generator, out ItemSkinned? droppedItem)
    {
        droppedItem = null;
        var refusal = Refusal(crate, player, market, generator);
        if (refusal != null) return refusal.Value;
        if (player.Fastspins <= 0)
        {
            player.RaiseNeedFastspins();
            return OpenCrateResult.NeedFastspins;
        }
        float price = crate!.Price;
        if (!MoneyRules.CanPay(player.Money, price))
        {
            player.RaiseNeedMoney();
            return OpenCrateResult.NeedMoney;
        }
        float paid = MoneyRules.Charge(player.Money, price);
        player.AddMoney(-paid);
        player.AddFastspins(-1);
        return Open(crate, market, statistics, generator, paid, out droppedItem);
    }

    /// <summary>True when at least one tier of the crate takes part in the roll.</summary>
    public static bool CanDrop(CaseBase crate, ProbabilityGenerator generator)
    {
        foreach (var tier in crate.RareTiers)
            foreach (var r in generator.orderedRarities)
                if (r != null && string.Equals(r.name, tier.name, StringComparison.Ordinal)) return true;
        return false;
    }

    // Checks made before anything is charged.
    private static OpenCrateResult? Refusal(CaseBase? crate, Player player, Market market, ProbabilityGenerator generator)
    {
        if (crate == null)
        {
            Log.Warning("No crate selected to open");
            return OpenCrateResult.NoCrate;
        }
        if (market.BufferItem != null)
        {
            Log.Warning("A drop is still pending; crate " + crate.name + " is not opened");
            return OpenCrateResult.DropPending;
        }
        if (crate.opensAtRank != null && player.GetRank() < crate.opensAtRank.index)
        {
            Log.Warning("Crate " + crate.name + " is locked at rank " + player.GetRank());
            return OpenCrateResult.Locked;
        }
        if (!CanDrop(crate, generator))
        {
            Log.Warning("nothing to drop from " + crate.name + " crate!");
            return OpenCrateResult.NothingToDrop;
        }
        return null;
    }

    private static OpenCrateResult Open(CaseBase crate, Market market, Statistics statistics, ProbabilityGenerator generator, float paid,
        out ItemSkinned? droppedItem)
    {
        Log.Info("open crate " + crate.name + "!!!");
        // the odds as the preview shows them now, before the roll moves the luck charge
        var odds = crate.TierChances(generator);
        float charge = market.ProbabilityCharge;
        droppedItem = crate.GetRandomLoot(true, generator);
        if (droppedItem == null)
        {
            // Ruled out by CanDrop; kept as the last guard.
            Log.Err("nothing to drop from " + crate.name + " crate!");
            return OpenCrateResult.NothingToDrop;
        }
        if (crate.GetType() == typeof(CaseCommunity))
        {
            statistics.OpenedCommunityCases++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "One more try to open community case: {0}", statistics.OpenedCommunityCases));
        }
        else
        {
            statistics.OpenedSets++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "One more try to open set: {0}", statistics.OpenedSets));
        }
        market.BufferItem = droppedItem.GetRandomState();
        market.LastExpForCrate = Config.EXP_FOR_CRATE;
        DropHistory.Record(statistics, DropSource.Crate(crate.name), droppedItem, market.BufferItem, paid, charge, odds);
        QuestProgress.AddOpenAnyCasesProgress(1f);
        QuestProgress.AddProgressToCaseCertainQuest(1f, crate.name);
        return OpenCrateResult.Opened;
    }
}
