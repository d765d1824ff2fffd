/*
 * Drives the inventory page through a fixture and checks which item cells it shows, in what order,
 * which item the overview panel holds and when the empty label is up. A test registers definitions
 * with Add and places owned items with Own, then calls Start, after which the page shows them.
 * Later changes go through the storage's inventory, the filter, the buttons or the panel's Sell,
 * and the outcome is read back through Visible, Overview and EmptyLabel. Two table-driven tests
 * feed plain values to the visibility rule and to the name builder.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Inventory;
using static Brimlow.Game.Tests.Inventory.InventoryFixture;
using Grade = Brimlow.Schemas.InventoryItem.Types.GradeTag;

namespace Brimlow.Game.Tests.Inventory;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// classes in the same collection.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class InventoryPageTests
{
    [Fact]
    public void Equal_prices_show_the_item_added_later_first_and_the_initial_fill_reverses_the_comparer_within_a_price()
    {
        using var f = new InventoryFixture();
        var gun = f.Add(Gun("gun", Common, 10f));
        var dear = f.Add(Gun("dear", Rare, 50f));
        // same wear class, so the same price; the comparer puts the higher quality first
        var low = f.Own(gun, 0.05f, guid: "a");
        var high = f.Own(gun, 0.15f, guid: "b");
        var top = f.Own(dear, 0.1f);
        f.Start();
        // The dear item costs 50 and leads. The other two cost 10 each; the comparer alone would
        // give high before low, and the initial fill turns that round.
        Assert.Equal([top, low, high], f.Visible());

        var later = Item(gun, 0.1f);
        f.Storage.Inventory.AddItem(later);
        // In quality 0.1 lies between 0.05 and 0.15, yet the new item lands ahead of both: an
        // added item goes to the front of its price group and is not sorted into it.
        Assert.Equal([top, later, low, high], f.Visible());
        var cheap = Item(gun, 0.9f); // battle-scarred: cheaper, goes last
        f.Storage.Inventory.AddItem(cheap);
        Assert.Equal(cheap, f.Visible()[^1]);
    }

    [Fact]
    public void A_rebuild_keeps_the_order_through_equal_prices_and_equal_items_get_one_cell_and_a_language_change_keeps_the_list()
    {
        using var f = new InventoryFixture();
        var gun = f.Add(Gun("gun", Common, 10f));
        var dear = f.Add(Gun("dear", Rare, 50f));
        // "b" is owned before "a", so the order expected below cannot come from the order of
        // adding.
        var second = f.Own(gun, 0.1f, guid: "b");
        var first = f.Own(gun, 0.1f, guid: "a"); // same price and wear: identities ascending
        var worn = f.Own(gun, 0.15f, guid: "0"); // same price, more wear: after both
        var graded = f.Own(gun, 0.1f, Grade.Stattrak, guid: "s"); // five times 10: the price of the dear one
        var dearOne = f.Own(dear, 0.1f, guid: "d");
        // This goes straight into the owned list. Six entries then give five cells and one
        // warning, because the second "d" finds that an equal item already has a cell.
        f.Owned.Add(Item(dear, 0.1f, guid: "d")); // equal to the dear one by value
        f.Start();
        // The prices are 50, 50, 10, 10, 10. Wear decides before identity: worn has the lowest
        // guid, "0", and still comes last.
        List<InventoryItem> expected = [dearOne, graded, first, second, worn];
        Assert.Equal(expected, f.Visible());
        Assert.Equal(1, f.Count(LogKind.Warning, "already has a cell"));

        f.Page.RebuildInventory();
        Assert.Equal(expected, f.Visible());
        f.Page.SetSelectedItem(f.Page.CellOf(worn)!);
        // The copy freezes the sequence; comparing the live collection with itself would pass
        // whatever the language change did.
        var cells = f.Page.itemsUIOrderByPrice.ToList();

        // the order does not depend on the language: the same cells and the same selection after a change
        f.Storage.RaiseLanguageRevalidate();
        Assert.Equal(cells, f.Page.itemsUIOrderByPrice);
        Assert.Same(worn, f.Overview.Item);
        Assert.Same(f.Page.CellOf(worn), f.Page.Selected);
    }

    [Fact]
    public void Selling_the_last_visible_cell_selects_the_one_before_and_selling_the_only_one_hides_the_panel()
    {
        using var f = new InventoryFixture();
        var a = f.Own(f.Add(Gun("a", Common, 30f)));
        var b = f.Own(f.Add(Gun("b", Common, 20f)));
        var c = f.Own(f.Add(Gun("c", Common, 10f)));
        var r = f.Own(f.Add(Gun("r", Rare, 5f)));
        f.Start();
        // Nothing has been selected by hand, so Start itself picks the first visible item, the
        // dearest.
        Assert.Same(a, f.Overview.Item);

        // By price the cells are a 30, b 20, c 10, r 5. Nothing follows r, so after its sale the
        // selection falls back to c.
        f.Page.SetSelectedItem(f.Page.CellOf(r)!);
        float money = f.Storage.Player.Money;
        f.Overview.Sell();
        Assert.Equal(money + r.Price(), f.Storage.Player.Money);
        Assert.DoesNotContain(r, f.Storage.Inventory.Items);
        Assert.Same(c, f.Overview.Item);

        // a middle cell: the next one moves into its place
        f.Page.SetSelectedItem(f.Page.CellOf(b)!);
        f.Overview.Sell();
        Assert.Same(c, f.Overview.Item);

        f.Filter.FilterByRarity(Common);
        // The type filter replaces the tier filter set just before. No knife is owned, so the
        // panel empties although a and c are still in the inventory.
        f.Filter.FilterByItemType([Knife.name]);
        Assert.Null(f.Overview.Item);
        Assert.True(f.EmptyLabel.ActiveSelf);
        f.Filter.FilterAll();
        f.Page.SetSelectedItem(f.Page.CellOf(c)!);
        // The first sale removes c, the last cell, which moves the selection to a; the second sale
        // then sells a without a new selection.
        f.Overview.Sell();
        f.Overview.Sell();
        Assert.Empty(f.Storage.Inventory.Items);
        Assert.Null(f.Overview.Item);
        Assert.True(f.EmptyLabel.ActiveSelf);

        // selling with nothing shown does nothing
        money = f.Storage.Player.Money;
        f.Overview.Sell();
        Assert.Equal(money, f.Storage.Player.Money);
    }

    [Fact]
    public void An_empty_inventory_shows_the_label_and_hides_the_panel_until_an_item_arrives()
    {
        using var f = new InventoryFixture();
        var gun = f.Add(Gun("gun", Common, 3f));
        f.Start();
        Assert.True(f.EmptyLabel.ActiveSelf);
        Assert.Null(f.Overview.Item);

        var item = Item(gun);
        f.Storage.Inventory.AddItem(item);
        Assert.False(f.EmptyLabel.ActiveSelf);
        // The first item to arrive is selected without a click.
        Assert.Same(item, f.Overview.Item);
    }

    [Fact]
    public void Removing_a_cell_the_filter_hid_keeps_the_selection_visible_and_the_label_honest()
    {
        using var f = new InventoryFixture();
        var r1 = f.Own(f.Add(Gun("r1", Rare, 40f)));
        var c1 = f.Own(f.Add(Gun("c1", Common, 30f)));
        var r2 = f.Own(f.Add(Gun("r2", Rare, 20f)));
        f.Start();
        f.Filter.FilterByRarity(Rare);
        f.Page.SetSelectedItem(f.Page.CellOf(r2)!);

        // By price c1 sits between r1 and r2, but its cell is hidden. Its removal must leave the
        // selection on r2 and not move it to a neighbour.
        f.Storage.Inventory.RemoveItem(c1);
        Assert.Same(r2, f.Overview.Item);
        Assert.True(f.Page.Selected!.IsShown);
        Assert.False(f.EmptyLabel.ActiveSelf);

        // nothing visible under a filter: removing a hidden cell leaves the label up and nothing selected
        var c2 = Item(f.Add(Gun("c2", Common, 1f)));
        // The definition of c2 was added after Start, so the catalogue is loaded again before an
        // item that refers to it enters the inventory.
        f.Catalogue.LoadNow(f.Catalog);
        f.Storage.Inventory.AddItem(c2);
        f.Filter.FilterByItemType([Knife.name]);
        Assert.True(f.EmptyLabel.ActiveSelf);
        f.Storage.Inventory.RemoveItem(c2);
        Assert.True(f.EmptyLabel.ActiveSelf);
        Assert.Null(f.Overview.Item);
        // The price-ordered list holds hidden cells too: the knife filter shows neither r1 nor r2,
        // yet both are still in it.
        Assert.Equal([r1, r2], f.Page.itemsUIOrderByPrice.Select(c => c.Item));
    }

    [Fact]
    public void A_tier_filter_then_a_type_filter_shows_only_the_type_and_lights_only_the_type_button()
    {
        using var f = new InventoryFixture();
        var rareRifle = f.Own(f.Add(Gun("rr", Rare, 40f, Rifle)));
        var rarePistol = f.Own(f.Add(Gun("rp", Rare, 30f, Pistol)));
        var commonRifle = f.Own(f.Add(Gun("cr", Common, 20f, Rifle)));
        f.Start();
        // The handlers are attached after Start, so the log begins with the first press.
        var events = new List<string>();
        f.Filter.OnFilterRarity += r => events.Add("tier:" + (r?.name ?? "none"));
        // A null list is logged as "none", while an empty list would give "type:" with nothing
        // after it, so the two can be told apart.
        f.Filter.OnFilterItemTypes += t => events.Add("type:" + (t == null ? "none" : string.Join(",", t)));
        f.Filter.OnFilterAll += all => events.Add("all:" + all);

        f.RareButton.Press();
        Assert.Equal([rareRifle, rarePistol], f.Visible());
        Assert.True(f.RareButton.button!.IsSelected);
        // The order matters: the other kind of filter is cleared first, then the new one is
        // announced, and the overall state comes last.
        Assert.Equal(["type:none", "tier:rare", "all:False"], events);

        events.Clear();
        f.RifleButton.Press();
        // The common rifle is back, which shows that the tier filter was dropped; with both
        // filters in force only the rare rifle would remain.
        Assert.Equal([rareRifle, commonRifle], f.Visible());
        Assert.False(f.RareButton.button.IsSelected);
        Assert.True(f.RifleButton.button!.IsSelected);
        Assert.Equal(["tier:none", "type:rifle", "all:False"], events);
        Assert.Same(rareRifle, f.Overview.Item);

        // an equal list that is not the button's own object does not light it
        f.Filter.FilterByItemType([Rifle.name]);
        Assert.False(f.RifleButton.button.IsSelected);

        events.Clear();
        f.Filter.FilterAll();
        Assert.Equal(3, f.Visible().Count);
        Assert.Equal(["tier:none", "type:none", "all:True"], events);

        // switching the button set keeps the filter
        f.RifleButton.Press();
        f.Filter.SwitchFilterType();
        Assert.Equal(FilterOption.Rarity, f.Filter.SelectedFilterOption);
        Assert.Equal([rareRifle, commonRifle], f.Visible());
    }

    /// <summary>
    /// A null tier or type list means no filter of that kind, whereas an empty list is an active
    /// filter that no type matches, as the last row shows.
    /// </summary>
    public static TheoryData<string?, string?, string, string, bool> VisibilityCases => new()
    {
        // active tier, active types ("a,b"), item tier, item type, visible
        { null, null, "rare", "rifle", true },
        { "rare", null, "rare", "pistol", true },
        { "rare", null, "common", "rifle", false },
        { null, "rifle,smg", "common", "smg", true },
        { null, "rifle,smg", "common", "pistol", false },
        { null, "", "common", "rifle", false },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void ShouldItemBeVisible_follows_the_active_filter(string? tier, string? types, string itemTier, string itemType, bool visible)
    {
        using var f = new InventoryFixture().Start();
        // The active and the tested tiers and types are separate new objects, so a match cannot
        // rest on object identity.
        if (tier != null) f.Filter.FilterByRarity(new Rarity { name = tier });
        // RemoveEmptyEntries turns "" into an empty list; without it the list would hold one empty
        // name.
        if (types != null) f.Filter.FilterByItemType(types.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList());
        Assert.Equal(visible, f.Filter.ShouldItemBeVisible(new Rarity { name = itemTier }, new ItemType { name = itemType }));
    }

    [Theory]
    [InlineData(typeof(SkinnedKnife), "\u2605 Edge")]
    [InlineData(typeof(SkinnedGloves), "\u2605 Edge")]
    [InlineData(typeof(SkinnedGun), "Edge")]
    [InlineData(typeof(SpecialKnife), "Edge")]
    public void Knife_and_glove_names_start_with_a_star_by_exact_class(Type itemClass, string expected) =>
        Assert.Equal(expected, OverviewPanel.GetConstructedName("Edge", itemClass));

    /// <summary>
    /// Derives from SkinnedKnife, yet its case above expects no star, so a check that also accepts
    /// subclasses would fail there.
    /// </summary>
    private sealed class SpecialKnife : SkinnedKnife { }

    [Fact]
    public void Counters_follow_every_inventory_change()
    {
        using var f = new InventoryFixture();
        var rifle = f.Add(Gun("rifle", Common, 10.5f, Rifle));
        var pistol = f.Add(Gun("pistol", Common, 99f, Pistol));
        f.Own(rifle);
        f.Own(pistol);
        f.Start();
        Assert.Equal(1, f.RifleAmount.Amount);
        // The pistol's 99 is left out of the rifle total.
        Assert.Equal(10.5f, f.RiflePrice.Total);

        var more = Item(rifle, 0.3f); // minimal wear: 0.8 of the price
        f.Storage.Inventory.AddItem(more);
        Assert.Equal(2, f.RifleAmount.Amount);
        // 10.5 + 8.4 = 18.9, so the total uses the price after wear and not the catalogue price.
        Assert.Equal(10.5f + 10.5f * 0.8f, f.RiflePrice.Total);
        // The counter must agree with the number of items that the button's own filter yields.
        Assert.Equal(f.RifleButton.GetFilteredItems().Count, f.RifleAmount.Amount);

        f.Storage.Inventory.RemoveItem(more);
        Assert.Equal(1, f.RifleAmount.Amount);
    }
}
