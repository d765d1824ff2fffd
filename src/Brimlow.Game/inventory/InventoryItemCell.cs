using Brimlow.Catalogue;

namespace Brimlow.Inventory;

/// <summary>
/// One entry of the inventory list: an owned item, its price (taken once) and whether the filter shows it.
/// Entries come from a pool; the few on screen are drawn by pooled <see cref="InventoryItemUI"/> views.
/// </summary>
public sealed class InventoryItemCell
{
    private InventoryItem? _inventoryItem;
    private float _price;

    public InventoryItem Item => _inventoryItem ?? throw new InvalidOperationException("cell is not set up");
    public float Price => _price;
    public ItemSkinned? Proto { get; private set; }
    public string? RarityName { get; private set; }
    public string? TypeName { get; private set; }
    public bool IsShown { get; internal set; } = true;
    public bool IsSelected { get; internal set; }

    public void Init(InventoryItem item, InventoryFilter? filter)
    {
        var proto = item.TryProto(out var p) ? p : null;
        Init(item, proto, proto != null ? InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade) : 0f, filter);
    }

    /// <summary>Sets the cell up with the item's record (null when it is not in the catalogue) and price, taken by the caller.</summary>
    public void Init(InventoryItem item, ItemSkinned? proto, float price, InventoryFilter? filter)
    {
        _inventoryItem = item;
        _price = price;
        Proto = proto;
        RarityName = Proto?.rarity?.name;
        TypeName = Proto?.item_model?.type?.name;
        IsSelected = false;
        // An item whose record is not in the catalogue stays in the records but is not shown.
        IsShown = Proto != null && (filter?.ShouldItemBeVisible(RarityName, TypeName) ?? true);
    }

    /// <summary>Tier event (an item missing from the catalogue stays hidden): none shows the cell; otherwise it shows exactly for the tier's name.</summary>
    public void ChangeVisibilityOnFilter(Rarity? rarity) => IsShown = Proto != null && (rarity == null || rarity.name == RarityName);

    /// <summary>Type event (an item missing from the catalogue stays hidden): none shows the cell; otherwise it shows exactly when the list holds its type's name.</summary>
    public void ChangeVisibilityOnFilter(List<string>? types) => IsShown = Proto != null && (types == null || (TypeName != null && types.Contains(TypeName)));

    public void ClearLinks()
    {
        _inventoryItem = null;
        Proto = null;
        RarityName = TypeName = null;
        IsSelected = false;
        IsShown = true;
        _price = 0f;
    }
}
