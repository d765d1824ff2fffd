using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Crates;

/// <summary>One entry of a cumulative weight table: the entry wins draws from <see cref="weightLimit"/> up.</summary>
public readonly record struct WeightedItem<T>(float weightLimit, T item);

/// <summary>
/// Chooses the rarity tier of every crate drop. A tier weighs base^position, where position is its place in
/// <see cref="orderedRarities"/> (rarest first). For crates with increased probabilities the base slides from
/// <see cref="probabilityDropOnRarity"/> to <see cref="probabilityDropCharged"/> with the luck charge kept in
/// <see cref="Market.ProbabilityCharge"/>. Tiers are matched by name everywhere.
/// </summary>
public sealed class ProbabilityGenerator : BaseSingletonBehaviour<ProbabilityGenerator>
{
    public List<Rarity> orderedRarities = new();
    public List<Rarity> rarityResetCharge = new();
    public float probabilityDropOnRarity = 5f;
    public float probabilityDropCharged = 3f;
    public int triesToFullCharge = 20;

    /// <summary>The record holding the charge; the storage service's when not set (tests and tools set it).</summary>
    public Market? market;

    /// <summary>The random source; the game's when not set.</summary>
    public IRandomSource? random;

    // Main thread only.
    private readonly List<WeightedItem<Rarity>> _table = new();

    private Market Market => market ?? StorageService.instance?.Market
        ?? throw new InvalidOperationException("no Market record to keep the luck charge in");

    /// <summary>The random source in use (also for the uniform pick inside the drawn tier).</summary>
    public IRandomSource RandomSource => random ?? GameRuntime.Random;

    /// <summary>The current charge as stored (it may be outside [0, 1] in an edited save).</summary>
    public float Charge => Market.ProbabilityCharge;

    /// <summary>The charged base: from the plain base at charge 0 to the charged base at charge 1.</summary>
    public float CurrentProbDrop()
    {
        float t = Math.Clamp(Market.ProbabilityCharge, 0f, 1f);
        return probabilityDropOnRarity + (probabilityDropCharged - probabilityDropOnRarity) * t;
    }

    public void AddCharge()
    {
        var m = Market;
        m.ProbabilityCharge = Math.Clamp(m.ProbabilityCharge + 1f / triesToFullCharge, 0f, 1f);
    }

    public void ResetCharge() => Market.ProbabilityCharge = 0f;

    /// <summary>
    /// Draws one tier out of <paramref name="competeRarities"/>. The charge changes (after the draw) only when
    /// both flags are true. Returns null when no competing tier is in <see cref="orderedRarities"/>.
    /// </summary>
    public Rarity? GetLuckyRarity(IReadOnlyList<Rarity> competeRarities, bool usesIncreaseProbs, bool willChargeChanged = false)
    {
        ArgumentNullException.ThrowIfNull(competeRarities);
        float baseValue = usesIncreaseProbs ? CurrentProbDrop() : probabilityDropOnRarity;
        var table = BuildTable(competeRarities, baseValue, out float sum);
        if (table.Count == 0) return null;

        float d = RandomSource.Range(0f, sum);
        var winner = table[PickIndex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(table), d)].item;

