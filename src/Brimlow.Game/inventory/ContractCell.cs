using Brimlow.Catalogue;

namespace Brimlow.Inventory;

/// <summary>Where a contract cell sits: in the list, on the mix table, or out of sight.</summary>
public enum ContractPlacement
{
    List = 0,
    Mix = 1,
    Hidden = 2,
}

/// <summary>One entry of the contracts page: an owned item that can take part in a trade-up.</summary>
public sealed class ContractCell
{
    private InventoryItem? _inventoryItem;

    public InventoryItem Item => _inventoryItem ?? throw new InvalidOperationException("cell is not set up");
    public ItemSkinned Proto { get; private set; } = null!;
    public float Price { get; private set; }
    private InventoryContracts? _owner;

    /// <summary>Whether a press places or removes it now (from the table and the mix tier and grade).</summary>
    public bool Interactable => _owner?.IsInteractable(this) ?? true;

    /// <summary>Where it sits now (from the table and the filter).</summary>
    public ContractPlacement Placement => _owner?.PlacementOf(this) ?? ContractPlacement.List;

    public void Init(InventoryItem item, ItemSkinned proto, InventoryContracts? owner = null)
    {
        _inventoryItem = item;
        Proto = proto;
        Price = InventoryItemExt.PriceOf(proto, item.ItemQuality(), item.Grade);
        _owner = owner;
    }

    public void ClearLinks()
    {
        _owner = null;
        _inventoryItem = null;
        Proto = null!;
        Price = 0f;
    }

    /// <summary>Descending order of the item comparer: price, then quality, then guid, highest first.</summary>
    internal static int CompareDescending(ContractCell a, ContractCell b)
    {
        int c = b.Price.CompareTo(a.Price);
        if (c != 0) return c;
        c = b.Item.Quality.CompareTo(a.Item.Quality);
        return c != 0 ? c : Math.Sign(string.CompareOrdinal(b.Item.Guid, a.Item.Guid));
    }
}
