using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

// Not "Brimlow.Inventory": that name is the generated Inventory record.
namespace Brimlow.InventoryPages;

/// <summary>
/// Keeps the filter buttons' counters current: at start-up and after every inventory change, one pass over the
/// owned items gives every counter its amount and total price, whichever page is shown.
/// </summary>
public sealed class InventoryCounters : BaseSingletonBehaviour<InventoryCounters>
{
    public readonly List<GunAmountCounterLabel> amountLabels = new();
    public readonly List<GunPriceCounterLabel> priceLabels = new();

    private Inventory? _inventory;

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

    private void HandleInventoryChanged(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem) => Refresh();

    /// <summary>Recounts every counter.</summary>
    public void Refresh()
    {
        int na = amountLabels.Count, np = priceLabels.Count;
        var amounts = new int[na];
        var prices = new float[np];
        var items = StorageService.instance?.Inventory.Items;
        if (items != null)
        {
            foreach (var item in items)
            {
                if (!item.TryProto(out var proto)) continue;
                float price = -1f;
                for (int i = 0; i < na; i++)
                    if (amountLabels[i].filterFetchable?.Matches(proto) == true) amounts[i]++;
                for (int i = 0; i < np; i++)
                {
                    if (priceLabels[i].filterFetchable?.Matches(proto) != true) continue;
                    if (price < 0f) price = InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade);
                    prices[i] += price;
                }
            }
        }
        for (int i = 0; i < na; i++) amountLabels[i].Show(amounts[i]);
        for (int i = 0; i < np; i++) priceLabels[i].Show(prices[i]);
    }
}
