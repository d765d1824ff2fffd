/*
 * Sells items through the real inventory page and checks what the notice's Undo and the keyboard
 * confirmation do. Boot starts a game, puts in the quest and the items and opens the page; Select
 * then picks an item, which has to happen before each sale because the sell button belongs to the
 * overview panel. The tests read the result from the shared StorageService, from the notice and,
 * in one case, from the records read back after saving. Money and quest progress are compared
 * without tolerance, so an undo has to restore the exact values.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;
using Brimlow.Quests;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Inventory;

/// <summary>A sale from the inventory can be taken back from its notice, and a top-tier item sold by keyboard
/// asks once.</summary>
[Collection(GameCollection.Name)]
public sealed class SaleUndoTests
{
    private const string Overview = "Canvas/Pages/PageInventory/Body/OverviewPanel";
    private const string Toast = "Canvas/NoticeToast/Strip";
    /// <summary>
    /// Built on the notice's path; the label of the button is looked up below it.
    /// </summary>
    private const string Undo = Toast + "/ButtonNoticeAction";

    private static InventoryItem Owned(ItemSkinned skin, float quality, InventoryItem.Types.GradeTag grade) =>
        new() { ProtoName = skin.name, Quality = quality, Grade = grade, Guid = Guid.NewGuid().ToString("D") };

    /// <summary>
    /// The exact type comparison leaves out subclasses of SkinnedGun. Calls with the same argument
    /// return the same skin, so two items made with equal top flags differ only in quality, grade
    /// and Guid. First throws if the catalogue has no match.
    /// </summary>
    private static ItemSkinned Gun(bool top) => AssetStorage.instance!.ItemsSkinned.Values
        .First(s => s.GetType() == typeof(SkinnedGun) && s.hasStatTrak && TierCue.IsTopDrop(s) == top);

    /// <summary>The whole game with one earn-money quest half done and the inventory page showing these items.</summary>
    private static GameTestHost Boot(out InventoryItem[] items, params (bool top, float quality, InventoryItem.Types.GradeTag grade)[] made)
    {
        // The items go into storage before the tab is clicked, and the ten frames let the page
        // settle before a test looks for cells. The array keeps the order of the arguments, and
        // the caller disposes the returned game.
        var game = new GameTestHost();
        var storage = StorageService.instance!;
        items = made.Select(m => Owned(Gun(m.top), m.quality, m.grade)).ToArray();
        // Progress starts at 12.5 against a target of a million, so the price of a sale shows up
        // as plain progress, far from completing the quest.
        storage.Quests.Items[0] = Brimlow.Game.Tests.Quests.QuestPageTests.Q("quest_earnmoney_medium", 12.5f, "reward_money_x3", 75f, target: 1_000_000f);
        QuestsUI.instance!.RedrawAllQuests();
        foreach (var item in items) storage.Inventory.AddItem(item);
        game.Click("Canvas/Tabs/TabButtonInventory");
        game.RunFrames(10);
        return game;
    }

    /// <summary>
    /// Looked up again at each use, so an assertion after an undo sees the quest now in storage
    /// rather than one held from before.
    /// </summary>
    private static Quest EarnQuest => StorageService.instance!.Quests.Items[0];

    /// <summary>
    /// Finds the cell by reference, not by value, so it is this very item that gets clicked. First
    /// throws when the item has no visible cell, and the closing assertion stops the test before a
    /// sale could hit another item.
    /// </summary>
    private static void Select(GameTestHost game, InventoryItem item)
    {
        var page = InventoryUI.instance!;
        game.Click(page.ViewOf(page.VisibleCells.First(c => ReferenceEquals(c.Item, item)))!.Node.Path);
        Assert.Same(item, OverviewPanel.instance!.Item);
    }

    [Fact]
    public void Undo_gives_back_the_same_item_and_takes_back_exactly_the_money_and_the_quest_progress_and_is_saved()
    {
        using var game = Boot(out var items, (false, 0.3141f, InventoryItem.Types.GradeTag.Stattrak), (false, 0.5f, InventoryItem.Types.GradeTag.Usual));
        var item = items[0];
        var storage = StorageService.instance!;
        // Adding a price to 18.17 and subtracting it again in float arithmetic can miss the start
        // by a last digit; the exact comparison after the undo would show that.
        storage.Player.SetMoney(18.17f);
        float price = item.Price();

        Select(game, item);
        game.Click(Overview + "/ButtonSell");
        Assert.DoesNotContain(item, storage.Inventory.Items);
        Assert.Equal(18.17f + price, storage.Player.Money);
        Assert.Equal(12.5f + price, EarnQuest.Progress);
        var proto = item.Proto();
        string name = proto.item_model.item_name.GetCurrentTranslation() + " | " + proto.paintKit.description_tag.GetCurrentTranslation();
        // The formatted price can carry markup tags, so these are stripped from the expected text
        // before it is compared with the notice.
        Assert.Equal("Sold " + name + " for " + System.Text.RegularExpressions.Regex.Replace(price.FormatCurrency(true, true), "<[^>]+>", ""),
            game.Text(Toast + "/Text"));
        Assert.True(game.IsVisible(Undo));
        Assert.Equal("Undo", game.Text(Undo + "/Label"));

        game.Click(Undo);
        // Single fails both when the item is missing and when the undo put it in twice; the next
        // check requires the same object, not an equal copy.
        var back = storage.Inventory.Items.Single(i => i.Guid == item.Guid);
        Assert.Same(item, back);
        Assert.Equal((0.3141f, InventoryItem.Types.GradeTag.Stattrak), (back.Quality, back.Grade));
        Assert.Equal(18.17f, storage.Player.Money);
        Assert.Equal(12.5f, EarnQuest.Progress);
        Assert.False(game.IsVisible(Toast));
        Assert.Equal(2, InventoryUI.instance!.VisibleCells.Count);
        Assert.Same(item, OverviewPanel.instance!.Item); // selected again, as before the sale

        // saved like any change, with no pause or focus change
        game.RunSeconds(2);
        // Waits for a running save to end before reading, so the records are not read halfway
        // through a write.
        Assert.True(PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10)));
        var read = PersistDataSerializer.ReadAll();
        Assert.Equal(18.17f, read.Player.Money);
        // Matched by Guid and values, since the records read back hold objects of their own.
        Assert.Contains(read.Inventory.Items, i => i.Guid == item.Guid && i.Quality == 0.3141f && i.Grade == item.Grade);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Undo_goes_once_anything_else_changed_and_a_second_sale_takes_the_notice()
    {
        using var game = Boot(out var items, (false, 0.2f, InventoryItem.Types.GradeTag.Usual), (false, 0.4f, InventoryItem.Types.GradeTag.Usual));
        var (first, second) = (items[0], items[1]);
        var storage = StorageService.instance!;

        Select(game, first);
        game.Click(Overview + "/ButtonSell");
        Assert.True(game.IsVisible(Undo));
        storage.Player.AddMoney(-1f); // the money moved on (a crate bought)
        game.RunFrames(2);
        Assert.False(game.IsVisible(Undo));
        // Tries the shortcut as well, because hiding the button alone would not prove that the
        // undo is gone.
        game.PressKey(Key.Z, KeyModifiers.Control);
        Assert.DoesNotContain(first, storage.Inventory.Items);

        // a new sale brings its own notice at once; Ctrl+Z takes back that one
        Select(game, second);
        // Read after the first sale and the deduction of 1, so undoing the second sale must return
        // to this balance and leave the first sale standing.
        float money = storage.Player.Money;
        game.Click(Overview + "/ButtonSell");
        Assert.StartsWith("Sold ", game.Text(Toast + "/Text"));
        game.PressKey(Key.Z, KeyModifiers.Control);
        Assert.Contains(second, storage.Inventory.Items);
        Assert.Equal(money, storage.Player.Money);

        // the notice ends after a few seconds, and its Undo with it
        Select(game, second);
        game.Click(Overview + "/ButtonSell");
        // Runs half a second past the notice's lifetime, so the check does not sit right on the
        // boundary.
        game.RunSeconds(NoticeToast.ACTION_SECONDS + 0.5);
        Assert.False(game.IsVisible(Toast));
        game.PressKey(Key.Z, KeyModifiers.Control);
        Assert.DoesNotContain(second, storage.Inventory.Items);
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData("en", "Press again to sell for ", "Undo")]
    [InlineData("de", "Erneut drücken: verkaufen für ", "Rückgängig")]
    [InlineData("ru", "Нажмите ещё раз: продать за ", "Отменить")]
    public void A_top_tier_item_sold_by_keyboard_asks_once_and_a_click_sells_at_once(string language, string confirm, string undo)
    {
        // The first and third items share one top-tier skin at qualities 0.1 and 0.2: one is sold
        // by keyboard, the other by mouse. The second is not top tier.
        using var game = Boot(out var items, (true, 0.1f, InventoryItem.Types.GradeTag.Usual), (false, 0.1f, InventoryItem.Types.GradeTag.Usual),
            (true, 0.2f, InventoryItem.Types.GradeTag.Usual));
        var (top, common, topToo) = (items[0], items[1], items[2]);
        var storage = StorageService.instance!;
        try
        {
            Localization.Current.CurrentLanguage = language;
            // Raised after the language is set, so that texts are refreshed in the new language
            // before any label is read.
            storage.RaiseLanguageRevalidate();
            game.RunFrames(5);

            Select(game, top);
            var sell = game.Get<Button>(Overview + "/ButtonSell");
            // Tabs until the sell button holds a visible focus, as a keyboard user would reach it.
            // Focus without the visible mark does not end the loop, and the limit of 300 presses
            // turns an unreachable button into a failed assertion instead of an endless loop.
            void FocusSell()
            {
                for (int i = 0; i < 300 && !(game.Input.FocusVisible && ReferenceEquals(game.Input.Focused, sell.Node)); i++) game.PressKey(Key.Tab);
                Assert.Same(sell.Node, game.Input.Focused);
            }
            FocusSell();
            // The first Enter only changes the label to the question and the item stays owned; the
            // second one sells.
            game.PressKey(Key.Enter);
            Assert.Contains(top, storage.Inventory.Items);
            Assert.StartsWith(confirm, game.Text(Overview + "/ButtonSell/Label"));
            game.PressKey(Key.Enter);
            Assert.DoesNotContain(top, storage.Inventory.Items);
            Assert.Equal(undo, game.Text(Undo + "/Label"));
            // the keyboard reaches Undo too
            var undoNode = game.Find(Undo);
            for (int i = 0; i < 300 && !(game.Input.FocusVisible && ReferenceEquals(game.Input.Focused, undoNode)); i++) game.PressKey(Key.Tab);
            Assert.Same(undoNode, game.Input.Focused);
            game.PressKey(Key.Enter);
            Assert.Contains(top, storage.Inventory.Items);
            // The undone item is selected and sold once more with two presses; only the end result
            // is checked here.
            Select(game, top);
            FocusSell();
            game.PressKey(Key.Enter);
            game.PressKey(Key.Enter);
            Assert.DoesNotContain(top, storage.Inventory.Items);

            // a common item sells at the first press
            Select(game, common);
            FocusSell();
            game.PressKey(Key.Enter);
            Assert.DoesNotContain(common, storage.Inventory.Items);

            // the mouse never asks
            Select(game, topToo);
            game.Click(Overview + "/ButtonSell");
            Assert.DoesNotContain(topToo, storage.Inventory.Items);
        }
        finally
        {
            // The language lives in static state, so it is put back even when an assertion fails;
            // otherwise later tests would read texts in the wrong language.
            Localization.Current.CurrentLanguage = "en";
        }
        game.AssertNoExceptions();
    }
}
