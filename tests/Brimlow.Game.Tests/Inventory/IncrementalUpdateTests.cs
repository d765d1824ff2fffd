using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;
using Brimlow.Team;

namespace Brimlow.Game.Tests.Inventory;

/// <summary>
/// The whole game follows inventory changes by what changed. After every step of random sequences of changes
/// (takes, sales, value-equal and missing removals, trade-ups of ten, equipping, filter switches, contract
/// placements and contract filters) what the pages
/// keep equals what a full pass over the owned items gives now.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class IncrementalUpdateTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Running_counters_markers_and_lists_equal_a_full_pass(int seed)
    {
        using var game = new GameTestHost();
        var random = new Random(seed);
        var storage = StorageService.instance!;
        var inventory = storage.Inventory;
        var skins = AssetStorage.instance!.ItemsSkinned.Values.OrderBy(s => s.name, StringComparer.Ordinal).ToList();
        InventoryItem NewItem() => new()
        {
            ProtoName = skins[random.Next(skins.Count)].name,
            // a few wear values only, so that equal prices (ties in every order) are common
            Quality = random.Next(6) / 5f,
            Grade = random.Next(4) == 0 ? InventoryItem.Types.GradeTag.Stattrak : InventoryItem.Types.GradeTag.Usual,
            Guid = Guid.NewGuid().ToString("D"),
        };
        for (int i = 0; i < 150; i++) inventory.AddItem(NewItem());
        var members = storage.Team.Members;
        for (int m = 0; m < members.Count; m++) if (m < 4) members[m].SetHired(true);
        storage.Team.RaiseTeamChanged();
        GangsterInfo.instance!.ShowGangster(members[0]);
        var slots = Enum.GetValues<GangsterSlotType>();
        var tiers = AssetStorage.instance.Rarities.Values.ToList();
        game.RunFrames(2);

        for (int step = 0; step < 250; step++)
        {
            var items = inventory.Items;
            int op = random.Next(100);
            if (op < 30 || items.Count < 12) inventory.AddItem(NewItem());
            else if (op < 50) inventory.RemoveItem(items[random.Next(items.Count)]);
            else if (op < 55) inventory.RemoveItem(items[random.Next(items.Count)].Clone());
            else if (op < 58) inventory.RemoveItem(NewItem());
            else if (op < 66)
            {
                var ten = Enumerable.Range(0, 10).Select(_ => items[random.Next(items.Count)]).Distinct().ToList();
                ten.Add(NewItem()); // one that is not owned: skipped
                inventory.RemoveItems(ten);
            }
            else if (op < 86)
            {
                var member = members[random.Next(4)]; // a free agent's slots cannot be opened
                var slot = slots[random.Next(slots.Length)];
                var types = InventoryItemExt.CategoriesOf(slot)!;
                var fitting = items.Where(i => i.TryProto(out var p) && types.Contains(p.item_model.type.name)).ToList();
                var pick = fitting.Count == 0 || random.Next(5) == 0 ? null : fitting[random.Next(fitting.Count)];
                // the shown member equips through his slot, as a click does; the others through the rule alone
                if (ReferenceEquals(member, members[0])) InventorySlot.RegisteredIn(game.Host).First(s => s.slotTypeMapKey == slot).EquipSelectedItem(pick);
                else TeamEquipment.EquipSelectedItem(inventory, member, slot, pick);
            }
            else if (op < 90) InventoryFilter.instance!.FilterByRarity(tiers[random.Next(tiers.Count)]);
            else if (op < 97)
            {
                // the contracts page: place or take back a cell, or switch its tier filter
                var contracts = InventoryContracts.instance!;
                int pick = random.Next(4);
                if (pick == 0) contracts.TellRarityChanged(random.Next(3) == 0 ? null : tiers[random.Next(tiers.Count)]);
                else if (pick == 1 && contracts.itemsForMix.Count > 0) contracts.HandlePress(contracts.itemsForMix[random.Next(contracts.itemsForMix.Count)]);
                else if (contracts.ListedCells.Count > 0) contracts.HandlePress(contracts.ListedCells[random.Next(contracts.ListedCells.Count)]);
            }
            else InventoryFilter.instance!.FilterAll();
            if (random.Next(10) == 0) game.RunFrames(1);
            AssertEqualsFullPass(step);
        }
    }

    private static void AssertEqualsFullPass(int step)
    {
        var inventory = StorageService.instance!.Inventory;
        var items = inventory.Items.ToList();

        // filter counters
        var counters = InventoryCounters.instance!;
        Assert.NotEmpty(counters.amountLabels);
        foreach (var label in counters.amountLabels)
            Assert.True(label.filterFetchable!.GetFilteredItems().Count == label.Amount, "amount at step " + step);
        foreach (var label in counters.priceLabels)
        {
            var sum = new ExactSum();
            foreach (var item in label.filterFetchable!.GetFilteredItems()) sum = sum.Plus(item.Price());
            Assert.True(sum.Value == label.Total, $"total {label.Total} against {sum.Value} at step {step}");
        }

        // better-item markers of the member cards and of the shown member's slots
        foreach (var card in TeamMemberUI.LiveIn(Brimlow.Core.GameRuntime.RequireHost))
        {
            var m = card.Member!;
            bool expected = m.Hired && Enum.GetValues<GangsterSlotType>()
                .Any(s => InventoryItemExt.HasBetterAlts(s, m.GetItemFromSlot(s.ToString()), items));
            Assert.True(expected == card.hasUpgradesIcon!.ActiveSelf, $"card {m.Name} at step {step}");
        }
        foreach (var slot in InventorySlot.RegisteredIn(Brimlow.Core.GameRuntime.RequireHost))
        {
            if (slot.Member is not { Hired: true } member) continue;
            bool expected = InventoryItemExt.HasBetterAlts(slot.slotTypeMapKey, member.GetItemFromSlot(slot.SlotName), items);
            Assert.True(expected == slot.betterAltMarker!.ActiveSelf, $"slot {slot.SlotName} at step {step}");
        }

        // the inventory page: one cell per item, in non-increasing price, the shown ones exactly those the filter passes
        var page = InventoryUI.instance!;
        var cells = page.itemsUIOrderByPrice;
        Assert.Equal(items.Count, cells.Count);
        for (int i = 1; i < cells.Count; i++) Assert.True(cells[i - 1].Price >= cells[i].Price, "price order at step " + step);
        Assert.Equal(cells.Where(c => c.IsShown).ToList(), page.VisibleCells.ToList());

        // the contracts list against a full placement of every cell, and again after the filter is set anew
        var contracts = InventoryContracts.instance!;
        var listed = contracts.ListedCells.ToList();
        Assert.Equal(contracts.itemsUIOrderByPrice.Where(c => contracts.PlacementOf(c) == ContractPlacement.List).ToList(), listed);
        Assert.Equal(listed, Enumerable.Range(0, contracts.ListedCells.Count).Select(i => contracts.ListedCells[i]).ToList());
        contracts.TellRarityChanged(contracts.filterRarity);
        Assert.Equal(contracts.ListedCells.ToList(), listed);

        // the team picker's rows against a rebuild
        var picker = TeamInventory.instance!;
        var rows = picker.Rows.Select(r => r.Item).ToList();
        picker.RebuildInventory();
        Assert.Equal(picker.Rows.Select(r => r.Item).ToList(), rows);
    }
}
