/*
 * Guards the shipped content from three sides: the catalogue as the storage service loads it, the
 * problem list of the reader called directly, and the translation tables. The first two tests need
 * a settled host, because the records and the slot registration depend on a loaded catalogue. The
 * translation tests need no host: they gather phrase keys from the catalogue and from
 * `SystemKeys`, then look each up per language. Counts are mostly lower limits, so content can
 * grow, while the exact ones must be changed together with the catalogue.
 */
using Brimlow.Game.Tests.Harness;
using System.Text.RegularExpressions;
using Brimlow.Catalogue;

namespace Brimlow.Game.Tests.Catalogue;

/// <summary>The shipped catalogue and translation tables.</summary>
[Collection(GameCollection.Name)]
public class ContentTests
{
    /// <summary>
    /// English must stay first: the translation tests use Skip(1) to get the languages that are
    /// compared with it.
    /// </summary>
    private static readonly string[] Languages = { "en", "ru", "de" };

    [Fact]
    public void The_shipped_catalogue_loads_through_the_service_and_is_rich_enough()
    {
        using var host = new CatalogueTestHost(loadOnStart: true);
        host.RunUntilSettled();
        var s = host.Storage;
        Assert.True(s.IsLoaded, s.LoadError);
        var c = s.Catalog!;

        // The order is part of the contract, from rarest to commonest, because positions in this
        // list are compared as ranks.
        Assert.Equal(new[] { "unusual", "ancient", "legendary", "mythical", "rare", "uncommon", "common" }, c.OrderedRarities.Select(r => r.name));
        // An index below 3 means unusual, ancient or legendary; a rarity missing from the ordered
        // list would give -1 and pass as well.
        Assert.All(c.RarityResetCharge, r => Assert.True(c.OrderedRarities.IndexOf(r) < 3));
        Assert.Equal(8, c.ItemTypes.Count);
        Assert.True(c.Models.Count >= 30);
        Assert.True(c.PaintKits.Count >= 150);
        Assert.True(s.ItemsSkinned.Count >= 300);
        var items = s.ItemsSkinned.Values.ToList();
        Assert.Contains(items, i => i is SkinnedKnife && i.paintKit.name == "default");
        Assert.Contains(items, i => i is SkinnedGloves);
        Assert.Contains(items, i => i.hasStatTrak);
        Assert.Contains(items, i => i.hasSouvenir);
        Assert.Contains(items, i => !i.hasContracts && i is SkinnedGun);

        // Compares the exact type, so collections of a derived class do not count towards the
        // sixteen.
        var usual = s.Collections.Values.Where(col => col.GetType() == typeof(CollectionUsual)).ToList();
        Assert.True(usual.Count >= 16);
        Assert.All(usual, col => Assert.True(col.items.Select(i => i.rarity.name).Distinct().Count() >= 5, col.name));
        Assert.Contains(s.Collections.Values, col => col is CollectionUnusualKnives);
        Assert.Contains(s.Collections.Values, col => col is CollectionUnusualGloves);

        var crates = s.CasesBase.Values.ToList();
        Assert.True(crates.Count >= 14);
        // Exact types again: a derived case cannot stand in for CaseBase, so each of the four
        // kinds needs an instance of its own.
        foreach (var kind in new[] { typeof(CaseBase), typeof(CaseCommunity), typeof(CaseSouvenirPkg), typeof(CaseSelfopening) })
            Assert.Contains(crates, cr => cr.GetType() == kind);
        Assert.All(crates.OfType<CaseCommunity>(), cr => Assert.False(string.IsNullOrEmpty(cr.refIconUnusual)));
        Assert.Single(crates, cr => cr.hidden);
        Assert.Contains(crates, cr => cr.fixedPrice > 0);
        Assert.Contains(crates, cr => !cr.hidden && cr.opensAtRank.index == 1);
        // The last case unlocks at exactly rank 30, although there are 40 ranks; a case placed at
        // a higher rank fails here.
        Assert.Equal(30, crates.Max(cr => cr.opensAtRank.index));
        // every open crate can feed a drop-gun quest of every difficulty (four tiers or more)
        Assert.All(crates, cr => Assert.True(cr.dropsCollections.SelectMany(col => col.items).Concat(cr.dropsLoot).Select(i => i.rarity.name).Distinct().Count() >= 4, cr.name));

        Assert.Equal(40, s.XpRanks.Count);
        // Equality with the sorted copy allows ties, and the count of distinct values rules them
        // out, so together they demand that income rises strictly from group 1 to group 18.
        var incomes = Enumerable.Range(1, 18).Select(n => s.SkillGroups[SkillGroup.NameOf(n)].baseIncome).ToList();
        Assert.Equal(incomes.OrderBy(x => x), incomes);
        Assert.Equal(18, incomes.Distinct().Count());
        Assert.Equal(8, s.BattleMaps.Count);

        // each difficulty offers enough distinct kinds to fill six quests that never share a kind
        foreach (var d in Enum.GetValues<QuestDifficulty>())
            Assert.True(s.QuestsBase.Values.Where(q => q.difficulty == d).Select(q => q.GetType()).Distinct().Count() >= 7, d.ToString());
        // rarity rewards always have candidates at the reward price floor
        foreach (var r in s.Rewards.Values.OfType<RewardGunOfRarity>())
            Assert.Contains(items, i => i.rarity.name == r.rewardRarity.name && i.basePrice >= 15f);
    }

