/*
 * Checks contract trading, where ten placed items of one tier and grade are given up for one item
 * of the next tier. A test fills an InventoryFixture with skins, collections and owned items,
 * calls Start, then presses cells on f.Contracts and trades through its Mix. Where the choice of
 * candidate itself matters, ContractMix.Mix is called directly with a plain list of items. A
 * PickRandom supplies the draws and records the ranges asked for, so a test can see how many
 * candidates there were. A finished trade leaves its result in Storage.Contracts.BufferItem, which
 * must be empty before the next one.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Game.Tests.Harness;
using Brimlow.Inventory;
using Grade = Brimlow.Schemas.InventoryItem.Types.GradeTag;
using static Brimlow.Game.Tests.Inventory.InventoryFixture;

namespace Brimlow.Game.Tests.Inventory;

[Collection(GameCollection.Name)]
public sealed class ContractsTests
{
    /// <summary>Ten common guns of one collection whose next tier holds one rare gun.</summary>
    private static (InventoryFixture F, List<InventoryItem> Ten, ItemSkinned Result) TenCommons(IRandomSource? random = null, Grade grade = Grade.Usual)
    {
        var f = new InventoryFixture(random);
        var common = f.Add(Gun("common", Common, 1f));
        var result = f.Add(Gun("result", Rare, 5f));
        f.Collection<CollectionUsual>("col", common, result);
        var ten = new List<InventoryItem>();
        // Qualities run from 0.05 to 0.50 and average about 0.275, which no single input has, so a
        // result that copied one input's quality would be noticed.
        for (int i = 0; i < 10; i++) ten.Add(f.Own(common, 0.05f * (i + 1), grade));
        f.Start();
        // The caller owns the fixture and must dispose it. A deconstruction cannot be declared
        // with using, hence the extra "using var _f = f" in the tests that call this.
        return (f, ten, result);
    }

    [Fact]
    public void Souvenirs_and_items_that_do_not_trade_up_are_never_listed()
    {
        using var f = new InventoryFixture();
        var gun = f.Add(Gun("gun", Common, 1f));
        var fixedGun = f.Add(Gun("fixed", Common, 1f, contracts: false));
        var top = f.Add(Gun("top", Mythical, 1f)); // the top tier has nothing to trade up into
        var usual = f.Own(gun);
        var stat = f.Own(gun, grade: Grade.Stattrak);
        f.Own(gun, grade: Grade.Souvenir);
        f.Own(fixedGun);
        f.Own(top);
        f.Start();
        // Five are owned and two listed. The other three each fall to a different rule: the
        // Souvenir grade, the skin's contracts flag and the top tier.
        Assert.Equal(2, f.Listed().Count);
        Assert.Contains(usual, f.Listed());
        Assert.Contains(stat, f.Listed());

        f.Storage.Inventory.AddItem(Item(gun, grade: Grade.Souvenir));
        f.Storage.Inventory.RemoveItem(f.Owned[3]); // never listed: ignored
        Assert.Equal(2, f.Listed().Count);
        // The inventory page has no such rule and counts every owned item: 5 + 1 added - 1 removed
        // = 5.
        Assert.Equal(5, f.Page.itemsUIOrderByPrice.Count);
    }

    [Fact]
    public void The_first_placed_item_narrows_the_list_to_its_tier_and_grade_and_the_rest_cannot_be_placed()
    {
        using var f = new InventoryFixture();
        var common = f.Add(Gun("common", Common, 1f));
        var rare = f.Add(Gun("rare", Rare, 5f));
        var first = f.Own(common);
        var sameTier = f.Own(common, 0.3f);
        var otherGrade = f.Own(common, grade: Grade.Stattrak);
        var otherTier = f.Own(rare);
        f.Start();
        int mixChanges = 0;
        f.Contracts.OnMixSetChanged += () => mixChanges++;

        Assert.True(f.Contracts.HandlePress(f.CellOf(first)));
        Assert.Equal(Common.name, f.Contracts.filterRarity?.name);
        Assert.Equal(Grade.Usual, f.Contracts.GetMixGrade());
        // Of the four owned items, one is on the table, one has another grade and one another
        // tier, which leaves only sameTier.
        Assert.Equal([sameTier], f.Listed());
        Assert.Equal(ContractPlacement.Mix, f.CellOf(first).Placement);
        Assert.Equal(ContractPlacement.Hidden, f.CellOf(otherTier).Placement);
        Assert.False(f.CellOf(otherGrade).Interactable);
        Assert.False(f.CellOf(otherTier).Interactable);

        // a cell that is not interactable is refused (its view shakes) and changes nothing
        Assert.False(f.Contracts.HandlePress(f.CellOf(otherGrade)));
        Assert.Single(f.Contracts.itemsForMix);
        // Still 1 from the accepted press: a refused press must not raise OnMixSetChanged.
        Assert.Equal(1, mixChanges);

        // taking the last item off keeps the tier filter; the grade no longer narrows
        Assert.True(f.Contracts.HandlePress(f.CellOf(first)));
        Assert.Empty(f.Contracts.itemsForMix);
        Assert.Equal(Common.name, f.Contracts.filterRarity?.name);
        // The three Common items are listed again, the StatTrak one among them, while the rare one
        // stays filtered out by tier.
        Assert.Equal(3, f.Listed().Count);
        // Being listed and being interactable are separate: with an empty table the rare cell
        // accepts presses again although the tier filter still hides it.
        Assert.True(f.CellOf(otherTier).Interactable);

        // Null clears the tier filter, so all four owned items are listed.
        f.Contracts.TellRarityChanged(null);
        Assert.Equal(4, f.Listed().Count);
    }

    [Fact]
    public void An_eleventh_item_is_refused()
    {
        var (f, ten, _) = TenCommons();
        using var _f = f;
        // Same skin and grade as the ten, so only the full table can be the reason for refusing
        // it.
        var extra = Item(f.Catalogue.ItemsSkinned["common"], 0.9f);
        f.Storage.Inventory.AddItem(extra);
        foreach (var item in ten) f.Contracts.HandlePress(f.CellOf(item));
        Assert.Equal(10, f.Contracts.itemsForMix.Count);

        f.Contracts.HandlePress(f.CellOf(extra));
        Assert.Equal(10, f.Contracts.itemsForMix.Count);
        Assert.DoesNotContain(f.CellOf(extra), f.Contracts.itemsForMix);
    }

    [Fact]
    public void A_trade_consumes_the_ten_and_keeps_the_first_grade_and_the_exact_float_average_quality()
    {
        // the result skin allows StatTrak, and GetRandomState's grade draw (0) would roll it: the first input's grade wins
        var random = new PickRandom { FloatValue = 0f };
        var (f, ten, result) = TenCommons(random);
        using var _f = f;
        float money = f.Storage.Player.Money;
        int crafted = 0;
        var order = new List<string>();
        // The handler notes the table's size at the moment the event fires, so the order check
        // below also proves that the table was already cleared by then.
        f.Host.Game.Events.ContractCrafted += () => { crafted++; order.Add("crafted, table " + f.Contracts.itemsForMix.Count); };
        foreach (var item in ten) f.Contracts.HandlePress(f.CellOf(item));

        Assert.True(f.Contracts.Mix(() => order.Add("morphed")));
        // The result is shown first, then the table is cleared, then the quests hear of the trade.
        Assert.Equal(["morphed", "crafted, table 0"], order);

        var got = f.Storage.Contracts.BufferItem;
        Assert.NotNull(got);
        Assert.Equal(result.name, got.ProtoName);
        Assert.Equal(Grade.Usual, got.Grade);
        // Summed as floats in the order of placement, because the comparison is exact and float
        // addition can round differently in another order or precision.
        float sum = 0f;
        foreach (var item in ten) sum += item.Quality;
        Assert.Equal(sum / 10f, got.Quality);
        Assert.Equal(50f, f.Storage.Contracts.LastExpForTrade);
        // The result is not in the inventory either: after the trade it exists only as the buffer
        // item.
        Assert.Empty(f.Storage.Inventory.Items);
        Assert.Empty(f.Contracts.itemsUIOrderByPrice);
        Assert.Empty(f.Page.itemsUIOrderByPrice);
        Assert.Empty(f.Contracts.itemsForMix);
        Assert.Equal(money, f.Storage.Player.Money);
        Assert.Equal(1, crafted);
    }

    [Fact]
    public void A_StatTrak_table_gives_a_StatTrak_result()
    {
        var (f, ten, _) = TenCommons(grade: Grade.Stattrak);
        using var _f = f;
        foreach (var item in ten) f.Contracts.HandlePress(f.CellOf(item));
        Assert.True(f.Contracts.Mix());
        Assert.Equal(Grade.Stattrak, f.Storage.Contracts.BufferItem!.Grade);
    }

    [Fact]
    public void Candidates_come_from_each_items_first_usual_collection_one_list_per_item()
    {
        using var f = new InventoryFixture();
        var a = f.Add(Gun("a", Common, 1f));
        var b = f.Add(Gun("b", Common, 1f));
        var lonely = f.Add(Gun("lonely", Common, 1f));
        var aNext1 = f.Add(Gun("a-next1", Rare, 1f));
        var aNext2 = f.Add(Gun("a-next2", Rare, 1f));
        // Two tiers above the input, so it must not count as a candidate. It is registered between
        // the two rare guns to show that skipping it keeps their order.
        var aSkip = f.Add(Gun("a-skip", Mythical, 1f));
        var bNext = f.Add(Gun("b-next", Rare, 1f));
        var decoy = f.Add(Gun("decoy", Rare, 1f));
        // a crate's special collection is never a source, even when it is listed first
        f.Collection<CollectionUnusual>("special", a, b, decoy);
        f.Collection<CollectionUsual>("col-a", a, aNext1, aSkip, aNext2);
        f.Collection<CollectionUsual>("col-b", b, bNext);
        // A second usual collection for a, which must be ignored because col-a comes first;
        // otherwise decoy would become a candidate.
        f.Collection<CollectionUsual>("col-a-again", a, decoy);
        f.Collection<CollectionUsual>("col-lonely", lonely);
        f.Start();

        var placed = Enumerable.Range(0, 7).Select(_ => Item(a)).Concat(Enumerable.Range(0, 3).Select(_ => Item(b))).ToList();
        // list 7 is the first of b's three lists; then its only item
        var random = new PickRandom(7, 0);
        var r = ContractMix.Mix(placed, f.Catalog.Collections, random);
        Assert.Equal(bNext.name, r.Item!.ProtoName);
        // The first draw picks one of ten lists, one per placed item, and the second picks within
        // that list. The upper bound is exclusive, so (0, 1) means a single candidate.
        Assert.Equal([(0, 10), (0, 1)], random.IntCalls);

        random = new PickRandom(0, 1);
        r = ContractMix.Mix(placed, f.Catalog.Collections, random);
        Assert.Equal(aNext2.name, r.Item!.ProtoName);
        // List 0 belongs to a and holds a-next1 and a-next2, so index 1 gives a-next2. A range of
        // two proves that a-skip and decoy were left out.
        Assert.Equal((0, 2), random.IntCalls[1]);

        // an item whose collection has nothing of the next tier offers nothing, with a warning
        var withLonely = placed.Take(9).Append(Item(lonely)).ToList();
        random = new PickRandom(0, 0);
        r = ContractMix.Mix(withLonely, f.Catalog.Collections, random);
        Assert.True(r.Ok);
        // Ten items were placed, but the lonely one adds no list, so the draw is among nine and
        // the trade still succeeds.
        Assert.Equal((0, 9), random.IntCalls[0]);
        Assert.Equal(1, f.Count(LogKind.Warning, "Too little items to morph for source item lonely"));
    }

    [Fact]
    public void A_trade_without_any_candidate_or_with_an_item_outside_the_usual_collections_changes_nothing()
    {
        using var f = new InventoryFixture();
        var top = f.Add(Gun("lonely", Rare, 9f)); // its collection has nothing of the next tier
        var stray = f.Add(Gun("stray", Rare, 9f)); // in no usual collection
        f.Collection<CollectionUsual>("col", top, f.Add(Gun("same-tier", Rare, 2f)));
        for (int i = 0; i < 10; i++) f.Own(top, 0.1f);
        f.Start();
        float money = f.Storage.Player.Money;
        // All ten are placed, so the trade gets past the count check and fails only for want of
        // candidates.
        foreach (var item in f.Owned) f.Contracts.HandlePress(f.CellOf(item));

        Assert.False(f.Contracts.Mix());
        Assert.Null(f.Storage.Contracts.BufferItem);
        Assert.Equal(10, f.Storage.Inventory.Items.Count);
        // A failed trade leaves the items on the table as well as in the inventory.
        Assert.Equal(10, f.Contracts.itemsForMix.Count);
        Assert.Equal(money, f.Storage.Player.Money);
        Assert.Equal(0f, f.Storage.Contracts.LastExpForTrade);

        var withStray = f.Owned.Take(9).Append(Item(stray)).ToList();
        Assert.False(ContractMix.Mix(withStray, f.Catalog.Collections, new PickRandom()).Ok);
    }

    [Fact]
    public void Mixing_with_fewer_than_ten_or_with_a_result_still_pending_does_nothing()
    {
        var (f, ten, _) = TenCommons();
        using var _f = f;
        foreach (var item in ten.Take(9)) f.Contracts.HandlePress(f.CellOf(item));
        Assert.False(f.Contracts.Mix());
        Assert.Equal(1, f.Count(LogKind.Warning, "too little items for contract trading. Has 9 but need 10"));

        // With the tenth item placed the count is no longer an obstacle, which leaves the pending
        // result as the only reason to refuse.
        f.Contracts.HandlePress(f.CellOf(ten[9]));
        var pending = Item(f.Catalogue.ItemsSkinned["result"]);
        f.Storage.Contracts.BufferItem = pending;
        Assert.False(f.Contracts.Mix());
        // Compared by reference: the waiting result must be neither replaced nor lost, since the
        // buffer holds just one item.
        Assert.Same(pending, f.Storage.Contracts.BufferItem);
        Assert.Equal(10, f.Storage.Inventory.Items.Count);
    }
}
