/*
 * Drives the inventory and contracts pages of the whole running game, mostly by clicks on node
 * paths, and compares what they show with what StorageService holds. Each test builds its own
 * GameTestHost before it reads the service and page singletons, puts items into storage or a
 * result into its buffer as needed, and then acts through tabs, cells and buttons. Page state is
 * read back from InventoryUI, InventoryContracts, OverviewPanel and the scene nodes. The current
 * language is static state that outlives a host, so a test that switches it sets "en" again in a
 * finally block. Each test closes by asserting that the game met no exceptions.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;

namespace Brimlow.Game.Tests.Inventory;

/// <summary>The inventory and contracts pages in the whole game, driven by clicks.</summary>
[Collection(GameCollection.Name)]
public sealed class InventoryFlowTests
{
    /// <summary>
    /// Node paths from the canvas down. The panel paths are built on the page paths, so a renamed
    /// page node is changed in one place here; paths of single cells are taken from their views
    /// instead.
    /// </summary>
    private const string InventoryPage = "Canvas/Pages/PageInventory";
    private const string ContractsPage = "Canvas/Pages/PageContracts";
    private const string Overview = InventoryPage + "/Body/OverviewPanel";
    private const string Contracts = ContractsPage + "/Body/InventoryContracts";

    /// <summary>
    /// Only builds the item; the caller still has to add it to the inventory. The new Guid keeps
    /// items of the same skin, quality and grade apart.
    /// </summary>
    private static InventoryItem Owned(ItemSkinned skin, float quality, InventoryItem.Types.GradeTag grade = InventoryItem.Types.GradeTag.Usual) =>
        new() { ProtoName = skin.name, Quality = quality, Grade = grade, Guid = Guid.NewGuid().ToString("D") };

    /// <summary>
    /// Sells three items one after another through the overview, checking money, storage, cells,
    /// selection and one tier counter along the way.
    /// </summary>
    [Fact]
    public void Selling_from_the_overview_removes_the_cell_moves_the_selection_and_updates_the_counters_on_any_page()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        // The exact type comparison leaves out classes derived from SkinnedGun. The three skins
        // may differ in tier, so the counts below are computed from them and not fixed.
        var guns = catalogue.ItemsSkinned.Values.Where(s => s.GetType() == typeof(SkinnedGun)).Take(3).ToList();
        // while another page is shown, items arrive the way a taken drop adds them
        foreach (var g in guns) storage.Inventory.AddItem(Owned(g, 0.1f));
        var page = InventoryUI.instance!;
        // The amount label tied to the rarity button of the first gun's tier; the other two guns
        // count in it only if they share that tier.
        var counter = InventoryCounters.instance!.amountLabels.First(l => l.filterFetchable is ButtonFilterRarity r && r.bindRarity.name == guns[0].rarity.name);
        int inTier = guns.Count(g => g.rarity.name == guns[0].rarity.name);
        // No tab has been clicked yet, so this shows that the counter follows additions while its
        // page is not in front.
        Assert.Equal(inTier, counter.Amount);
        Assert.Equal(inTier.ToString(), counter.iconLabel!.textLabel!.PlainText);

        game.Click("Canvas/Tabs/TabButtonInventory");
        Assert.True(game.IsVisible(Overview));
        // A copied list, so its indexes keep meaning the cells from before the sale.
        var cells = page.VisibleCells.ToList();
        Assert.Equal(3, cells.Count);
        // Greater or equal, because different skins can come out at the same price.
        Assert.True(cells[0].Price >= cells[1].Price && cells[1].Price >= cells[2].Price);

        // a click on the last cell selects it; selling it selects the one before
        var last = page.ViewOf(cells[2])!;
        game.Click(last.Node.Path);
        // Compared by reference: the overview must hold the very item of the clicked cell, not an
        // equal one.
        Assert.Same(cells[2].Item, OverviewPanel.instance!.Item);
        Assert.True(last.IsSelectedInUI);
        // Money and price are both read before the sale, because the expected balance is built
        // from them afterwards.
        float money = storage.Player.Money;
        var sold = cells[2].Item;
        float price = sold.Price();
        game.Click(Overview + "/ButtonSell");
        Assert.Equal(money + price, storage.Player.Money);
        Assert.DoesNotContain(sold, storage.Inventory.Items);
        Assert.Equal(2, page.VisibleCells.Count);
        Assert.Same(cells[1].Item, OverviewPanel.instance.Item);
        // The counter drops only when the sold gun was of the counted tier: with two guns in the
        // tier, selling one of them leaves 1, and selling a gun of another tier leaves 2.
        Assert.Equal(inTier - (sold.Proto().rarity.name == guns[0].rarity.name ? 1 : 0), counter.Amount);

        // Two items are left and no cell is clicked in between, so the second sale works only if
        // the first one moved the selection to the remaining item.
        game.Click(Overview + "/ButtonSell");
        game.Click(Overview + "/ButtonSell");
        Assert.Empty(storage.Inventory.Items);
        Assert.False(game.IsVisible(Overview));
        Assert.True(game.IsVisible(InventoryPage + "/Body/InventoryUI/TextEmpty"));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Sends raw pointer input instead of clicks, and measures the drag and the glide after it
    /// separately.
    /// </summary>
    [Fact]
    public void A_drag_of_300_pixels_scrolls_the_inventory_and_glides_on_after_the_flick()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var gun = AssetStorage.instance!.ItemsSkinned.Values.First(s => s.GetType() == typeof(SkinnedGun));
        // Sixty copies of one gun with qualities from 0.01 to 0.60, enough rows for the list to
        // have somewhere to scroll.
        for (int i = 0; i < 60; i++) storage.Inventory.AddItem(Owned(gun, 0.01f * (i + 1)));
        game.Click("Canvas/Tabs/TabButtonInventory");
        game.RunFrames(10);
        var grid = InventoryUI.instance!.containerItems!;
        var content = grid.Content!;
        float start = content.AnchoredPosition.Y;
        // The keys of ActiveViews are item indexes, so the smallest one tells which item the
        // topmost views show.
        int firstBefore = grid.ActiveViews.Keys.Min();

        // The path runs from 150 on one side of the grid's centre to 150 on the other. Moving
        // towards smaller Y makes the content's anchored Y grow.
        var c = grid.Node.WorldRect.Center;
        var from = new System.Numerics.Vector2(c.X, c.Y + 150);
        var to = from - new System.Numerics.Vector2(0, 300);
        // the press, ten moves a frame apart and the release, as the window hands them over
        game.Input.PointerDown(from.X, from.Y);
        // A frame passes between the press and the first move, so the two are not handled in one
        // frame.
        game.RunFrames(1);
        for (int i = 1; i <= 10; i++)
        {
            // Steps of 30 pixels: i = 1 is 30 from the start and i = 10 is the full 300.
            var p = System.Numerics.Vector2.Lerp(from, to, i / 10f);
            game.Input.PointerMove(p.X, p.Y);
            game.RunFrames(1);
        }
        // Taken before the release, so that nothing of the glide is counted as dragging.
        float dragged = content.AnchoredPosition.Y - start;
        game.Input.PointerUp(to.X, to.Y);
        // 300 window pixels are 300 canvas units at the reference size, less the first step that passes the threshold
        Assert.InRange(dragged, 250f, 300f);
        // No input arrives during these frames, so any further movement comes from the list
        // itself.
        game.RunFrames(30);
        Assert.True(content.AnchoredPosition.Y - start > dragged, "the list did not glide on after the flick");
        Assert.True(grid.ActiveViews.Keys.Min() > firstBefore, "the views were not moved on to later rows");
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Looks at the overview area with an empty inventory first, then again after one item has
    /// arrived.
    /// </summary>
    [Fact]
    public void With_nothing_selected_the_overview_area_shows_a_hint_card_that_the_panel_covers_once_an_item_is_there()
    {
        using var game = new GameTestHost();
        const string placeholder = InventoryPage + "/Body/OverviewPlaceholder";
        game.Click("Canvas/Tabs/TabButtonInventory");
        Assert.False(game.IsVisible(Overview));
        Assert.True(game.IsVisible(placeholder));
        Assert.StartsWith("Pick an item", game.Text(placeholder + "/Hint"));
        // Equal rectangles mean that the panel, once shown, covers the card completely.
        Assert.Equal(game.Find(Overview).WorldRect, game.Find(placeholder).WorldRect);

        var gun = AssetStorage.instance!.ItemsSkinned.Values.First(s => s.GetType() == typeof(SkinnedGun));
        StorageService.instance!.Inventory.AddItem(Owned(gun, 0.1f));
        game.RunSeconds(0.5f);
        // Nothing was clicked on the page after the item arrived: its arrival alone brings the
        // panel up.
        Assert.True(game.IsVisible(Overview));
        // the panel is drawn over the card
        Assert.True(game.Find(Overview).SiblingIndex > game.Find(placeholder).SiblingIndex);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Measures the captions in three languages, since word lengths decide both the shared font
    /// size and the button widths.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    public void The_tier_filter_captions_share_one_size_and_fit_their_buttons(string language)
    {
        // text as wide as the desktop font's bold letters
        using var game = new GameTestHost(measurer: new Brimlow.Engine.UI.MonoTextMeasurer { CharWidth = 0.62f });
        try
        {
            // The language is set before the event is raised, so that whatever rereads its text on
            // the event finds the new one.
            Localization.Current.CurrentLanguage = language;
            StorageService.instance!.RaiseLanguageRevalidate();
            game.Click("Canvas/Tabs/TabButtonContracts");
            game.RunFrames(3);
            // Each button is named with a common prefix and its tier. Cutting the prefix off
            // leaves the tier, so "ButtonFilterContractGuns_rare" gives "rare", and the comparison
            // covers the order of the buttons as well.
            var row = game.Find(Contracts + "/FilterContractGuns/Buttons");
            var captions = row.Children.Select(b => b.Find("Caption")!.GetComponent<Brimlow.Engine.UI.Label>()!).ToList();
            // "all" and the tiers that trade up: the top tier and the unusual one never do, so they have no button
            Assert.Equal(["all", "common", "uncommon", "rare", "mythical", "legendary"],
                row.Children.Select(b => b.Name["ButtonFilterContractGuns_".Length..]));
            var all = row.Find("ButtonFilterContractGuns_all")!;
            // Centres are compared to one decimal place, which lets small layout rounding pass.
            Assert.Equal(all.WorldRect.Center.Y, all.Find("Caption")!.WorldRect.Center.Y, 1);
            Assert.Equal(all.WorldRect.Center.X, all.Find("Caption")!.WorldRect.Center.X, 1);
            // The first caption sets the size that the others must match exactly.
            float size = captions[0].ResolvedFontSize;
            Assert.All(captions, c => Assert.Equal(size, c.ResolvedFontSize));
            // Half a unit of slack keeps rounding in the measured width from failing a caption
            // that fits.
            Assert.All(captions, c => Assert.True(c.Layout.Width <= c.Node.Size.X + 0.5f, $"{c.Text} runs past its button"));
            // long names take wider buttons instead of shrinking every caption to the longest one's room
            Assert.True(size >= 20, $"captions at {size}");

            // the type row of the inventory's filter bar: one size too, and no word so long that it shrinks them all
            var types = game.Find(InventoryPage + "/Body/InventoryFilter/FilterSubpanelItemType").Children
                .Select(b => b.Find("Caption")!.GetComponent<Brimlow.Engine.UI.Label>()!).ToList();
            Assert.Equal(6, types.Count);
            var allButton = game.Find(InventoryPage + "/Body/InventoryFilter/ButtonFilterAll");
            Assert.Equal(allButton.WorldRect.Center.Y, allButton.Find("Caption")!.WorldRect.Center.Y, 1);
            Assert.Equal(allButton.WorldRect.Center.X, allButton.Find("Caption")!.WorldRect.Center.X, 1);
            // each group holds what its caption says: SMGs alone, shotguns with the machine guns as "heavy"
            var groups = game.Find(InventoryPage + "/Body/InventoryFilter/FilterSubpanelItemType").Children
                .Select(b => string.Join("+", b.GetComponent<Brimlow.Inventory.ButtonFilterGunType>()!.bindItemTypes.Select(t => t.name))).ToList();
            // A button for several types joins their names with a plus, so "rifle+sniper" is one
            // button and the six entries stand for six buttons in order.
            Assert.Equal(["pistol", "rifle+sniper", "smg", "shotgun+heavy", "knife", "gloves"], groups);
            // The wording is checked in English only; the size and width checks around it hold for
            // all three languages.
            if (language == "en") Assert.Equal(["Pistols", "Long guns", "SMGs", "Heavy", "Knives", "Gloves"], types.Select(t => t.Text));
            Assert.All(types, c => Assert.Equal(types[0].ResolvedFontSize, c.ResolvedFontSize));
            Assert.All(types, c => Assert.True(c.Layout.Width <= c.Node.Size.X + 0.5f, $"{c.Text} runs past its button"));
            Assert.True(types[0].ResolvedFontSize >= 20, $"type captions at {types[0].ResolvedFontSize}");
        }
        finally
        {
            // Runs even when an assertion above fails; otherwise tests that run later would read
            // the wrong language.
            Localization.Current.CurrentLanguage = "en";
        }
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Neither tab is opened here: the captions must be rewritten on pages that were never shown.
    /// </summary>
    [Fact]
    public void A_language_change_rewrites_the_fixed_captions_of_both_pages()
    {
        using var game = new GameTestHost();
        try
        {
            Localization.Current.CurrentLanguage = "de";
            StorageService.instance!.RaiseLanguageRevalidate();
            game.RunFrames(2);
            Assert.Equal("Tauschvertrag", game.Text(Contracts + "/MixPanel/Title"));
            Assert.Equal("Leeren", game.Text(Contracts + "/MixPanel/ButtonClearMixTable/Label"));
            Assert.Equal("Vertrag unterschreiben", game.Text(Contracts + "/MixPanel/ButtonMixContract/Label"));
            Assert.Equal("Alle", game.Text(Contracts + "/FilterContractGuns/Buttons/ButtonFilterContractGuns_all/Caption"));
            // Only the beginning is compared, so the rest of the sentence can change without
            // touching this test. On this page the text sits in a child node, on the contracts
            // page in the label node itself.
            Assert.StartsWith("Hier ist noch nichts", game.Text(InventoryPage + "/Body/InventoryUI/TextEmpty/Text"));
            Assert.StartsWith("Hier gibt es nichts", game.Text(Contracts + "/List/TextEmpty"));
        }
        finally
        {
            Localization.Current.CurrentLanguage = "en";
        }
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Switches to German with one item on the mix table and the list scrolled, then checks that
    /// only the texts changed.
    /// </summary>
    [Fact]
    public void A_language_change_rewrites_the_names_of_the_contract_cells_on_screen_and_keeps_the_cells_the_mix_and_the_scroll()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        // Reads the translations at the moment of the call, so the same skin gives different
        // results before and after a language switch.
        string Names(ItemSkinned s) => s.item_model.item_name.GetCurrentTranslation() + "|" + s.paintKit.description_tag.GetCurrentTranslation();
        var tradeable = catalogue.ItemsSkinned.Values.Where(s => s.hasContracts && s.rarity.nextRarity != null).ToList();
        // Has to be filled while English is current, as it is what the German names are compared
        // with.
        var english = tradeable.ToDictionary(s => s, Names);
        try
        {
            // German is switched on only to find the skins whose names differ. No event is raised,
            // and the query is run to its end by ToList before English returns.
            Localization.Current.CurrentLanguage = "de";
            // of one tier, so all of them stay listed after one is placed
            var translated = tradeable.Where(s => Names(s) != english[s]).GroupBy(s => s.rarity.name).MaxBy(g => g.Count())!.ToList();
            // Back to English before the page is opened, so that the switch further down is a real
            // change for the cells on screen.
            Localization.Current.CurrentLanguage = "en";
            Assert.NotEmpty(translated);
            // more cells than the screen holds, every one with names that differ in German
            for (int k = 0; k < 60; k++) storage.Inventory.AddItem(Owned(translated[k % translated.Count], 0.01f + 0.016f * k));

            game.Click("Canvas/Tabs/TabButtonContracts");
            var contracts = InventoryContracts.instance!;
            // The first listed cell goes to the mix table by a click; the list is copied only
            // after that, so it no longer holds this cell.
            var placed = contracts.ListedCells[0];
            game.Click(contracts.ViewOf(placed)!.Node.Path);
            var cells = contracts.ListedCells.ToList();
            var content = contracts.scrollInventory!.Content!;
            // Scrolls by setting the position directly. The value to compare is read a second
            // later, since the scroll view may still adjust it.
            content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, 400f);
            game.RunSeconds(1);
            float scrolled = content.AnchoredPosition.Y;
            // Without a real scroll offset, the later equality would also hold for a list that had
            // jumped back to the top.
            Assert.True(scrolled > 100f);

            Localization.Current.CurrentLanguage = "de";
            storage.RaiseLanguageRevalidate();
            game.RunFrames(2);

            Assert.Equal(cells, contracts.ListedCells); // the very cells, in the same order
            // Single fails unless exactly one item is on the table, and returns it for the
            // reference comparison.
            Assert.Same(placed, Assert.Single(contracts.itemsForMix));
            Assert.Same(placed, contracts.boxMixContent!.slots[0].Cell);
            Assert.Equal(scrolled, content.AnchoredPosition.Y);
            // Guards the loop below, which would pass without checking anything if no views were
            // loaded.
            Assert.NotEmpty(contracts.LoadedViews);
            foreach (var view in contracts.LoadedViews)
            {
                var proto = view.Cell!.Proto;
                Assert.Equal(proto.item_model.item_name.GetCurrentTranslation(), view.gunAva!.textModel!.Text);
                Assert.Equal(proto.paintKit.description_tag.GetCurrentTranslation(), view.gunAva.textPaint!.Text);
                // Shows that the names really differ from the English ones, so labels left
                // untouched could not pass.
                Assert.NotEqual(english[proto], Names(proto));
            }
        }
        finally
        {
            Localization.Current.CurrentLanguage = "en";
        }
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Owns one StatTrak and one usual item of the same skin, so that the grade alone decides what
    /// stays listed.
    /// </summary>
    [Fact]
    public void The_empty_list_says_why_when_the_table_holds_the_only_item_of_its_grade()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        // The skin needs a next tier and contracts to be listed at all, and StatTrak support for
        // the special grade.
        var skin = AssetStorage.instance!.ItemsSkinned.Values.First(s => s.hasContracts && s.hasStatTrak && s.rarity.nextRarity != null);
        var statTrak = Owned(skin, 0.2f, InventoryItem.Types.GradeTag.Stattrak);
        storage.Inventory.AddItem(statTrak);
        storage.Inventory.AddItem(Owned(skin, 0.4f));
        game.Click("Canvas/Tabs/TabButtonContracts");
        var contracts = InventoryContracts.instance!;
        const string empty = Contracts + "/List/TextEmpty";
        Assert.False(game.IsVisible(empty));

        // the StatTrak item on the table hides the usual one: the label says so, not that nothing was collected
        game.Click(contracts.ViewOf(contracts.ListedCells.First(c => c.Item == statTrak))!.Node.Path);
        // The StatTrak cell has moved to the table and the usual one does not match its grade, so
        // nothing is left to list.
        Assert.Empty(contracts.ListedCells);
        Assert.True(game.IsVisible(empty));
        Assert.Equal(Translations.Translate("Contracts/EmptyMatching"), game.Text(empty));

        // with no item at all the first-time text comes back
        game.Click(Contracts + "/MixPanel/ButtonClearMixTable");
        // Goes over a copy, because RemoveItem changes the list being walked.
        foreach (var item in storage.Inventory.Items.ToList()) storage.Inventory.RemoveItem(item);
        game.RunFrames(2);
        Assert.True(game.IsVisible(empty));
        Assert.Equal(Translations.Translate("Contracts/Empty"), game.Text(empty));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Plays a whole trade: ten clicks fill the table, the mix button makes the result, and the
    /// popup hands it over.
    /// </summary>
    [Fact]
    public void Ten_items_placed_by_clicks_trade_up_into_one_of_the_next_tier_shown_in_the_popup()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        // a usual collection with tradeable items of a tier whose next tier it also holds
        var (source, next) = catalogue.Collections.Values.Where(c => c.GetType() == typeof(CollectionUsual))
            .SelectMany(c => c.items.Where(i => i.hasContracts && i.rarity.nextRarity != null && c.items.Any(n => n.rarity.name == i.rarity.nextRarity!.name))
                .Select(i => (i, i.rarity.nextRarity!)))
            .First();
        // Qualities run from 0.03 to 0.66 in steps of 0.07. Their sum is 3.45, so the result is
        // expected at 0.345.
        var ten = Enumerable.Range(0, 10).Select(k => Owned(source, 0.03f + 0.07f * k)).ToList();
        foreach (var item in ten) storage.Inventory.AddItem(item);
        // An item of another tier, which must leave the list once a tier is on the table and must
        // still be owned after the trade.
        var other = catalogue.ItemsSkinned.Values.First(s => s.hasContracts && s.rarity.name != source.rarity.name);
        var stranger = Owned(other, 0.5f);
        storage.Inventory.AddItem(stranger);

        game.Click("Canvas/Tabs/TabButtonContracts");
        var contracts = InventoryContracts.instance!;
        // Ten of the source skin and the stranger: with an empty table every tier is listed.
        Assert.Equal(11, contracts.ListedCells.Count);
        Assert.Equal("0 / 10", game.Text(Contracts + "/MixPanel/MixPlacedCounter"));
        Assert.False(game.Get<Brimlow.Engine.UI.Button>(Contracts + "/MixPanel/ButtonMixContract").Interactable);

        for (int k = 0; k < 10; k++)
        {
            // Looked up anew each round, because a placed cell leaves the list and the remaining
            // ones move up.
            var cell = contracts.ListedCells.First(c => c.Item.ProtoName == source.name);
            var view = contracts.ViewOf(cell)!;
            game.Click(view.Node.Path);
        }
        Assert.Equal(10, contracts.itemsForMix.Count);
        Assert.Equal("10 / 10", game.Text(Contracts + "/MixPanel/MixPlacedCounter"));
        Assert.DoesNotContain(contracts.ListedCells, c => c.Item.ProtoName == other.name);

        game.Click(Contracts + "/MixPanel/ButtonMixContract");
        // The result waits in this buffer and is not in the inventory until it is taken from the
        // popup.
        var result = storage.Contracts.BufferItem;
        Assert.NotNull(result);
        Assert.Equal(next.name, result.Proto().rarity.name);
        Assert.Equal(ten.Sum(i => i.Quality) / 10f, result.Quality, 5);
        Assert.Equal("0 / 10", game.Text(Contracts + "/MixPanel/MixPlacedCounter"));
        Assert.True(game.IsVisible(ContractsPage + "/DropLootPopup/Panel"));
        Assert.All(ten, i => Assert.DoesNotContain(i, storage.Inventory.Items));
        // The inventory page must have dropped the ten cells too, though it is not the page being
        // shown.
        Assert.All(ten, i => Assert.Null(InventoryUI.instance!.CellOf(i)));

        game.Click(ContractsPage + "/DropLootPopup/Panel/ButtonTake");
        game.RunFrames(30);
        Assert.Null(storage.Contracts.BufferItem);
        Assert.Equal(50f, storage.Player.Exp);
        // The order matters here: the stranger was there first, and the taken result is added at
        // the end.
        Assert.Equal([stranger, result], storage.Inventory.Items);
        Assert.NotNull(InventoryUI.instance!.CellOf(result));
        Assert.False(game.IsVisible(ContractsPage + "/DropLootPopup/Panel"));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Plants a pending result in storage instead of trading for one, saves, and loads the scene
    /// again in the same host to act as a restart.
    /// </summary>
    [Fact]
    public void A_pending_result_is_shown_again_after_a_restart_without_sound_and_taking_it_pays_the_experience()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var skin = AssetStorage.instance!.ItemsSkinned.Values.First(s => s.hasContracts);
        var pending = Owned(skin, 0.25f);
        storage.Contracts.BufferItem = pending;
        storage.Contracts.LastExpForTrade = 50f;
        // Must come before the scene is loaded again, since the new start-up can only restore what
        // was saved.
        PersistDataSerializer.Save();

        game.Host.Scenes.LoadSceneNow(Brimlow.Scene.GameScene.GameSceneName);
        Assert.True(game.WaitForStartUp());
        var popup = game.Get<Brimlow.Crates.DropLootPopup>(ContractsPage + "/DropLootPopup");
        Assert.True(popup.IsVisible());
        Assert.Null(popup.LastDropSound);
        // Compared by Guid, as an item restored from the save need not be the same object.
        Assert.Equal(pending.Guid, popup.DroppedItem!.Guid);
        Assert.True(game.Find("Canvas/Tabs/TabButtonContracts/NotifyMark").ActiveSelf);

        game.Click("Canvas/Tabs/TabButtonContracts");
        game.Click(ContractsPage + "/DropLootPopup/Panel/ButtonTake");
        game.RunFrames(30);
        // Fetched again because the scene was reloaded; the earlier reference dates from before
        // the restart.
        storage = StorageService.instance!;
        Assert.Null(storage.Contracts.BufferItem);
        Assert.Equal(50f, storage.Player.Exp);
        Assert.Contains(storage.Inventory.Items, i => i.Guid == pending.Guid);
        Assert.False(game.Find("Canvas/Tabs/TabButtonContracts/NotifyMark").ActiveSelf);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Fills the list with 600 items and checks at the top, at the bottom and after filtering that
    /// few views exist and that each shows the cell of its index.
    /// </summary>
    [Fact]
    public void Only_the_cells_on_screen_have_views_and_scrolling_binds_the_right_cells()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var skins = AssetStorage.instance!.ItemsSkinned.Values.ToList();
        for (int i = 0; i < 600; i++) storage.Inventory.AddItem(Owned(skins[i % skins.Count], (i % 100) / 100f));
        game.Click("Canvas/Tabs/TabButtonInventory");
        var page = InventoryUI.instance!;
        var grid = page.containerItems!;
        Assert.Equal(600, grid.Count);

        // ActiveViews maps an index in VisibleCells to a node, and each node must be bound to
        // exactly that cell. The range of 3 to 30 allows for different row counts but fails if
        // views were made for the whole list.
        void AssertBound()
        {
            Assert.InRange(grid.ActiveViews.Count, 3, 30);
            foreach (var (index, node) in grid.ActiveViews)
                Assert.Same(page.VisibleCells[index], node.GetComponent<InventoryItemUI>()!.Cell);
        }
        AssertBound();
        Assert.Contains(0, grid.ActiveViews.Keys);

        // Wheels down until the position reaches 0, the bottom. The limit of 500 turns a list that
        // never gets there into a failed assertion below instead of an endless loop.
        for (int k = 0; k < 500 && grid.scroll!.VerticalNormalizedPosition > 0.0001f; k++) game.Scroll(InventoryPage + "/Body/InventoryUI/ScrollInventory", -5);
        game.RunFrames(120);
        AssertBound();
        // 599 is the last index of 600 items, so the end of the list is really on screen and its
        // start has been released.
        Assert.Contains(599, grid.ActiveViews.Keys);
        Assert.DoesNotContain(0, grid.ActiveViews.Keys);
        // Counts all the views under the content after a full scroll. A small number shows that
        // they are reused and not added row by row.
        int viewsMade = grid.Content!.Children.Count;
        Assert.True(viewsMade <= 36, "views made: " + viewsMade);

        // a click on a scrolled-in cell selects that cell
        var (lastIndex, lastNode) = grid.ActiveViews.MaxBy(kv => kv.Key);
        game.Click(lastNode.Path);
        Assert.Same(page.VisibleCells[lastIndex].Item, OverviewPanel.instance!.Item);

        // a filter starts the narrowed list from the top
        var tier = page.VisibleCells[0].Proto!.rarity;
        // The tier comes from a cell in the list, so the filter is certain to leave something to
        // show.
        InventoryFilter.instance!.FilterByRarity(tier);
        game.RunFrames(1);
        AssertBound();
        Assert.Contains(0, grid.ActiveViews.Keys);
        Assert.All(page.VisibleCells, c => Assert.Equal(tier.name, c.RarityName));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// The third value is the expected crate hint; null means that it is taken from the translation
    /// table of the language.
    /// </summary>
    [Theory]
    [InlineData("en", "No items match this filter.", "Nothing here yet. Open a crate to get your first skin!")]
    [InlineData("de", "Keine Gegenstände passen zu diesem Filter.", null)]
    [InlineData("ru", "Ни один предмет не подходит под этот фильтр.", null)]
    public void A_filter_that_hides_every_owned_item_says_so_instead_of_asking_for_a_crate(string language, string filtered, string? none)
    {
        using var game = new GameTestHost();
        try
        {
            Localization.Current.CurrentLanguage = language;
            StorageService.instance!.RaiseLanguageRevalidate();
            // A pistol, so that the knife filter clicked below hides the only item owned.
            var pistol = AssetStorage.instance!.ItemsSkinned.Values.First(s => s.item_model.type.name == "pistol");
            var item = new InventoryItem { ProtoName = pistol.name, Quality = 0.2f, Grade = InventoryItem.Types.GradeTag.Usual, Guid = Guid.NewGuid().ToString("D") };
            StorageService.instance!.Inventory.AddItem(item);
            game.Click("Canvas/Tabs/TabButtonInventory");
            game.Click(InventoryPage + "/Body/InventoryFilter/FilterSubpanelItemType/ButtonFilterGunType_knife");
            game.RunFrames(2);
            const string empty = InventoryPage + "/Body/InventoryUI/TextEmpty";
            Assert.True(game.IsVisible(empty));
            Assert.Equal(filtered, game.Text(empty + "/Text"));

            // nothing owned at all: the crate hint
            StorageService.instance!.Inventory.RemoveItem(item);
            // The knife filter is still on, so the crate hint must win over the filter text once
            // nothing is owned.
            game.RunFrames(2);
            Assert.True(game.IsVisible(empty));
            Assert.Equal(none ?? Translations.Translate("Inventory/Empty"), game.Text(empty + "/Text"));
            // Makes sure that the two texts differ, as a table with the same words for both would
            // otherwise pass.
            Assert.NotEqual(filtered, game.Text(empty + "/Text"));
            game.AssertNoExceptions();
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
    }
}