        if (usesIncreaseProbs && willChargeChanged)
        {
            if (IndexOfName(rarityResetCharge, winner.name) >= 0)
            {
                ResetCharge();
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Charge reset; new charge {0}", Market.ProbabilityCharge));
            }
            else
            {
                AddCharge();
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Charge added; new charge {0}", Market.ProbabilityCharge));
            }
        }
        return winner;
    }

    /// <summary>The entry of a cumulative table that a draw <paramref name="d"/> in [0, sum] lands on: the last one whose
    /// limit is at most the draw (the first when none is).</summary>
    public static int PickIndex<T>(ReadOnlySpan<WeightedItem<T>> table, float d)
    {
        for (int k = table.Length - 1; k > 0; k--)
            if (table[k].weightLimit <= d) return k;
        return 0;
    }

    /// <summary>
    /// A copy of the cumulative table <see cref="GetLuckyRarity"/> draws from at the current charge, with its sum, so
    /// another thread can roll the same way without this object (the charge does not move for such rolls). Empty when
    /// no competing tier can be drawn. Main thread only.
    /// </summary>
    public WeightedItem<Rarity>[] CopyTable(IReadOnlyList<Rarity> competeRarities, bool usesIncreaseProbs, out float sum)
    {
        ArgumentNullException.ThrowIfNull(competeRarities);
        float baseValue = usesIncreaseProbs ? CurrentProbDrop() : probabilityDropOnRarity;
        return BuildTable(competeRarities, baseValue, out sum).ToArray();
    }

    /// <summary>
    /// The chance of each tier of <paramref name="competeRarities"/> on the next roll, from the same weights and the
    /// current charge as <see cref="GetLuckyRarity"/>: weight / sum, in list order; tiers outside
    /// <see cref="orderedRarities"/> are left out (they cannot be drawn). Empty when nothing can be drawn.
    /// </summary>
    public List<(Rarity Tier, double Chance)> TierChances(IReadOnlyList<Rarity> competeRarities, bool usesIncreaseProbs)
    {
        ArgumentNullException.ThrowIfNull(competeRarities);
        float baseValue = usesIncreaseProbs ? CurrentProbDrop() : probabilityDropOnRarity;
        var result = new List<(Rarity, double)>();
        float sum = 0f;
        var weights = new List<float>();
        foreach (var r in competeRarities)
        {
            int position = r == null ? -1 : IndexOfName(orderedRarities, r.name);
            if (position < 0) continue;
            float w = MathF.Pow(baseValue, position);
            weights.Add(w);
            result.Add((r!, 0d));
            sum += w;
        }
        if (sum <= 0f) return new List<(Rarity, double)>();
        for (int i = 0; i < result.Count; i++) result[i] = (result[i].Item1, weights[i] / (double)sum);
        return result;
    }

    // The cumulative table of the last call. A crate rolls with the same tier list every time, so the table is kept
    // while the list, its length, the ordered list and the base stay the same (the spinner's 73 decorative rolls and
    // the developer simulation reuse it).
    private IReadOnlyList<Rarity>? _tableFor;
    private int _tableForCount = -1;
    private List<Rarity>? _tableOrdered;
    private int _tableOrderedCount = -1;
    private float _tableBase = float.NaN;
    private float _tableSum;

    private List<WeightedItem<Rarity>> BuildTable(IReadOnlyList<Rarity> competeRarities, float baseValue, out float sum)
    {
        if (ReferenceEquals(_tableFor, competeRarities) && _tableForCount == competeRarities.Count
            && ReferenceEquals(_tableOrdered, orderedRarities) && _tableOrderedCount == orderedRarities.Count
            && _tableBase.Equals(baseValue))
        {
            sum = _tableSum;
            return _table;
        }
        _table.Clear();
        sum = 0f;
        for (int k = 0; k < competeRarities.Count; k++)
        {
            var r = competeRarities[k];
            int position = IndexOfName(orderedRarities, r.name);
            if (position < 0) continue;
            float weight = MathF.Pow(baseValue, position);
            _table.Add(new WeightedItem<Rarity>(sum, r));
            sum += weight;
        }
        // Only lists that do not change between calls are kept (a crate's tier list is one).
        bool keep = competeRarities is not List<Rarity> && competeRarities is not Rarity[];
        _tableFor = keep ? competeRarities : null;
        _tableForCount = competeRarities.Count;
        _tableOrdered = orderedRarities;
        _tableOrderedCount = orderedRarities.Count;
        _tableBase = baseValue;
        _tableSum = sum;
        return _table;
    }

    private static int IndexOfName(List<Rarity> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && string.Equals(list[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
