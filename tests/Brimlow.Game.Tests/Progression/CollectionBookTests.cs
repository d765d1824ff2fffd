using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;

namespace Brimlow.Game.Tests.Progression;

/// <summary>The collection book through the real pages: a crate's drop is found in the book (even once sold), a
/// missing skin tells where it drops, and "Your luck" says in a sentence what the odds predicted.</summary>
[Collection(GameCollection.Name)]
public sealed class CollectionBookTests
{
    private const string Preview = "Canvas/Pages/PageCases/Body/CratePreview";
    private const string Book = "Canvas/PopupLayer/CollectionBookPopup";

    [Fact]
    public void A_dropped_skin_is_found_in_the_book_after_it_is_sold_and_a_missing_one_says_where_it_drops()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var cell = CrateShopUI.instance!.CommunityCells[0];
        storage.Player.SetMoney(cell.CrateScriptable!.Price + 50f);
        game.Click(cell.Node.Path);
        game.RunFrames(20);
        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate");
        var drop = storage.Market.BufferItem!;
        Assert.True(game.RunUntil(() => game.IsVisible("Canvas/Pages/PageCases/DropLootPopup/Panel/ButtonSell"), 60 * 12));
        game.RunSeconds(1);
        game.Click("Canvas/Pages/PageCases/DropLootPopup/Panel/ButtonSell"); // sold at once: never in the inventory
        game.RunSeconds(1);
        Assert.DoesNotContain(storage.Inventory.Items, i => i.Guid == drop.Guid);

        game.Click("Canvas/Tabs/TabButtonInventory");
        game.RunSeconds(0.5);
        game.Click("Canvas/Pages/PageInventory/ButtonCollectionBook");
        var book = game.Get<CollectionBookPopup>(Book);
        Assert.True(game.RunUntil(() => !book.IsBuilding, 600));
        game.RunSeconds(0.5);
        var entry = book.Sections.SelectMany(s => s.Entries).Single(e => e.Skin.name == drop.ProtoName);
        Assert.True(entry.Found);
        Assert.Equal(0, entry.Copies);
        Assert.Equal(drop.Quality, entry.BestQuality);
        var section = book.Sections.First(s => s.Entries.Contains(entry));
        Assert.Equal(1, section.FoundCount);
        var cellNode = game.Find(Book + "/Panel/BookScroll/Content/Section_" + section.Collection.name + "/Grid/Skin_" + drop.ProtoName);
        Assert.NotEqual("? ? ?", cellNode.Find("Name")!.GetComponent<Label>()!.Text);

        // a missing skin of the same crate: where it drops, with the preview's own chance
        var crate = cell.CrateScriptable!;
        var missing = book.Sections.SelectMany(s => s.Entries).First(e => !e.Found && crate.ItemChance(e.Skin, crate.TierChances(ProbabilityGenerator.instance!)) > 0);
        book.Select(missing.Skin);
        string detail = game.Get<Label>(Book + "/Panel/Detail/Text").Text;
        Assert.Contains(crate.item_name.GetCurrentTranslation(), detail);
        Assert.Contains(CrateOdds.FormatChance(crate.ItemChance(missing.Skin, crate.TierChances(ProbabilityGenerator.instance!))), detail);

        // your luck: one line for the tier that came, and its sentence
        game.Click(Book + "/Panel/ButtonLuck");
        game.RunFrames(2);
        var tier = entry.Skin.rarity;
        var row = game.Find(Book + "/Panel/LuckScroll/Content/Tier_" + tier.name);
        string sentence = row.Find("Sentence")!.GetComponent<Label>()!.Text;
        Assert.Contains("1", sentence);
        Assert.Contains(tier.locName.GetCurrentTranslation(), sentence);
        game.AssertNoExceptions();
    }
}
