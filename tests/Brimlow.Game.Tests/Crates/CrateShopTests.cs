/*
 * Covers the crate shop: the order of its crates, the picture on the rare special item, and the
 * preview with its locked and unlocked states. The order test calls ShopOrder on hand-made crates,
 * while the others start a GameTestHost and press cells of the shop's two lists, then read the
 * spawned content cells. Frames must run after each press before the preview is read, and pictures
 * also need real time. The shop and its services are reached through static instances, and the
 * xUnit collection keeps tests that share it from running side by side.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Crates;

[Collection(GameCollection.Name)]
public class CrateShopTests
{
    private const string Preview = "Canvas/Pages/PageCases/Body/CratePreview";

    [Fact]
    public void Shop_order_is_by_unlock_rank_then_price_and_leaves_hidden_crates_out()
    {
        CaseBase Crate(string name, int rank, float price, bool hidden = false) => new()
        {
            name = name, fixedPrice = price, hidden = hidden, opensAtRank = new XPRank { name = "level" + rank, index = rank },
        };
        // Rank goes first, so a leads although it costs 9. Within rank 2, c at 0.5 comes before b
        // and d, which tie at 1 and keep their input order; h is hidden and drops out.
        var order = CrateShopUI.ShopOrder([Crate("b", 2, 1f), Crate("a", 1, 9f), Crate("c", 2, 0.5f), Crate("h", 1, 1f, hidden: true), Crate("d", 2, 1f)]);
        Assert.Equal(["a", "c", "b", "d"], order.Select(c => c.name));
    }

    [Fact]
    public void Every_crate_with_a_rare_special_item_shows_its_own_drawn_picture_of_it()
    {
        using var game = new GameTestHost();
        var shop = CrateShopUI.instance!;
        var scroll = game.Get<CrateContentScroll>(Preview + "/CrateContentScroll");
        var cells = shop.CommunityCells.Concat(shop.SetCells).Where(c => c.CrateScriptable!.AllGuns.Any(g => g.rarity.name == "unusual")).ToList();
        // Makes sure the loop also meets a crate that is not a community one.
        Assert.Contains(cells, c => c.CrateScriptable is not CaseCommunity);
        var pictures = new Dictionary<string, byte[]>();
        foreach (var cell in cells)
        {
            cell.SelectPress();
            game.RunFrames(3);
            var image = Assert.Single(scroll.SpawnedCells.OfType<ItemDroppedUnusual>()).iconUnusualLoot!;
            // The wait is bounded by the clock and not by a frame count. On a timeout the loop
            // just ends, and the equality check below reports which picture was there instead.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            string expected = CatalogueAssets.CRATE + cell.CrateScriptable!.name + CatalogueAssets.UNUSUAL_SUFFIX;
            while (image.Sprite?.Name != expected && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
                game.RunFrames(1);
            }
            Assert.Equal(expected, image.Sprite?.Name);
            pictures[expected] = image.Sprite!.Texture.Pixels;
            // Looked at again after the wait, so the picture's arrival must not have added a
            // second special cell.
            Assert.Single(scroll.SpawnedCells.OfType<ItemDroppedUnusual>());
        }
        // never the placeholder star; a crate whose special items differ from another's has another picture
        var star = Brimlow.Art.CrateArt.UnusualMark().Rgba;
        Assert.All(pictures.Values, p => Assert.NotEqual(star, p));
        // Distinct would compare byte arrays by reference, so the pixels are turned into hex
        // strings to compare by content.
        Assert.True(pictures.Values.Select(Convert.ToHexString).Distinct().Count() >= 3);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Shop_sections_content_list_and_the_unlock_swap_on_rank_up()
    {
        using var game = new GameTestHost();
        var shop = CrateShopUI.instance!;
        var storage = AssetStorage.instance!;
        Assert.All(shop.CommunityCells, c => Assert.Equal(typeof(CaseCommunity), c.CrateScriptable!.GetType()));
        Assert.All(shop.SetCells, c => Assert.NotEqual(typeof(CaseCommunity), c.CrateScriptable!.GetType()));
        // Together with the two type checks above, equal counts mean that no visible crate is left
        // out of the lists.
        Assert.Equal(storage.CasesBase.Values.Count(c => !c.hidden), shop.CommunityCells.Count + shop.SetCells.Count);

        // A locked crate can be previewed; its notice shows instead of the buttons.
        var cell = shop.SetCells.First(c => c.CrateScriptable!.opensAtRank.index == 3);
        cell.SelectPress();
        game.RunFrames(2);
        Assert.True(game.IsVisible(Preview));
        Assert.True(game.IsVisible(Preview + "/CrateUnlockBlock"));
        Assert.False(game.IsVisible(Preview + "/CrateButtonsBlock"));
        Assert.True(cell.IsLocked);
        // the rank's title never breaks inside: "(Rookie" / "III)" on two lines of the narrow cell notice
        string title = cell.CrateScriptable!.opensAtRank.locName.GetCurrentTranslation();
        // Without a space in the title the Replace below would change nothing, and the check for
        // the non-breaking space would prove nothing.
        Assert.Contains(' ', title);
        Assert.Contains("(" + title.Replace(' ', '\u00A0') + ")", cell.unlockMessage!.Text);
        Assert.Equal(cell.unlockMessage.Text, game.Text(Preview + "/CrateUnlockBlock/Message"));
        var scroll = game.Get<CrateContentScroll>(Preview + "/CrateContentScroll");
        bool hasUnusual = cell.CrateScriptable!.AllGuns.Any(g => g.rarity.name == "unusual");
        Assert.Equal(hasUnusual ? 1 : 0, scroll.SpawnedCells.Count(c => c is ItemDroppedUnusual));
        if (hasUnusual) Assert.IsType<ItemDroppedUnusual>(scroll.SpawnedCells[0]);

        // Reaching the rank swaps them at once and unlocks the grid cell.
        StorageService.instance!.Player.AddExp(StorageService.instance.Player.GetExpForRank(3));
        game.RunFrames(1);
        Assert.False(cell.IsLocked);
        Assert.True(game.IsVisible(Preview + "/CrateButtonsBlock"));
        Assert.False(game.IsVisible(Preview + "/CrateUnlockBlock"));

        // Another crate replaces the content list entirely.
        var other = shop.CommunityCells[0];
        other.SelectPress();
        game.RunFrames(2);
        // One gun left over from the earlier crate fails this, unless the new crate holds it too.
        Assert.All(scroll.SpawnedCells.OfType<ItemDroppedUI>(), c => Assert.Contains(c.gunAva!.Item!, other.CrateScriptable!.AllGuns));
        game.Click(Preview + "/CrateContentHeader/ButtonBack");
        game.RunFrames(30);
        Assert.False(game.IsVisible(Preview));
        game.AssertNoExceptions();
    }
}
