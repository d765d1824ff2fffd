using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// Where the focus goes in play when the control it was on goes away: Enter on a crate lands on OPEN, placing a
/// contract item moves to the next row so Enter after Enter fills the table, and the focus never reaches the top
/// panel's video offer by itself.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FocusFlowTests
{
    private const string Preview = "Canvas/Pages/PageCases/Body/CratePreview";

    [Fact]
    public void Enter_on_a_crate_puts_the_focus_on_OPEN_and_the_next_Enter_opens_it()
    {
        using var game = new GameTestHost();
        var cell = CrateShopUI.instance!.CommunityCells[0];
        StorageService.instance!.Player.SetMoney(cell.CrateScriptable!.Price + 100f);
        game.Input.FocusOn(cell.Node);
        game.PressKey(Key.Enter);
        game.RunFrames(30);
        Assert.Same(game.Find(Preview + "/CrateButtonsBlock/ButtonOpenCrate"), game.Input.Focused);
        Assert.True(game.Input.FocusVisible);
        game.PressKey(Key.Enter);
        Assert.True(CratePreviewDescPanel.instance!.dropSpinner!.IsSpinning());
        game.AssertNoExceptions();
    }

    [Fact]
    public void Placing_contract_items_with_Enter_keeps_the_focus_in_the_list_until_the_table_is_full()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var source = AssetStorage.instance!.Collections.Values.Where(c => c.GetType() == typeof(CollectionUsual))
            .SelectMany(c => c.items.Where(i => i.hasContracts && i.rarity.nextRarity != null && c.items.Any(n => n.rarity.name == i.rarity.nextRarity!.name)))
            .First();
        for (int k = 0; k < 12; k++)
            storage.Inventory.AddItem(new InventoryItem { ProtoName = source.name, Quality = 0.05f + 0.05f * k, Grade = InventoryItem.Types.GradeTag.Usual, Guid = Guid.NewGuid().ToString("D") });
        game.Click("Canvas/Tabs/TabButtonContracts");
        game.RunSeconds(0.5);
        var contracts = InventoryContracts.instance!;
        var page = game.Find("Canvas/Pages/PageContracts");
        game.Input.FocusOn(contracts.ViewOf(contracts.ListedCells.First(c => c.Item.ProtoName == source.name))!.Node);
        for (int k = 0; k < 10; k++)
        {
            game.PressKey(Key.Enter);
            game.RunFrames(3);
            var f = game.Input.Focused;
            Assert.True(f != null && f.IsSelfOrDescendantOf(page), $"after item {k + 1} the focus went to {f?.Path ?? "nothing"}");
        }
        Assert.Equal(10, contracts.itemsForMix.Count);
        game.AssertNoExceptions();
    }
}
