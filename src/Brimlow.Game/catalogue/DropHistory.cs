using Brimlow.Schemas;
using Google.Protobuf.WellKnownTypes;

namespace Brimlow.Catalogue;

/// <summary>Where a drop came from.</summary>
public static class DropSource
{
    public const string Contract = "contract";
    public const string Reward = "reward";

    /// <summary>A crate opening: "crate:" and the crate's name.</summary>
    public static string Crate(string crateName) => "crate:" + crateName;

    public static bool IsCrate(string source) => source.StartsWith("crate:", StringComparison.Ordinal);
}

/// <summary>
/// The drop history kept in the statistics record: every crate opening, trade-up result and item reward adds one
/// entry (at least the newest <see cref="MaxDetails"/> are kept in full, at most a tenth more), marks its skin found for the collection book, and
/// adds to totals kept for all time: per tier, what came and what the shown odds predicted, and money spent on crates
/// against the value they gave. Older builds read the statistics record without these fields and keep them.
/// </summary>
public static class DropHistory
{
    public const int MaxDetails = 10_000;

    /// <summary>Raised on the main thread after a drop is recorded.</summary>
    public static event Action<DropRecord>? Recorded;

    /// <summary>
    /// Records a drop. For a crate opening <paramref name="tierChances"/> are the odds shown at the roll (with the luck
    /// charge of that moment); each tier's expected count grows by its chance.
    /// </summary>
    public static DropRecord Record(Statistics statistics, string source, ItemSkinned skin, InventoryItem item, float pricePaid, float luckCharge,
        IReadOnlyList<(Rarity Tier, double Chance)>? tierChances = null, DateTime? now = null)
    {
        var record = new DropRecord
        {
            Time = Timestamp.FromDateTime(DateTime.SpecifyKind(now ?? DateTime.UtcNow, DateTimeKind.Utc)),
            Source = source,
            Tier = skin.rarity?.name ?? "",
            Item = skin.name,
            PricePaid = pricePaid,
            Value = item.Price(),
            LuckCharge = luckCharge,
            Quality = item.Quality,
        };
        statistics.DropHistory.Add(record);
        // the oldest details go a tenth at a time, so a drop costs the same however long the history is
        if (statistics.DropHistory.Count > MaxDetails + MaxDetails / 10)
        {
            var kept = statistics.DropHistory.Skip(statistics.DropHistory.Count - MaxDetails).ToList();
            statistics.DropHistory.Clear();
            statistics.DropHistory.AddRange(kept);
        }
        statistics.DropsRecorded++;
        if (!statistics.FoundSkins.Contains(skin.name)) statistics.FoundSkins.Add(skin.name);
        if (tierChances != null)
        {
            statistics.MoneySpentOnCrates += pricePaid;
            statistics.ValueFromCrates += record.Value;
            foreach (var (tier, chance) in tierChances)
            {
                var luck = LuckOf(statistics, tier.name);
                luck.Expected += chance;
                luck.Variance += chance * (1 - chance);
            }
            LuckOf(statistics, record.Tier).Received++;
        }
        Recorded?.Invoke(record);
        return record;
    }

    private static TierLuck LuckOf(Statistics statistics, string tier)
    {
        foreach (var l in statistics.TierLuck)
            if (l.Tier == tier) return l;
        var added = new TierLuck { Tier = tier };
        statistics.TierLuck.Add(added);
        return added;
    }

    /// <summary>The range of counts that chance alone explains (about 95 %): expected ± 2 standard deviations, in whole drops.</summary>
    public static (int Low, int High) UsualRange(TierLuck luck)
    {
        double sd = Math.Sqrt(Math.Max(0, luck.Variance));
        return ((int)Math.Max(0, Math.Floor(luck.Expected - 2 * sd)), (int)Math.Ceiling(luck.Expected + 2 * sd));
    }
}
