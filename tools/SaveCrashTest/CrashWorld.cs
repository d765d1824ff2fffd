using Brimlow.Core;

namespace Brimlow.SaveCrashTest;

/// <summary>
/// A changing game state that is a pure function of its step number: every step moves items between the
/// inventory, the equipment slots and the three pending fields the way the game does (a crate drop becomes
/// pending and is then taken, an item is equipped, a trade-up takes ten items and leaves a pending result, a
/// quest reward becomes pending and is then taken). The step number itself is saved (in the statistics), so a
/// checker can replay the same steps and know exactly which item must be where.
/// </summary>
public sealed class CrashWorld
{
    private static readonly string[] Slots = ["pistol", "rifle", "knife"];

    public required SaveRecords Records { get; init; }
    public int Items { get; init; }

    public int Step => Records.Statistics.OpenedCommunityCases;

    /// <summary>The state at step 0: <paramref name="items"/> owned items, the default team, nothing pending.</summary>
    public static CrashWorld New(int items)
    {
        var r = SaveRecords.NewGame();
        r.Statistics.FirstStart = new Google.Protobuf.WellKnownTypes.Timestamp { Seconds = 1_700_000_000 };
        for (int i = 0; i < items; i++) r.Inventory.Items.Add(NewItem("i" + i, i));
        return new CrashWorld { Records = r, Items = items };
    }

    private static InventoryItem NewItem(string guid, int n) =>
        new() { ProtoName = "skin_" + (n % 97), Quality = (n % 1000) / 1000f, Guid = guid };

    /// <summary>Applies the next step.</summary>
    public void Advance()
    {
        var r = Records;
        int n = Step + 1;
        var rnd = new Random(n);
        var inv = r.Inventory.Items;
        switch (n % 4)
        {
            case 0: // crate: the drop is pending until taken
                if (r.Market.BufferItem == null) r.Market.BufferItem = NewItem("d" + n, n);
                else { inv.Add(r.Market.BufferItem); r.Market.BufferItem = null; r.Market.LastExpForCrate = 0; }
                break;
            case 1: // equip an owned item; the slot's old item goes back to the inventory
                if (inv.Count > 0)
                {
                    int at = rnd.Next(inv.Count);
                    var item = inv[at];
                    inv.RemoveAt(at);
                    var member = r.Team.Members[rnd.Next(r.Team.Members.Count)];
                    var slot = Slots[rnd.Next(Slots.Length)];
                    if (member.Equip.TryGetValue(slot, out var old)) inv.Add(old);
                    member.Equip[slot] = item;
                }
                break;
            case 2: // trade-up: ten items in, one pending result out; taken at the next trade-up step
                if (r.Contracts.BufferItem != null) { inv.Add(r.Contracts.BufferItem); r.Contracts.BufferItem = null; }
                else if (inv.Count >= 10)
                {
                    for (int k = 0; k < 10; k++) inv.RemoveAt(rnd.Next(inv.Count));
                    r.Contracts.BufferItem = NewItem("t" + n, n);
                    r.Contracts.LastExpForTrade = 50;
                }
                break;
            default: // a quest reward, pending until taken; and the shop refills a shrinking inventory
                if (r.Quests.BufferItem == null) r.Quests.BufferItem = NewItem("q" + n, n);
                else { inv.Add(r.Quests.BufferItem); r.Quests.BufferItem = null; }
                if (inv.Count < Items - 100)
                    for (int k = 0; k < 10; k++) inv.Add(NewItem("r" + n + "-" + k, n + k));
                break;
        }
        r.Player.Money = n;
        r.Statistics.OpenedCommunityCases = n;
    }

    /// <summary>Every item guid of <paramref name="r"/> with the places it is in.</summary>
    public static Dictionary<string, List<string>> Places(SaveRecords r)
    {
        var places = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        void Add(InventoryItem? item, string where)
        {
            if (item == null) return;
            if (!places.TryGetValue(item.Guid, out var list)) places[item.Guid] = list = new List<string>(1);
            list.Add(where);
        }
        foreach (var item in r.Inventory.Items) Add(item, "inventory");
        foreach (var m in r.Team.Members)
            foreach (var (slot, item) in m.Equip) Add(item, m.Name + "." + slot);
        Add(r.Market.BufferItem, "market.dat");
        Add(r.Contracts.BufferItem, "contracts.dat");
        Add(r.Quests.BufferItem, "quests.dat");
        return places;
    }
}
