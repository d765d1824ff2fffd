namespace Brimlow.Inventory;

public static class InventoryListView
{
    /// <summary>Applies one change of the inventory record to a list; a failure is logged and the list keeps going.</summary>
    public static void Apply(IInventoryListView view, InventoryAction action, InventoryItem? oldItem, InventoryItem? newItem)
    {
        try
        {
            switch (action)
            {
                case InventoryAction.Add when newItem != null: view.AddInventoryItem(newItem); break;
                case InventoryAction.Remove when oldItem != null: view.RemoveInventoryItem(oldItem); break;
                case InventoryAction.Clear: view.ClearInventory(); break;
            }
        }
        catch (Exception e)
        {
            Brimlow.Core.Log.Err(view.GetType().Name + " could not redraw after " + action + ": " + e.Message);
        }
    }
}
