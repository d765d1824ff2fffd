using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Crates;

/// <summary>What a run of simulated openings gave: drops per tier (in the crate's tier order) and the money sum.</summary>
public sealed class CrateSimulationResult
{
    public required int Openings { get; init; }
    public required IReadOnlyList<(Rarity Tier, int Count)> TierCounts { get; init; }

    /// <summary>Sum of (price of the owned drop − crate price): what a player who sold every drop gained or lost.</summary>
    public required float Money { get; init; }
}

/// <summary>
/// Developer builds: opens one crate many times without charging anything (the luck charge is neither used
/// for charging nor changed) and reports the drops per tier and the money balance.
/// </summary>
public static class CrateSimulation
{
    public const int DEFAULT_OPENINGS = 1_000_000;

    /// <summary>Runs the simulation. <paramref name="price"/> prices an owned drop of a record; the catalogue's
    /// item price when not given.</summary>
    public static CrateSimulationResult Run(CaseBase crate, ProbabilityGenerator generator, int openings = DEFAULT_OPENINGS,
        Func<ItemSkinned, InventoryItem, float>? price = null)
    {
        ArgumentNullException.ThrowIfNull(crate);
        ArgumentNullException.ThrowIfNull(generator);
        price ??= static (record, item) => InventoryItemExt.PriceOf(record, InventoryItemExt.QualityOf(item.Quality), item.Grade);
        var tiers = crate.RareTiers;
        var counts = new int[tiers.Count];
        float cratePrice = crate.Price;
        float money = 0f;
        for (int i = 0; i < openings; i++)
        {
            var drop = crate.GetRandomLoot(false, generator);
            if (drop == null) break;
            for (int k = 0; k < tiers.Count; k++)
            {
                if (ReferenceEquals(tiers[k], drop.rarity) || tiers[k].name == drop.rarity.name)
                {
                    counts[k]++;
                    break;
                }
            }
            money += price(drop, drop.GetRandomState()) - cratePrice;
        }
        var list = new List<(Rarity, int)>(tiers.Count);
        for (int k = 0; k < tiers.Count; k++) list.Add((tiers[k], counts[k]));
        return new CrateSimulationResult { Openings = openings, TierCounts = list, Money = money };
    }

    /// <summary>The developer panel's run: a million openings of the crate on the live roll service, logged.</summary>
    public static CrateSimulationResult? RunAndLog(CaseBase crate, int openings = DEFAULT_OPENINGS)
    {
        var generator = ProbabilityGenerator.instance;
        if (generator == null)
        {
            Log.Err("No ProbabilityGenerator to simulate crate " + crate.name);
            return null;
        }
        var result = Run(crate, generator, openings);
        LogResult(result);
        return result;
    }

    /// <summary>Writes "{count} | {tier}" per tier and "Money {sum}".</summary>
    public static void LogResult(CrateSimulationResult result)
    {
        foreach (var (tier, count) in result.TierCounts)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} | {1}", count, tier.name));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Money {0}", result.Money));
    }

    /// <summary>The chance of each of the crate's tiers in one roll at the current charge (for checking a run).</summary>
    public static IReadOnlyList<(Rarity Tier, double Probability)> ExpectedShares(CaseBase crate, ProbabilityGenerator generator)
    {
        float b = crate.usesIncreasesProbs ? generator.CurrentProbDrop() : generator.probabilityDropOnRarity;
        var weights = new List<(Rarity, double)>();
        double sum = 0;
        foreach (var tier in crate.RareTiers)
        {
            int pos = generator.orderedRarities.FindIndex(r => r.name == tier.name);
            double w = pos < 0 ? 0 : MathF.Pow(b, pos);
            weights.Add((tier, w));
            sum += w;
        }
        return weights.ConvertAll(x => (x.Item1, sum > 0 ? x.Item2 / sum : 0));
    }
}
