/*
 * Builds a small, valid game catalogue as a mutable JSON tree, so that a test can damage one
 * detail and see how the reader reacts. The constructor fills Root; List and Record hand out live
 * nodes inside it, so edits through them change the catalogue itself. Parts serialises the tree
 * each time it is called, which means edits must be made before the reader asks for the text.
 * Records refer to one another by name, so renaming or removing one also means changing those that
 * point to it.
 */
using System.Text.Json.Nodes;

namespace Brimlow.Game.Tests.Catalogue;

/// <summary>
/// The smallest catalogue that passes every check, as editable JSON: two tiers, one category per
/// slot, the bare and one painted paint, a gun and a knife, one collection and crate, the 40 ranks,
/// the 18 skill groups, a reward, a quest and a map.
/// </summary>
internal sealed class CatalogueFixture
{
    /// <summary>
    /// Public so that tests can replace whole lists. A JSON node can have only one parent, so a
    /// node already in this tree must be cloned before it is added a second time.
    /// </summary>
    public readonly JsonObject Root;

    public CatalogueFixture()
    {
        var slots = new JsonObject();
        var types = new JsonArray();
        // One loop fills both the slots and the item types, which keeps them in step: each type
        // belongs to exactly one slot, as the reader demands.
        foreach (var (slot, type) in new[] { ("Knife", "knife"), ("Gloves", "gloves"), ("Pistol", "pistol"), ("Rifle", "rifle"), ("Shotgun", "shotgun"), ("Smg", "smg"), ("Sniper", "sniper") })
        {
            slots[slot] = new JsonArray(type);
            types.Add(new JsonObject { ["name"] = type, ["locTypeName"] = "ItemType/" + type });
        }
        var ranks = new JsonArray();
        // Index and name count from 1 while array positions count from 0, so level40 sits at
        // position 39.
        for (int n = 1; n <= 40; n++) ranks.Add(new JsonObject { ["name"] = "level" + n, ["locName"] = "Rank/level" + n, ["refIcon"] = "rank/" + n, ["index"] = n });
        var skills = new JsonArray();
        // Income rises by 2.5 per group, from 2.5 for the first to 45 for the eighteenth.
        for (int n = 1; n <= 18; n++) skills.Add(new JsonObject { ["name"] = "skillgroup" + n, ["locName"] = "Skill/" + n, ["baseIncome"] = n * 2.5, ["index"] = n });
        // The names form chains that must all resolve: crates to collections, ranks or items,
        // collections to items, items to models, paints and rarities, quests to rewards. The
        // rarity chain ends at "unusual", whose nextRarity is null, and orderedRarities must list
        // both rarities.
        Root = new JsonObject
        {
            ["rarities"] = new JsonArray(
                new JsonObject { ["name"] = "common", ["locName"] = "Rarity/common", ["color"] = "#A0A0A0", ["dropWeight"] = 5, ["nextRarity"] = "unusual" },
                new JsonObject { ["name"] = "unusual", ["locName"] = "Rarity/unusual", ["color"] = "#FFD000", ["dropWeight"] = 1, ["nextRarity"] = null }),
            ["orderedRarities"] = new JsonArray("unusual", "common"),
            ["rarityResetCharge"] = new JsonArray("unusual"),
            ["itemTypes"] = types,
            ["equipmentSlots"] = slots,
            ["models"] = new JsonArray(
                new JsonObject { ["name"] = "rifle_a", ["item_name"] = "Model/rifle_a", ["type"] = "rifle" },
                new JsonObject { ["name"] = "knife_a", ["item_name"] = "Model/knife_a", ["type"] = "knife" }),
            ["paintKits"] = new JsonArray(
                new JsonObject { ["name"] = "default", ["description_tag"] = "Paint/default", ["rarity"] = "unusual", ["pattern"] = "solid", ["colors"] = new JsonArray("#999999") },
                new JsonObject { ["name"] = "camo", ["description_tag"] = "Paint/camo", ["rarity"] = "common", ["pattern"] = "camo", ["colors"] = new JsonArray("#335533", "#AABBAA") }),
            ["itemsSkinned"] = new JsonArray(
                Item("rifle_a_camo", "SkinnedGun", "rifle_a", "camo", "common", 1.5),
                Item("knife_a_default", "SkinnedKnife", "knife_a", "default", "unusual", 150)),
            ["collections"] = new JsonArray(
                new JsonObject { ["name"] = "col", ["kind"] = "CollectionUsual", ["locName"] = "Collection/col", ["items"] = new JsonArray("rifle_a_camo") },
                new JsonObject { ["name"] = "knives", ["kind"] = "CollectionUnusualKnives", ["locName"] = "Collection/knives", ["items"] = new JsonArray("knife_a_default") }),
            ["cases"] = new JsonArray(
                new JsonObject { ["name"] = "crate", ["kind"] = "CaseCommunity", ["item_name"] = "Case/crate", ["opensAtRank"] = "level1", ["dropsCollections"] = new JsonArray("col", "knives"), ["usesIncreasesProbs"] = true, ["refIconUnusual"] = "crate/crate/unusual" },
                new JsonObject { ["name"] = "capsule", ["kind"] = "CaseSelfopening", ["item_name"] = "Case/capsule", ["opensAtRank"] = "level3", ["dropsLoot"] = new JsonArray("rifle_a_camo"), ["fixedPrice"] = 4.5 }),
            ["xpRanks"] = ranks,
            ["skillGroups"] = skills,
            ["battleMaps"] = new JsonArray(new JsonObject { ["name"] = "Dockside", ["refIcon"] = "map/Dockside", ["palette"] = new JsonArray("#112233", "#445566") }),
            ["questRewards"] = new JsonArray(
                new JsonObject { ["name"] = "money", ["kind"] = "RewardMoney", ["dynamicMultToMatchIncome"] = 2 },
                new JsonObject { ["name"] = "gun", ["kind"] = "RewardGunOfRarity", ["rewardRarity"] = "unusual" }),
            ["quests"] = new JsonArray(new JsonObject
            {
                ["name"] = "earn", ["kind"] = "QuestEarnMoney", ["difficulty"] = "Easy", ["locName"] = "Quest/Earn", ["locDesc"] = "Quest/Earn/Desc",
                ["availableRewards"] = new JsonArray("money", "gun"), ["dynamicMultToMatchIncome"] = 3,
            }),
        };
    }

