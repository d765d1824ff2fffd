using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Schemas;

namespace Brimlow.Inventory;

/// <summary>One skin in the book: found or not, and of a found one the copies owned now and the best quality ever had.</summary>
public sealed record BookEntry(ItemSkinned Skin, bool Found, int Copies, float? BestQuality);

/// <summary>One collection of the book (knives and gloves have sections of their own, marked <see cref="Prizes"/>).</summary>
public sealed record BookSection(Collection Collection, bool Prizes, IReadOnlyList<BookEntry> Entries)
{
    public int FoundCount => Entries.Count(e => e.Found);

    /// <summary>The share found, 0 to 1.</summary>
    public double Share => Entries.Count == 0 ? 0 : FoundCount / (double)Entries.Count;
}

/// <summary>A tier's luck: drops received from crates against what the shown odds predicted, and the usual range.</summary>
public sealed record TierLuckLine(Rarity Tier, int Received, double Expected, int Low, int High);

/// <summary>
/// The collection book and the luck figures, read from the catalogue, the statistics record (the skins found and the
/// drop history) and what is owned now (inventory and the team's equipment). A skin counts as found once it has been
/// dropped to the player, even after it was sold.
/// </summary>
public static class CollectionBook
{
    public static List<BookSection> Sections(AssetStorage catalogue, Statistics statistics, Schemas.Inventory inventory, Schemas.Team? team)
    {
        // one pass over what is owned: per skin the copies and the best quality (a single lookup per item)
        var owned = new Dictionary<string, (int Copies, float Best)>(StringComparer.Ordinal);
        void Own(string skin, float quality, int count)
        {
            ref var o = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(owned, skin, out bool had);
            o = had ? (o.Copies + count, Math.Min(o.Best, quality)) : (count, quality);
        }
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++) Own(items[i].ProtoName, items[i].Quality, 1);
        if (team != null)
            foreach (var member in team.Members)
                foreach (var item in member.Equip.Values) Own(item.ProtoName, item.Quality, 1);
        foreach (var drop in statistics.DropHistory) Own(drop.Item, drop.Quality, 0);
        var found = new HashSet<string>(statistics.FoundSkins, StringComparer.Ordinal);
        foreach (var skin in owned.Keys) found.Add(skin);

        var sections = new List<BookSection>();
        foreach (var collection in catalogue.Collections.Values)
        {
            bool prizes = collection is CollectionUnusualKnives or CollectionUnusualGloves;
            var entries = collection.items.DistinctBy(i => i.name)
                .Select(s => owned.TryGetValue(s.name, out var o) ? new BookEntry(s, true, o.Copies, o.Best) : new BookEntry(s, found.Contains(s.name), 0, null))
                .ToList();
            if (entries.Count > 0) sections.Add(new BookSection(collection, prizes, entries));
        }
        // the collections first, the knives and gloves after them in their own part of the book
        return sections.OrderBy(s => s.Prizes).ToList();
    }

    /// <summary>The crates a skin can drop from and its chance in each, as the crate preview shows it now.</summary>
    public static List<(CaseBase Crate, double Chance)> WhereItDrops(ItemSkinned skin, IEnumerable<CaseBase> crates, ProbabilityGenerator generator)
    {
        var list = new List<(CaseBase, double)>();
        foreach (var crate in crates)
        {
            if (crate.hidden) continue;
            double chance = crate.ItemChance(skin, crate.TierChances(generator));
            if (chance > 0) list.Add((crate, chance));
        }
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    /// <summary>Per tier with any crate roll: received against predicted, in the catalogue's tier order.</summary>
    public static List<TierLuckLine> Luck(AssetStorage catalogue, Statistics statistics)
    {
        var lines = new List<TierLuckLine>();
        foreach (var tier in catalogue.Rarities.Values)
        {
            var luck = statistics.TierLuck.FirstOrDefault(l => l.Tier == tier.name);
            if (luck == null || luck.Expected <= 0 && luck.Received == 0) continue;
            var (low, high) = DropHistory.UsualRange(luck);
            lines.Add(new TierLuckLine(tier, luck.Received, luck.Expected, low, high));
        }
        return lines;
    }

    /// <summary>Money spent on crates and the value they gave, summed at each crate opening of the kept history.</summary>
    public static List<(double Spent, double Value)> SpentAgainstValue(Statistics statistics)
    {
        var points = new List<(double, double)>();
        // the part before the kept details is the difference between the totals and the details
        double spent = statistics.MoneySpentOnCrates, value = statistics.ValueFromCrates;
        foreach (var d in statistics.DropHistory)
            if (DropSource.IsCrate(d.Source)) { spent -= d.PricePaid; value -= d.Value; }
        spent = Math.Max(0, spent);
        value = Math.Max(0, value);
        points.Add((spent, value));
        foreach (var d in statistics.DropHistory)
        {
            if (!DropSource.IsCrate(d.Source)) continue;
            spent += d.PricePaid;
            value += d.Value;
            points.Add((spent, value));
        }
        return points;
    }

    /// <summary>The most valuable drops of the kept history, best first.</summary>
    public static List<DropRecord> BestDrops(Statistics statistics, int count = 5) =>
        statistics.DropHistory.OrderByDescending(d => d.Value).Take(count).ToList();

    /// <summary>An expected count as the luck sentence shows it: one decimal, in the language's own mark.</summary>
    public static string Expected(double expected, IFormatProvider format) => expected.ToString("0.0", format);
}
