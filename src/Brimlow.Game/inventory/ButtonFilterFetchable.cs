using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Inventory;

/// <summary>A filter button whose matching owned items can be counted.</summary>
public abstract class ButtonFilterFetchable : Behaviour
{
    public FilterButton? button;
    public InventoryFilter? filter;

    protected InventoryFilter? Filter => filter ?? InventoryFilter.instance;

    /// <summary>Whether an owned item of this record is one the button would show.</summary>
    public abstract bool Matches(ItemSkinned proto);

    /// <summary>The owned items the button would show.</summary>
    public List<InventoryItem> GetFilteredItems()
    {
        var result = new List<InventoryItem>();
        var items = StorageService.instance?.Inventory.Items;
        if (items == null) return result;
        foreach (var item in items)
            if (item.TryProto(out var proto) && Matches(proto)) result.Add(item);
        return result;
    }

    protected override void Awake()
    {
        if (button?.button != null) button.button.OnClick += Press;
    }

    public abstract void Press();
}
