using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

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

    /// <summary>Runs the simulation on the generator's random source. <paramref name="price"/> prices a drop of a
    /// record in a wear class and grade; the catalogue's item price when not given. Main thread only.</summary>
    public static CrateSimulationResult Run(CaseBase crate, ProbabilityGenerator generator, int openings = DEFAULT_OPENINGS,
        Func<ItemSkinned, SkinnedItemQuality, InventoryItem.Types.GradeTag, float>? price = null)
    {
        ArgumentNullException.ThrowIfNull(crate);
        ArgumentNullException.ThrowIfNull(generator);
        return CrateSimulationPlan.Make(crate, generator).Run(openings, generator.RandomSource, price);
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
        foreach (var line in ResultLines(result)) Log.Info(line);
    }

    /// <summary>The lines <see cref="LogResult"/> writes, in its order.</summary>
    public static List<string> ResultLines(CrateSimulationResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var lines = new List<string>(result.TierCounts.Count + 1);
        foreach (var (tier, count) in result.TierCounts)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} | {1}", count, tier.name));
        lines.Add(string.Format(CultureInfo.InvariantCulture, "Money {0}", result.Money));
        return lines;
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

/// <summary>
/// One crate's draws fixed for a simulation: the roll's table at the charge when it was made (a simulation never
/// moves the charge), the entries behind each tier, and the crate's price. It holds nothing live, only read-only
/// catalogue records, so a worker thread can run it while the game goes on. Each opening draws what a real one
/// draws, in the same order (the tier, the entry, then the wear and grade of <see cref="ItemSkinned.GetRandomState"/>),
/// but prices the drop from its wear class and grade instead of making an owned item.
/// </summary>
public sealed class CrateSimulationPlan
{
    private readonly WeightedItem<Rarity>[] _table;
    private readonly float _sum;
    // per entry of the table: the crate's entries of that tier, and for each the index of its tier in the counts
    private readonly ItemSkinned[][] _entries;
    private readonly int[][] _countIndex;

    public CaseBase Crate { get; }
    public IReadOnlyList<Rarity> Tiers { get; }
    public float CratePrice { get; }

    private CrateSimulationPlan(CaseBase crate, IReadOnlyList<Rarity> tiers, WeightedItem<Rarity>[] table, float sum,
        ItemSkinned[][] entries, int[][] countIndex)
    {
        Crate = crate;
        Tiers = tiers;
        CratePrice = crate.Price;
        _table = table;
        _sum = sum;
        _entries = entries;
        _countIndex = countIndex;
    }

    /// <summary>Fixes the crate's draws at the generator's current charge. Main thread only.</summary>
    public static CrateSimulationPlan Make(CaseBase crate, ProbabilityGenerator generator)
    {
        ArgumentNullException.ThrowIfNull(crate);
        ArgumentNullException.ThrowIfNull(generator);
        var tiers = crate.RareTiers;
        float sum = 0f;
        var table = tiers.Count == 0 ? Array.Empty<WeightedItem<Rarity>>() : generator.CopyTable(tiers, crate.usesIncreasesProbs, out sum);
        var entries = new ItemSkinned[table.Length][];
        var countIndex = new int[table.Length][];
        for (int t = 0; t < table.Length; t++)
        {
            var ofTier = crate.GunsOfTier(table[t].item.name).ToArray();
            entries[t] = ofTier;
            countIndex[t] = new int[ofTier.Length];
            for (int e = 0; e < ofTier.Length; e++)
            {
                var rarity = ofTier[e].rarity;
                int k = 0;
                while (k < tiers.Count && !ReferenceEquals(tiers[k], rarity) && tiers[k].name != rarity.name) k++;
                countIndex[t][e] = k < tiers.Count ? k : -1;
            }
        }
        return new CrateSimulationPlan(crate, tiers, table, sum, entries, countIndex);
    }

    /// <summary>
    /// Opens the crate <paramref name="openings"/> times with <paramref name="random"/> (its own source on a worker).
    /// Stops early, with the openings done so far, when the crate has nothing to drop or <paramref name="cancel"/> is
    /// set. The money is summed in double precision and reported as a float.
    /// </summary>
    public CrateSimulationResult Run(int openings, IRandomSource random,
        Func<ItemSkinned, SkinnedItemQuality, InventoryItem.Types.GradeTag, float>? price = null,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(random);
        var counts = new int[Tiers.Count];
        var table = _table;
        float sum = _sum, cratePrice = CratePrice;
        double money = 0d;
        int done = 0;
        if (table.Length == 0) Log.Warning("Case " + Crate.name + " has no items to select one random!");
        else
        {
            for (; done < openings; done++)
            {
                if ((done & 0xFFFF) == 0 && cancel.IsCancellationRequested) break;
                int t = ProbabilityGenerator.PickIndex<Rarity>(table, random.Range(0f, sum));
                var ofTier = _entries[t];
                if (ofTier.Length == 0) break;
                int e = random.Range(0, ofTier.Length);
                var record = ofTier[e];
                record.DrawRandomState(random, out float quality, out var grade);
                var wear = InventoryItemExt.QualityOf(quality);
                int k = _countIndex[t][e];
                if (k >= 0) counts[k]++;
                money += (price == null ? InventoryItemExt.PriceOf(record, wear, grade) : price(record, wear, grade)) - cratePrice;
            }
        }
        var list = new List<(Rarity, int)>(Tiers.Count);
        for (int k = 0; k < Tiers.Count; k++) list.Add((Tiers[k], counts[k]));
        return new CrateSimulationResult { Openings = done, TierCounts = list, Money = (float)money };
    }
}
