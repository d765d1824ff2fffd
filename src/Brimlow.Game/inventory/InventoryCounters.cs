using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Inventory;

/// <summary>
/// Keeps the filter buttons' counters current, whichever page is shown: at start-up one pass over the owned items
/// gives every counter its amount and total price; after that each inventory change adds or takes away the items
/// that changed. Totals are kept exactly (<see cref="ExactSum"/>), so the running figures equal a fresh count.
/// </summary>
public sealed class InventoryCounters : BaseSingletonBehaviour<InventoryCounters>
{
    public readonly List<GunAmountCounterLabel> amountLabels = new();
    public readonly List<GunPriceCounterLabel> priceLabels = new();

    private Schemas.Inventory? _inventory;
    private int[] _amounts = Array.Empty<int>();
    private ExactSum[] _prices = Array.Empty<ExactSum>();
    private long _seenChange = -1;

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += Init;
    }

    /// <summary>Follows the inventory record and fills every counter.</summary>
    public void Init()
    {
        var inventory = StorageService.instance?.Inventory;
        if (inventory == null) return;
        if (_inventory != null) _inventory.OnInventoryChanged -= HandleInventoryChanged;
        _inventory = inventory;
        inventory.OnInventoryChanged += HandleInventoryChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_inventory != null) _inventory.OnInventoryChanged -= HandleInventoryChanged;
        base.OnDestroy();
    }

    private void HandleInventoryChanged(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem)
    {
        var inventory = StorageService.instance?.Inventory;
        bool inStep = inventory != null && ReferenceEquals(inventory, _inventory) && _seenChange == inventory.ChangeCount - 1
            && _amounts.Length == amountLabels.Count && _prices.Length == priceLabels.Count;
        if (inventory != null && _seenChange == inventory.ChangeCount && ReferenceEquals(inventory, _inventory)) return; // nothing changed
        if (!inStep || action == InventoryAction.Clear)
        {
            Refresh();
            return;
        }
        _seenChange = inventory!.ChangeCount;
        if (action == InventoryAction.Add && newItem != null) Count(newItem, +1);
        else if (action == InventoryAction.Remove && oldItem != null) Count(oldItem, -1);
        Show();
    }

    private void Count(InventoryItem item, int sign)
    {
        if (!item.TryProto(out var proto)) return;
        float price = -1f;
        for (int i = 0; i < _amounts.Length; i++)
            if (amountLabels[i].filterFetchable?.Matches(proto) == true) _amounts[i] += sign;
        for (int i = 0; i < _prices.Length; i++)
        {
            if (priceLabels[i].filterFetchable?.Matches(proto) != true) continue;
            if (price < 0f) price = InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade);
            _prices[i] = sign > 0 ? _prices[i].Plus(price) : _prices[i].Minus(price);
        }
    }

    private void Show()
    {
        for (int i = 0; i < _amounts.Length; i++) amountLabels[i].Show(_amounts[i]);
        for (int i = 0; i < _prices.Length; i++) priceLabels[i].Show(_prices[i].Value);
    }

    // a record's items by wear class and by grade: every grade but the usual one prices alike
    private const int TALLY_SLOTS = 5 * 2; // five wear classes, two price grades

    private static int TallySlot(SkinnedItemQuality quality, InventoryItem.Types.GradeTag grade) =>
        (int)quality * 2 + (grade == InventoryItem.Types.GradeTag.Usual ? 0 : 1);

    /// <summary>Recounts every counter from the owned items.</summary>
    public void Refresh()
    {
        _amounts = new int[amountLabels.Count];
        _prices = new ExactSum[priceLabels.Count];
        var inventory = StorageService.instance?.Inventory;
        _seenChange = inventory?.ChangeCount ?? -1;
        if (inventory != null)
        {
            // one look-up per item into a tally of its record, wear class and grade (which fix its price); then
            // one price and one match per record and counter: the records are far fewer than the items
            var byRecord = new Dictionary<ItemSkinned, int[]>(ReferenceEqualityComparer.Instance);
            ItemSkinned? last = null;
            int[]? lastTally = null;
            foreach (var item in inventory.Items)
            {
                if (!item.TryProto(out var proto)) continue;
                if (!ReferenceEquals(proto, last))
                {
                    if (!byRecord.TryGetValue(proto, out lastTally)) byRecord[proto] = lastTally = new int[TALLY_SLOTS];
                    last = proto;
                }
                lastTally![TallySlot(item.ItemQuality(), item.Grade)]++;
            }
            foreach (var (proto, tally) in byRecord)
            {
                int amount = 0;
                var total = default(ExactSum);
                for (int slot = 0; slot < TALLY_SLOTS; slot++)
                {
                    if (tally[slot] == 0) continue;
                    amount += tally[slot];
                    var grade = slot % 2 == 0 ? InventoryItem.Types.GradeTag.Usual : InventoryItem.Types.GradeTag.Stattrak;
                    total = total.Plus(InventoryItemExt.PriceOf(proto, (SkinnedItemQuality)(slot / 2), grade), tally[slot]);
                }
                for (int i = 0; i < _amounts.Length; i++)
                    if (amountLabels[i].filterFetchable?.Matches(proto) == true) _amounts[i] += amount;
                for (int i = 0; i < _prices.Length; i++)
                    if (priceLabels[i].filterFetchable?.Matches(proto) == true) _prices[i] = _prices[i].Plus(total);
            }
        }
        Show();
    }
}

/// <summary>
/// A sum of prices kept without rounding (fixed point, 2^-40 steps, in 128 bits), so that adding and later taking
/// away the same prices in any order gives exactly the sum a single pass would: running totals never drift.
/// </summary>
public readonly struct ExactSum
{
    private const int FRACTION_BITS = 40;
    private static readonly double s_scale = Math.ScaleB(1.0, FRACTION_BITS);
    private readonly Int128 _units;

    private ExactSum(Int128 units) => _units = units;

    public ExactSum Plus(float value) => new(_units + UnitsOf(value));

    public ExactSum Minus(float value) => new(_units - UnitsOf(value));

    public ExactSum Plus(ExactSum other) => new(_units + other._units);

    /// <summary>The value added <paramref name="times"/> times, exactly as that many <see cref="Plus(float)"/> calls.</summary>
    public ExactSum Plus(float value, int times) => new(_units + UnitsOf(value) * times);

    /// <summary>The sum, rounded once to single precision.</summary>
    public float Value => (float)((double)_units / s_scale);

    private static Int128 UnitsOf(float value) =>
        float.IsFinite(value) ? (Int128)Math.Round(value * s_scale) : Int128.Zero;
}
