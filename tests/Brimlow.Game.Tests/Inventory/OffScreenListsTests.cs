/*
 * Checks that the lists built on workers match a full rebuild, by starting a game on a written
 * save of 3000 random items and waiting until initialisation has finished but not the whole
 * start-up. In that gap the four cases may change the inventory, show the contracts page, do both
 * or do neither. After start-up each list is captured first and rebuilt second, and the two must
 * agree in content and order.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;
using Brimlow.Team;

namespace Brimlow.Game.Tests.Inventory;

/// <summary>
/// The contracts list and the team picker are made on workers while their pages have not been shown. Whichever
/// comes first (the worker, the page's first showing, a change of the inventory while the worker runs) they end
/// up holding what a full pass over the items gives.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class OffScreenListsTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Lists_made_on_workers_equal_a_full_pass(bool changeAtOnce, bool showAtOnce)
    {
        using var game = new GameTestHost(waitForStartUp: false, configure: _ =>
        {
            var catalogue = CatalogueReader.ReadFromIndex(Path.Combine(CatalogueAssets.ContentRoot, AssetStorage.CATALOG_ADDRESS)).Catalog!;
            // Sorted by ordinal name and drawn with a fixed seed, so an unchanged catalogue gives
            // the same skins, qualities and grades on each run; only the Guids differ.
            var skins = catalogue.ItemsSkinned.OrderBy(s => s.name, StringComparer.Ordinal).ToList();
            var records = SaveRecords.NewGame();
            var random = new Random(3);
            for (int i = 0; i < 3000; i++)
                records.Inventory.Items.Add(new InventoryItem
                {
                    ProtoName = skins[random.Next(skins.Count)].name,
                    Quality = random.Next(6) / 5f,
                    Grade = random.Next(5) == 0 ? InventoryItem.Types.GradeTag.Stattrak : InventoryItem.Types.GradeTag.Usual,
                    Guid = Guid.NewGuid().ToString("D"),
                });
            PersistDataSerializer.WriteAll(records);
        });
        Assert.True(game.RunUntilReal(() => RouitineInitiator.instance is { AllInitFinished: true }, 30));
        var inventory = StorageService.instance!.Inventory;
        var added = new List<InventoryItem>();
        if (changeAtOnce)
        {
            // The clone equals an owned item in all but its Guid, so the lists have to keep two
            // nearly identical items apart.
            var item = inventory.Items[0].Clone();
            item.Guid = Guid.NewGuid().ToString("D");
            inventory.AddItem(item);
            inventory.RemoveItem(inventory.Items[1]);
            added.Add(item);
        }
        if (showAtOnce)
        {
            Brimlow.UI.PageNavigator.instance!.GoToContracts();
            Brimlow.UI.PageNavigator.instance.GoToMatches();
        }
        Assert.True(game.WaitForStartUp());

        var contracts = InventoryContracts.instance!;
        var listed = contracts.ListedCells.Select(c => c.Item).ToList();
        // One added and one removed leaves 3000 + 1 - 1 = 3000, the same total as with no change.
        Assert.Equal(3000 + added.Count - (changeAtOnce ? 1 : 0), inventory.Items.Count);
        Assert.All(added, a => Assert.Contains(a, listed));
        contracts.RebuildInventory();
        Assert.Equal(contracts.ListedCells.Select(c => c.Item).ToList(), listed);
        // Two empty lists would also be equal, so this makes sure the comparison above had
        // something to compare.
        Assert.True(listed.Count > 1000, "most of the items trade up");

        var picker = TeamInventory.instance!;
        var rows = picker.Rows.Select(r => r.Item).ToList();
        Assert.All(added, a => Assert.Contains(a, rows));
        picker.RebuildInventory();
        Assert.Equal(picker.Rows.Select(r => r.Item).ToList(), rows);
        game.AssertNoExceptions();
    }
}