    /// <summary>
    /// Contracts are allowed only for the SkinnedGun kind, so the rifle gets true and the knife
    /// false. The icon path is derived from the name.
    /// </summary>
    private static JsonObject Item(string name, string kind, string model, string paint, string tier, double price) => new()
    {
        ["name"] = name, ["kind"] = kind, ["item_model"] = model, ["paintKit"] = paint, ["rarity"] = tier,
        ["basePrice"] = price, ["hasStatTrak"] = true, ["hasSouvenir"] = false, ["hasContracts"] = kind == "SkinnedGun",
        ["refIcon"] = "item/" + name,
    };

    /// <summary>
    /// Returns the array inside Root, not a copy. A list name that does not exist fails with an
    /// exception here.
    /// </summary>
    public JsonArray List(string name) => Root[name]!.AsArray();

    /// <summary>
    /// Gives the first record with that name, also live, and throws if there is none. After a
    /// duplicate has been added, it still finds the earlier one.
    /// </summary>
    public JsonObject Record(string list, string name) => List(list).Select(n => n!.AsObject()).First(o => (string?)o["name"] == name);

    /// <summary>The catalogue as one part file (with a comment, as the real files have).</summary>
    public IEnumerable<(string Name, string Text)> Parts() => new[] { ("fixture.json", "// fixture\n" + Root.ToJsonString()) };
}
