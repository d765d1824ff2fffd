/*
 * Checks the list that PicturePrefetch.Order builds and what the service does with it in a running
 * game. The first test fills the inventory, asks for the order twice, with records and with null,
 * and compares positions in the two lists. The second runs one game with the service set among the
 * host's services and one without it, and asks IconLoader which pictures are loaded. Both read the
 * catalogue from the static AssetStorage.instance, so a GameTestHost has to be created first.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Catalogue;

/// <summary>Pictures made ahead of the pages: which, in what order, and that a page then finds them made.</summary>
public sealed class PicturePrefetchTests
{
    [Fact]
    public void The_order_starts_with_the_first_page_then_the_records_then_the_crates_loot_each_once_within_the_limit()
    {
        using var game = new GameTestHost();
        var catalogue = AssetStorage.instance!;
        var records = StorageService.instance!;
        var skins = catalogue.ItemsSkinned.Values.ToList();
        records.Inventory.Items.Clear();
        // The skins are used in turn, so names repeat once i passes skins.Count; the item added
        // last has index 199, hence skins[199 % skins.Count] below.
        for (int i = 0; i < 200; i++) records.Inventory.Items.Add(new InventoryItem { ProtoName = skins[i % skins.Count].name, Guid = "g" + i });

        var order = PicturePrefetch.Order(catalogue, records);

        var crates = catalogue.CasesBase.Values.Where(c => !c.hidden).Select(c => c.refIcon).ToList();
        Assert.Equal(crates, order.Take(crates.Count));
        Assert.Equal(order.Count, order.Distinct().Count());
        Assert.True(order.Count <= PicturePrefetch.Limit);
        string newest = skins[199 % skins.Count].refIcon;
        string firstLoot = catalogue.CasesBase.Values.First(c => !c.hidden).AllGuns[0].refIcon;
        Assert.Contains(newest, order);
        // The order matters only if the loot picture made it into the list (IndexOf gives -1 when
        // the limit cut it off) and is not the same picture as the newest item's.
        Assert.True(order.IndexOf(newest) < order.IndexOf(firstLoot) || order.IndexOf(firstLoot) < 0 || firstLoot == newest);

        var withoutRecords = PicturePrefetch.Order(catalogue, null); // before the records are read: the catalogue's part only
        Assert.Equal(crates, withoutRecords.Take(crates.Count));
        // If firstLoot is absent, IndexOf gives -1, Take(-1) yields nothing and the check passes.
        Assert.DoesNotContain(newest, withoutRecords.Take(withoutRecords.IndexOf(firstLoot)));
    }

    [Fact]
    public void With_the_service_the_pictures_are_made_before_a_page_asks_and_without_it_they_are_not()
    {
        // The 30 passed to RunUntilReal bounds the wait; no page is opened here, so the loading
        // comes from the service.
        using var with = new GameTestHost(configure: g => g.Host.Services.Set(new PicturePrefetch()));
        var order = PicturePrefetch.Order(AssetStorage.instance!, StorageService.instance!);
        Assert.True(with.RunUntilReal(() => order.All(r => IconLoader.IsLoaded(with.Host, r)), 30), "the pictures were not all made ahead");
        Assert.Empty(with.Exceptions);

        using var without = new GameTestHost();
        var hidden = AssetStorage.instance!.CasesBase.Values.Where(c => !c.hidden).SelectMany(c => c.AllGuns).Select(i => i.refIcon)
            .Where(r => !IconLoader.IsLoaded(without.Host, r)).ToList();
        Assert.NotEmpty(hidden); // nothing asked for these: they are made on request only
    }
}