    [Fact]
    public void The_seven_slots_of_the_shipped_catalogue_register_and_every_category_has_a_price_range()
    {
        using var host = new CatalogueTestHost(loadOnStart: true);
        host.RunUntilSettled();
        var c = host.Storage.Catalog!;
        // Registers each slot once. A category listed under two slots would be refused and logged
        // as an error, which the zero count below catches.
        foreach (var slot in Enum.GetValues<GangsterSlotType>())
            InventoryItemExt.RegisterGunRatingCategory(c.SlotCategoryNames(slot), slot);
        Assert.Equal(0, host.Count(Brimlow.Engine.LogKind.Error, "registered"));
        foreach (var type in c.ItemTypes)
        {
            // A type that no slot names has no range, so the `!` lets a null through and the next
            // line throws instead of reporting the type's name.
            var range = InventoryItemExt.PriceRangeOf(type.name)!;
            Assert.True(range.min < range.max, type.name);
            Assert.True(range.variantsCount > 0, type.name);
        }
        // Both names must return the very same range object, not merely equal numbers, so items of
        // the two types are rated on one scale.
        Assert.Same(InventoryItemExt.PriceRangeOf("shotgun"), InventoryItemExt.PriceRangeOf("heavy"));
    }

    [Fact]
    public void Every_phrase_of_the_content_and_every_system_key_is_translated_in_every_language()
    {
        // Read directly and not through the host, because the test needs the reader's list of
        // problems as well as the catalogue.
        var result = CatalogueReader.ReadFromIndex(Path.Combine(CatalogueAssets.ContentRoot, AssetStorage.CATALOG_ADDRESS));
        Assert.True(result.Ok, result.Summary);
        Assert.Empty(result.Problems); // not even a warning (unknown pattern, style or icon)
        var c = result.Catalog!;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Phrases without a key are skipped, so a record may leave out its description without
        // being reported as untranslated.
        void Add(LocalizedString p) { if (!p.IsEmpty) keys.Add(p.Key); }
        foreach (var r in c.Rarities) Add(r.locName);
        foreach (var t in c.ItemTypes) Add(t.locTypeName);
        foreach (var m in c.Models) { Add(m.item_name); Add(m.item_description); }
        foreach (var p in c.PaintKits) { Add(p.description_tag); Add(p.description_string); }
        foreach (var col in c.Collections) { Add(col.locName); Add(col.locDesc); }
        foreach (var cr in c.Cases) { Add(cr.item_name); Add(cr.item_description); }
        foreach (var r in c.XPRanks) Add(r.locName);
        foreach (var g in c.SkillGroups) Add(g.locName);
        foreach (var q in c.Quests) { Add(q.locName); Add(q.locDesc); }
        // These keys are named by code and may not occur in any record, so walking the catalogue
        // alone would miss them.
        foreach (var k in SystemKeys) keys.Add(k);
        foreach (var lang in Languages) keys.Add("Language/" + lang);

        var loc = Localization.Load(Localization.ContentFolder, null);
        // The table order is en, de, ru and differs from `Languages`; this line pins the order,
        // the loops below do not depend on it.
        Assert.Equal(new[] { "en", "de", "ru" }, loc.Languages);
        foreach (var lang in Languages)
        {
            var missing = keys.Where(k => !loc.Has(lang, k)).ToList();
            // Names at most ten missing keys, which keeps the message readable when a whole table
            // is absent.
            Assert.True(missing.Count == 0, lang + " lacks " + string.Join(", ", missing.Take(10)));
        }
        // the other languages cover everything English has, and keep its placeholders
        foreach (var key in loc.KeysOf("en"))
            foreach (var lang in Languages.Skip(1))
                Assert.True(loc.Has(lang, key), lang + " lacks " + key);
    }

    [Fact]
    public void Translations_keep_the_placeholders_of_the_english_text()
    {
        // Two instances are needed because the current language belongs to the instance: `loc` is
        // switched in the loop while `en` stays on the default, English.
        var loc = Localization.Load(Localization.ContentFolder, null);
        var en = Localization.Load(Localization.ContentFolder, null);
        foreach (var lang in Languages.Skip(1))
        {
            // An unknown language is ignored by the setter, so a wrong code here would compare
            // English with itself and pass.
            loc.CurrentLanguage = lang;
            foreach (var key in en.KeysOf("en"))
                Assert.True(Placeholders(en.Translate(key)).SetEquals(Placeholders(loc.Translate(key))), lang + " " + key);
        }
    }

    /// <summary>
    /// Collects bare placeholders as a set, so order and repetition do not matter: "{0} of {1}"
    /// equals "{1}: {0}". Tokens with a format or plural forms, such as "{0:0.0}" or "{0|a|b}", do
    /// not match the pattern and are not compared.
    /// </summary>
    private static HashSet<string> Placeholders(string text) => Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).ToHashSet();

    /// <summary>The keys the game's rules name.</summary>
    internal static readonly string[] SystemKeys =
    {
        "Quality/FactoryNew", "Quality/MinimalWear", "Quality/FieldTested", "Quality/WellWorn", "Quality/BattleScarred",
        "Grade/StatTrak", "Grade/Souvenir", "TeamMember/Name", "TeamMember/Rank", "TeamMember/AvgIncome",
        "Notification/GotRank", "Cases/OpensAtRank", "WeaponOverview/ButtonSell", "MatchWon", "MatchDraw", "MatchLose",
        "MatchRoundNumber", "IncomeReason/GangstersLevel", "IncomeReason/Equip", "IncomeReason/FirstWin", "IncomeReason/ClearMatch",
        "CloudField/createDate", "CloudField/money", "CloudField/fastspins", "CloudField/gunsOwn", "CloudField/casesOpened",
        "CloudField/questsCompleted", "CloudField/playerLevel", "CloudSave/Saved", "CloudSave/Error",
    };
}
