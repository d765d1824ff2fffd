using System.Globalization;
using Brimlow.Core;
using Brimlow.Crates;

namespace Brimlow.Catalogue;

/// <summary>A crate's loot, price and random drop.</summary>
public partial class CaseBase
{
    private List<ItemSkinned>? _allGuns;
    private Dictionary<Rarity, int>? _rareAmount;
    private System.Collections.ObjectModel.ReadOnlyCollection<Rarity>? _rareKeys;
    private Dictionary<string, List<ItemSkinned>>? _gunsByTierName;
    private float _storedPrice;

    /// <summary>Everything the crate can drop: the collections' items in order, then the single items. Duplicates stay.</summary>
    public List<ItemSkinned> AllGuns
    {
        get
        {
            if (_allGuns is { Count: > 0 }) return _allGuns;
            var list = new List<ItemSkinned>();
            foreach (var c in dropsCollections)
                if (c != null) list.AddRange(c.items);
            list.AddRange(dropsLoot);
            _allGuns = list;
            return list;
        }
    }

    /// <summary>Entries of <see cref="AllGuns"/> per tier, tiers in order of first appearance.</summary>
    public IReadOnlyDictionary<Rarity, int> RareAmount
    {
        get
        {
            if (_rareAmount is { Count: > 0 }) return _rareAmount;
            var map = new Dictionary<Rarity, int>();
            var keys = new List<Rarity>();
            foreach (var g in AllGuns)
            {
                if (!map.TryGetValue(g.rarity, out int n)) keys.Add(g.rarity);
                map[g.rarity] = n + 1;
            }
            _rareAmount = map;
            _rareKeys = keys.AsReadOnly();
            return map;
        }
    }

    /// <summary>The tiers of <see cref="RareAmount"/> in their order (a dictionary does not promise one). The same
    /// unchanging list every time, so the roll can keep its table for it.</summary>
    public IReadOnlyList<Rarity> RareTiers
    {
        get
        {
            _ = RareAmount;
            return _rareKeys ?? (IReadOnlyList<Rarity>)Array.Empty<Rarity>();
        }
    }

    /// <summary>What opening the crate costs: the hand-set price, else the computed average (kept once non-zero).</summary>
    public float Price
    {
        get
        {
            if (fixedPrice != 0f) return fixedPrice;
            if (_storedPrice != 0f) return _storedPrice;
            _storedPrice = GetAvgPrice();
            return _storedPrice;
        }
    }

    /// <summary>Average expected price of one drop, each tier's drop weight shared equally among its entries.</summary>
    public float GetAvgPrice()
    {
        float s = 0f, t = 0f;
        var amounts = RareAmount;
        foreach (var g in AllGuns)
        {
            float w = g.rarity.dropWeight;
            int n = amounts[g.rarity];
            float share = w / n;
            s += share;
            t += share * g.ExpectedPrice;
        }
        return s > 0f ? t / s : 0f;
    }

    /// <summary>One random drop: a tier from the luck roll, then a uniformly chosen entry of that tier.
    /// <paramref name="shouldChargeProbs"/> is true only for a real opening. Null when nothing can drop.</summary>
    public ItemSkinned? GetRandomLoot(bool shouldChargeProbs)
    {
        var generator = ProbabilityGenerator.instance;
        if (generator == null)
        {
            Log.Err("No ProbabilityGenerator to roll crate " + name);
            return null;
        }
        return GetRandomLoot(shouldChargeProbs, generator);
    }

    internal ItemSkinned? GetRandomLoot(bool shouldChargeProbs, ProbabilityGenerator generator)
    {
        var tiers = RareTiers;
        if (tiers.Count == 0)
        {
            Log.Warning("Case " + name + " has no items to select one random!");
            return null;
        }
        var tier = generator.GetLuckyRarity(tiers, usesIncreasesProbs, shouldChargeProbs);
        if (tier == null)
        {
            Log.Warning("Case " + name + " has no tier in the roll's ordered list");
            return null;
        }
        var candidates = GunsOfTier(tier.name);
        if (candidates.Count == 0) return null;
        return candidates[generator.RandomSource.Range(0, candidates.Count)];
    }

    /// <summary>The chance of each of the crate's tiers on the next opening, at the generator's current charge.</summary>
    public List<(Rarity Tier, double Chance)> TierChances(ProbabilityGenerator generator) =>
        generator.TierChances(RareTiers, usesIncreasesProbs);

    /// <summary>
    /// One entry's chance on the next opening: its tier's chance × its copies in <see cref="AllGuns"/> / the tier's
    /// entries, from <paramref name="tierChances"/> (see <see cref="TierChances"/>).
    /// </summary>
    public double ItemChance(ItemSkinned item, IReadOnlyList<(Rarity Tier, double Chance)> tierChances)
    {
        double tier = 0d;
        foreach (var (t, c) in tierChances)
            if (string.Equals(t.name, item.rarity.name, StringComparison.Ordinal)) { tier = c; break; }
        var ofTier = GunsOfTier(item.rarity.name);
        if (ofTier.Count == 0) return 0d;
        int copies = 0;
        foreach (var g in ofTier) if (ReferenceEquals(g, item)) copies++;
        return tier * copies / ofTier.Count;
    }

    /// <summary>Entries of <see cref="AllGuns"/> whose tier has the given name (cached; the catalogue never changes).</summary>
    internal List<ItemSkinned> GunsOfTier(string tierName)
    {
        _gunsByTierName ??= new Dictionary<string, List<ItemSkinned>>(StringComparer.Ordinal);
        if (_gunsByTierName.TryGetValue(tierName, out var list)) return list;
        list = AllGuns.Where(g => string.Equals(g.rarity.name, tierName, StringComparison.Ordinal)).ToList();
        if (list.Count > 0) _gunsByTierName[tierName] = list;
        return list;
    }

    /// <summary>Authoring: fix the price at ten times the average, rounded half to even.</summary>
    public void SetFixPriceX10() => fixedPrice = MathF.Round(GetAvgPrice() * 10f, MidpointRounding.ToEven);

    /// <summary>Authoring: writes the average price to the log.</summary>
    public void PrintMathAvgPrice() => Log.Info(string.Format(CultureInfo.InvariantCulture, "Case {0} price: {1}", name, GetAvgPrice()));
}
