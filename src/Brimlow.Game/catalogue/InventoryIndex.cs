namespace Brimlow.Catalogue;

/// <summary>
/// Tallies of one inventory list, kept by the list's own operations so that a change costs the items that changed,
/// not the collection: the prices of the owned items per weapon category (the dearest one answers "does the
/// inventory hold something better for this slot"). Items whose record is not in the catalogue are not counted.
/// </summary>
public sealed class InventoryIndex
{
    /// <summary>The prices of one category: each distinct price once (for the dearest) and how often it occurs.</summary>
    private sealed class PriceTally
    {
        public readonly SortedSet<float> Distinct = new();
        public readonly Dictionary<float, int> Counts = new();
        public int Total;
    }

    private readonly Dictionary<string, PriceTally> _pricesByType = new(StringComparer.Ordinal);
    private readonly AssetStorage? _catalogue;
    private readonly int _catalogueSize;
    private int _count;

    private InventoryIndex(AssetStorage? catalogue)
    {
        _catalogue = catalogue;
        _catalogueSize = catalogue?.ItemsSkinned.Count ?? 0;
    }

    /// <summary>Whether the tallies still describe the list: same length, same catalogue.</summary>
    internal bool IsCurrentFor(Schemas.Inventory inventory) =>
        _count == inventory.Items.Count && ReferenceEquals(_catalogue, AssetStorage.instance)
        && _catalogueSize == (_catalogue?.ItemsSkinned.Count ?? 0);

    /// <summary>
    /// The tallies of a copy of a list, from the given catalogue's records: reads nothing else, so a worker can
    /// make them while the game goes on. An item whose record is missing is counted in the length only, as
    /// <see cref="Add"/> does.
    /// </summary>
    internal static InventoryIndex Build(IReadOnlyList<InventoryItem> items, AssetStorage catalogue)
    {
        var index = new InventoryIndex(catalogue);
        var records = catalogue.ItemsSkinned;
        foreach (var item in items)
        {
            index._count++;
            if (records.TryGetValue(item.ProtoName, out var record)) index.Tally(item, record);
        }
        return index;
    }

    internal static InventoryIndex Build(Schemas.Inventory inventory)
    {
        var index = new InventoryIndex(AssetStorage.instance);
        foreach (var item in inventory.Items) index.Add(item);
        return index;
    }

    internal void Add(InventoryItem item)
    {
        _count++;
        if (_catalogue == null || !item.TryProto(out var record)) return;
        Tally(item, record);
    }

    private void Tally(InventoryItem item, ItemSkinned record)
    {
        string type = record.item_model?.type?.name ?? string.Empty;
        if (!_pricesByType.TryGetValue(type, out var tally)) _pricesByType[type] = tally = new PriceTally();
        float price = InventoryItemExt.PriceOf(record, item.ItemQuality(), item.Grade);
        if (tally.Counts.TryGetValue(price, out int n)) tally.Counts[price] = n + 1;
        else
        {
            tally.Counts[price] = 1;
            tally.Distinct.Add(price);
        }
        tally.Total++;
    }

    internal void Remove(InventoryItem item)
    {
        _count--;
        if (_catalogue == null || !item.TryProto(out var record)) return;
        string type = record.item_model?.type?.name ?? string.Empty;
        if (!_pricesByType.TryGetValue(type, out var tally)) return;
        float price = InventoryItemExt.PriceOf(record, item.ItemQuality(), item.Grade);
        if (!tally.Counts.TryGetValue(price, out int n)) return;
        tally.Total--;
        if (n > 1)
        {
            tally.Counts[price] = n - 1;
            return;
        }
        tally.Counts.Remove(price);
        tally.Distinct.Remove(price);
    }

    /// <summary>How many owned items of the category are counted.</summary>
    public int CountOf(string itemType)
    {
        return _pricesByType.TryGetValue(itemType, out var tally) ? tally.Total : 0;
    }

    /// <summary>Whether an owned item of one of the categories is dearer than <paramref name="price"/>.</summary>
    public bool AnyDearerThan(IEnumerable<string> itemTypes, float price)
    {
        foreach (var type in itemTypes)
        {
            if (!_pricesByType.TryGetValue(type, out var tally) || tally.Distinct.Count == 0) continue;
            if (tally.Distinct.Max > price) return true;
        }
        return false;
    }
}
