namespace Brimlow;

/// <summary>What happened to the inventory list; passed with <see cref="Inventory.OnInventoryChanged"/>.</summary>
public enum InventoryAction
{
    Add = 0,
    Remove = 1,
    Clear = 2,
}

/// <summary>Raised after the inventory list changed. <paramref name="oldItem"/> is the removed item (or null),
/// <paramref name="newItem"/> the added one (or null).</summary>
public delegate void InventoryChangedHandler(InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem);

public sealed partial class Inventory
{
    /// <summary>Live only, never stored and not carried by <see cref="Clone"/>.</summary>
    public event InventoryChangedHandler? OnInventoryChanged;

    /// <summary>Appends <paramref name="newItem"/> and raises <see cref="OnInventoryChanged"/> (Add).</summary>
    public void AddItem(InventoryItem newItem)
    {
        items_.Add(newItem);
        OnInventoryChanged?.Invoke(InventoryAction.Add, null, newItem);
    }

    /// <summary>Removes the first item equal to <paramref name="oldItem"/> (value equality) and raises
    /// <see cref="OnInventoryChanged"/> (Remove), also when nothing matched.</summary>
    public void RemoveItem(InventoryItem oldItem)
    {
        items_.Remove(oldItem);
        OnInventoryChanged?.Invoke(InventoryAction.Remove, oldItem, null);
    }
}
