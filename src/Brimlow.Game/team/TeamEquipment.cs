using Brimlow.Catalogue;
using Brimlow.Core;

namespace Brimlow.Team;

/// <summary>Moving owned items between the inventory list and a member's slots: an item is always in exactly one place.</summary>
public static class TeamEquipment
{
    public const string SKIP_SAME = "Skip replacing item, because it's already equipped";

    /// <summary>
    /// Equips <paramref name="replaceItem"/> in the slot (the old item goes back to the end of the inventory), or only
    /// takes the slot's item off when it is null. An item that is not in the inventory list (equipped elsewhere,
    /// already gone) is refused and nothing moves. Returns whether anything moved.
    /// </summary>
    public static bool EquipSelectedItem(Schemas.Inventory inventory, TeamMember member, GangsterSlotType slot, InventoryItem? replaceItem)
    {
        string key = slot.ToString();
        var current = member.GetItemFromSlot(key);
        if (ReferenceEquals(replaceItem, current))
        {
            Log.Info(SKIP_SAME);
            return false;
        }
        if (replaceItem != null && IndexOfReference(inventory, replaceItem) < 0)
        {
            Log.Err("Item " + replaceItem.ProtoName + " " + replaceItem.Guid + " is not in the inventory; it is not equipped");
            return false;
        }
        var old = member.TakeOffEquippedItem(key);
        if (old != null) inventory.AddItem(old);
        if (replaceItem != null)
        {
            inventory.RemoveItem(replaceItem);
            member.EquipItem(key, replaceItem);
        }
        return true;
    }

    private static int IndexOfReference(Schemas.Inventory inventory, InventoryItem item)
    {
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }
}
