/*
 * Checks how a JSON catalogue becomes typed records, and what happens when it cannot. Some tests
 * call CatalogueReader directly on a fixture and inspect the result; others serve the same fixture
 * to an AssetStorage in a headless host and run frames until it has loaded or reported an error.
 * Faults are made by Break, which changes the fixture before it is read.
 */
using Brimlow.Game.Tests.Harness;
using System.Text.Json.Nodes;
using Brimlow.Catalogue;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Catalogue;

/// <summary>
/// AssetStorage.instance and the log sink are static, so these tests share a collection and do not
/// run beside the others in it.
/// </summary>
[Collection(GameCollection.Name)]
public class CatalogueLoadTests
{
    /// <summary>
    /// Each row pairs a fault name with a fragment of the message it must cause. The name has to
    /// match a case in Break, which throws for names it does not know.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        { "duplicate item", "two items are named 'rifle_a_camo'" },
        { "duplicate rank", "two ranks are named 'level7'" },
        { "dangling paint", "names the paint 'nope'" },
        { "dangling collection item", "names the item 'ghost'" },
        { "dangling crate rank", "names the rank 'level99'" },
        { "missing rank", "the rank record 'level40' is missing" },
        { "missing skill group", "the skill group 'skillgroup18' is missing" },
        { "missing default paint", "the paint 'default'" },
        { "category in two slots", "already takes" },
        { "category in no slot", "belongs to no equipment slot" },
        { "tier left out of the roll", "which the rarity roll's order leaves out" },
        { "unknown kind", "unknown kind 'SkinnedSpoon'" },
        { "unpayable reward", "cannot be paid" },
        { "bad colour", "is not #RRGGBB" },
    };

    /// <summary>
    /// Refusal means no catalogue at all, not a partial one, and a summary that stays on a single
    /// line.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_broken_catalogue_is_refused_with_one_clear_line(string fault, string expected)
    {
        var f = new CatalogueFixture();
        Break(f, fault);
        var result = CatalogueReader.Read(f.Parts());
        Assert.False(result.Ok);
        Assert.Null(result.Catalog);
        Assert.Contains(expected, result.Summary);
        Assert.DoesNotContain('\n', result.Summary!);
    }

    /// <summary>
    /// Guards the theory above: if the untouched fixture had a fault of its own, a refusal there
    /// would prove less. It also checks that names turn into references to the very same record
    /// objects, not to equal copies.
    /// </summary>
    [Fact]
    public void The_fixture_itself_is_sound()
    {
        var result = CatalogueReader.Read(new CatalogueFixture().Parts());
        Assert.True(result.Ok, result.Summary);
        var c = result.Catalog!;
        Assert.IsType<SkinnedKnife>(c.ItemsSkinned[1]);
        Assert.Same(c.PaintKits[0], c.ItemsSkinned[1].paintKit);
        Assert.IsType<CaseCommunity>(c.Cases[0]);
        Assert.Equal("crate/crate/unusual", ((CaseCommunity)c.Cases[0]).refIconUnusual);
        Assert.Equal(4.5f, c.Cases[1].fixedPrice);
        Assert.Equal(3f, ((QuestEarnMoney)c.Quests[0]).dynamicMultToMatchIncome);
        Assert.Equal(new[] { "unusual", "common" }, c.OrderedRarities.Select(r => r.name));
        Assert.Equal(new[] { "shotgun" }, c.SlotCategoryNames(GangsterSlotType.Shotgun));
        Assert.Null(c.Rarities[1].nextRarity);
        Assert.Same(c.Rarities[1], c.Rarities[0].nextRarity);
    }

    [Fact]
    public void Empty_lists_give_empty_maps_and_loading_still_completes()
    {
        var f = new CatalogueFixture();
        // These lists are emptied together because they name one another; clearing only the items
        // would leave collections and crates pointing at nothing. Ranks, skill groups and paints
        // stay, since the reader refuses a catalogue without its required ones. Each list gets its
        // own new array, as a node cannot have two parents.
        foreach (var list in new[] { "itemsSkinned", "collections", "cases", "battleMaps", "quests", "questRewards" }) f.Root[list] = new JsonArray();
        f.Root["models"] = new JsonArray();
        using var host = HostServing(f);
        host.RunUntilSettled();
        Assert.True(host.Storage.IsLoaded, host.Storage.LoadError);
        Assert.Empty(host.Storage.ItemsSkinned);
        Assert.Empty(host.Storage.CasesBase);
        Assert.Equal(40, host.Storage.XpRanks.Count);
    }

    [Fact]
    public void Loading_through_the_service_indexes_in_catalogue_order_and_calls_early_listeners_once_in_order()
    {
        var f = new CatalogueFixture();
        using var host = HostServing(f);
        var calls = new List<string>();
        // Records IsLoaded at the moment of the call, so "first:True" shows the flag is set before
        // listeners run.
        host.Storage.OnPreloadComplete += () => calls.Add("first:" + host.Storage.IsLoaded);
        host.Storage.OnPreloadComplete += () => calls.Add("second");
        // Building the host has started the load, but completion waits for frames, which is why
        // listeners added here are still early enough.
        Assert.False(host.Storage.IsLoaded);
        host.RunUntilSettled();
        // Extra frames after loading give a second, unwanted call the chance to show up in the
        // list.
        host.Host.RunFrames(3);
        Assert.Equal(new[] { "first:True", "second" }, calls);
        Assert.Same(host.Storage, AssetStorage.instance);
        // Compared as sequences: the keys must come in the order of the JSON arrays, not sorted.
        // Sorted names would put the knife first.
        Assert.Equal(new[] { "rifle_a_camo", "knife_a_default" }, host.Storage.ItemsSkinned.Keys);
        Assert.Equal(Enumerable.Range(1, 40).Select(n => "level" + n), host.Storage.XpRanks.Keys);
        Assert.Equal(new[] { "crate", "capsule" }, host.Storage.CasesBase.Keys);
        Assert.Equal("Dockside", host.Storage.BattleMaps.At(0).name);
        Assert.Equal(2, host.Count(LogKind.Info, "Load data catalog"));
    }

    [Fact]
    public void A_broken_catalogue_keeps_the_service_unloaded_and_says_why()
    {
        var f = new CatalogueFixture();
        Break(f, "duplicate item");
        using var host = HostServing(f);
        bool raised = false;
        host.Storage.OnPreloadComplete += () => raised = true;
        host.RunUntilSettled();
        // The load has already failed; these frames let a late completion event appear if one were
        // raised.
        host.Host.RunFrames(5);
        Assert.False(host.Storage.IsLoaded);
        Assert.False(raised);
        Assert.Contains("two items are named 'rifle_a_camo'", host.Storage.LoadError);
        Assert.True(host.Count(LogKind.Error, "rifle_a_camo") >= 1);
    }

    [Fact]
    public void A_failed_asset_request_keeps_the_service_unloaded()
    {
        // No provider is registered for this address, so the request itself fails before any
        // catalogue is read.
        using var host = new CatalogueTestHost(loadOnStart: true, address: "nowhere/DataCatalog.json");
        host.RunUntilSettled();
        Assert.False(host.Storage.IsLoaded);
        Assert.Contains("could not be loaded", host.Storage.LoadError);
    }

    /// <summary>
    /// The provider is registered before the scene loads, and its prefix matches the address. It
    /// reads the fixture when the request is served, so Break has to be called before this.
    /// </summary>
    private static CatalogueTestHost HostServing(CatalogueFixture f) =>
        new(loadOnStart: true, address: "fixture/catalogue", beforeStart: h => h.Assets.Register("fixture/", _ => CatalogueReader.Read(f.Parts())));

    /// <summary>
    /// Each case aims at one fault only, so where a change would cause a second one, the related
    /// records are changed as well.
    /// </summary>
    private static void Break(CatalogueFixture f, string fault)
    {
        switch (fault)
        {
            // Cloned because adding a node that already has a parent throws.
            case "duplicate item": f.List("itemsSkinned").Add(f.Record("itemsSkinned", "rifle_a_camo").DeepClone()); break;
            case "duplicate rank": f.List("xpRanks").Add(f.Record("xpRanks", "level7").DeepClone()); break;
            case "dangling paint": f.Record("itemsSkinned", "rifle_a_camo")["paintKit"] = "nope"; break;
            case "dangling collection item": f.Record("collections", "col")["items"]!.AsArray().Add("ghost"); break;
            case "dangling crate rank": f.Record("cases", "crate")["opensAtRank"] = "level99"; break;
            // Position 39 is level40, the last rank; likewise 17 below is skillgroup18.
            case "missing rank": f.List("xpRanks").RemoveAt(39); break;
            case "missing skill group": f.List("skillGroups").RemoveAt(17); break;
            case "missing default paint":
                // The knife's paint is renamed too; otherwise it would name a paint that no longer
                // exists, which is a different fault.
                f.Record("paintKits", "default")["name"] = "bare";
                f.Record("itemsSkinned", "knife_a_default")["paintKit"] = "bare";
                break;
            case "category in two slots": f.Root["equipmentSlots"]!["Pistol"]!.AsArray().Add("rifle"); break;
            case "category in no slot": f.List("itemTypes").Add(new JsonObject { ["name"] = "cannon", ["locTypeName"] = "ItemType/cannon" }); break;
            // The reset list names "unusual", so it is emptied along with removing that rarity
            // from the order.
            case "tier left out of the roll": f.Root["orderedRarities"] = new JsonArray("common"); f.Root["rarityResetCharge"] = new JsonArray(); break;
            case "unknown kind": f.Record("itemsSkinned", "rifle_a_camo")["kind"] = "SkinnedSpoon"; break;
            case "unpayable reward":
                // The reward names a real item and a quest offers it, so every reference resolves
                // and only its kind is left to refuse.
                f.List("questRewards").Add(new JsonObject { ["name"] = "fixed", ["kind"] = "RewardCertainGun", ["rewardGun"] = "rifle_a_camo" });
                f.Record("quests", "earn")["availableRewards"]!.AsArray().Add("fixed");
                break;
            case "bad colour": f.Record("rarities", "common")["color"] = "#12"; break;
            default: throw new ArgumentException(fault);
        }
    }
}
