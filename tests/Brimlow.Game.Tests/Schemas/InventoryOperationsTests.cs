/*
 * Checks how the inventory record adds and removes items and which change event it raises, without
 * booting the game. A helper fills the list directly and subscribes a recorder, so the recorded
 * events come from the tested call alone. Removal compares records by value, so the tests vary the
 * guid or the quality to make items equal or different.
 */
namespace Brimlow.Game.Tests.Schemas;

// The records share their names with the game's Inventory, Team and Quests namespaces.
using Inventory = Brimlow.Schemas.Inventory;
using Quests = Brimlow.Schemas.Quests;
using Team = Brimlow.Schemas.Team;

public class InventoryOperationsTests
{
    private static InventoryItem Item(string guid, float quality = 0.25f) =>
        new() { ProtoName = "skin_" + guid, Grade = InventoryItem.Types.GradeTag.Stattrak, Quality = quality, Guid = guid };

    private static (Inventory inv, List<(InventoryAction, InventoryItem?, InventoryItem?)> events) Watched(params InventoryItem[] items)
    {
        // Items go in through the list itself and before the subscription, so the recorder starts
        // empty. A recorded tuple holds the action, then the old item, then the new one.
        var inv = new Inventory();
        inv.Items.AddRange(items);
        var events = new List<(InventoryAction, InventoryItem?, InventoryItem?)>();
        inv.OnInventoryChanged += (a, o, n) => events.Add((a, o, n));
        return (inv, events);
    }

    [Fact]
    public void AddItem_appends_and_reports_the_new_item()
    {
        var (inv, events) = Watched(Item("1"));
        var added = Item("2");
        inv.AddItem(added);
        Assert.Equal(new[] { "1", "2" }, inv.Items.Select(i => i.Guid));
        var e = Assert.Single(events);
        Assert.Equal(InventoryAction.Add, e.Item1);
        Assert.Null(e.Item2);
        Assert.Same(added, e.Item3);
    }

    [Fact]
    public void RemoveItem_removes_the_first_equal_item_by_value()
    {
        var (inv, events) = Watched(Item("1"), Item("2"), Item("2"), Item("3"));
        var copy = Item("2"); // an equal record, not the same object
        inv.RemoveItem(copy);
        // One call takes out one match even when duplicates exist: 1, 2, 2, 3 becomes 1, 2, 3.
        Assert.Equal(new[] { "1", "2", "3" }, inv.Items.Select(i => i.Guid));
        Assert.Equal((InventoryAction.Remove, copy, (InventoryItem?)null), Assert.Single(events));
    }

    [Theory]
    [InlineData("9", 0.25f)]   // not in the list
    [InlineData("1", 0.2500001f)] // same guid, quality differs by one bit step: not equal
    public void RemoveItem_of_a_missing_item_leaves_the_list_and_still_raises_the_event(string guid, float quality)
    {
        var (inv, events) = Watched(Item("1"), Item("2"));
        var missing = Item(guid, quality);
        inv.RemoveItem(missing);
        Assert.Equal(new[] { "1", "2" }, inv.Items.Select(i => i.Guid));
        Assert.Equal((InventoryAction.Remove, missing, (InventoryItem?)null), Assert.Single(events));
    }

    [Fact]
    public void Operations_without_listeners_and_copies_carry_no_listeners()
    {
        var inv = new Inventory();
        inv.AddItem(Item("1"));
        // With no subscriber the event is null, so both operations must cope with that.
        inv.RemoveItem(Item("1"));
        Assert.Empty(inv.Items);

        int calls = 0;
        inv.OnInventoryChanged += (_, _, _) => calls++;
        // Changing only the clone shows both separations: a listener carried over would raise
        // calls, and a shared list would put item 2 into inv.
        var copy = inv.Clone();
        copy.AddItem(Item("2"));
        Assert.Equal(0, calls);
        Assert.Empty(inv.Items);
    }
}
