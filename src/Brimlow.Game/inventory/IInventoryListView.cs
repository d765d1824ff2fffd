namespace Brimlow.Inventory;

/// <summary>A page list that mirrors the inventory record: one item added, one removed, or all cleared.</summary>
public interface IInventoryListView
{
    void AddInventoryItem(InventoryItem item);
    void RemoveInventoryItem(InventoryItem item);
    void ClearInventory();
}
