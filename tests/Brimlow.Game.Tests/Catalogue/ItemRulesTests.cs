/*
 * Pins down the catalogue's rules for owned items: wear classes, prices, random rolls, money text,
 * sorting, ratings by slot and the handling of unknown items. The tests build small skins through
 * Records, and those that price or compare owned items first hand them to Records.Use, because an
 * owned item names its skin and the price is looked up in the catalogue. Expected numbers are
 * written out by hand instead of being computed by the code under test. Make, DerivedKnife and
 * CountingRandom at the end serve the price and roll tests.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Grade = Brimlow.Schemas.InventoryItem.Types.GradeTag;

namespace Brimlow.Game.Tests.Catalogue;

[Collection(GameCollection.Name)]
public class ItemRulesTests
{
    /// <summary>
    /// Each upper bound belongs to the better class, so exactly 0.2 is still Factory New and
    /// 0.20001 is already Minimal Wear. The pairs around 0.2, 0.6 and 0.8 would catch a comparison
    /// changed from inclusive to exclusive.
    /// </summary>
    [Theory]
    [InlineData(0f, SkinnedItemQuality.FactoryNew)]
    [InlineData(0.2f, SkinnedItemQuality.FactoryNew)]
    [InlineData(0.20001f, SkinnedItemQuality.MinimalWear)]
    [InlineData(0.4f, SkinnedItemQuality.MinimalWear)]
    [InlineData(0.6f, SkinnedItemQuality.FieldTested)]
    [InlineData(0.60001f, SkinnedItemQuality.WellWorn)]
    [InlineData(0.8f, SkinnedItemQuality.WellWorn)]
    [InlineData(0.80001f, SkinnedItemQuality.BattleScarred)]
    [InlineData(1f, SkinnedItemQuality.BattleScarred)]
    public void Wear_class_thresholds_give_the_boundary_to_the_better_class(float quality, SkinnedItemQuality expected) =>
        Assert.Equal(expected, new InventoryItem { Quality = quality }.ItemQuality());

    /// <summary>
    /// Columns are kind, base price, wear value, grade and expected price. Guns and knives scale
    /// differently: at wear 0.9 a Souvenir gun costs 2.5 times its base, while a plain knife costs
    /// 0.75 times. Knife prices also do not fall steadily with wear, since Well-Worn gives 70 and
    /// Battle-Scarred 75.
    /// </summary>
    public static TheoryData<string, float, float, Grade, float> PriceCases => new()
    {
        { "gun", 10f, 0.1f, Grade.Usual, 10f },
        { "gun", 10f, 0.3f, Grade.Stattrak, 40f },
        { "gun", 10f, 0.9f, Grade.Souvenir, 25f },
        { "knife", 100f, 0.7f, Grade.Usual, 70f },
        { "knife", 100f, 0.9f, Grade.Usual, 75f },
        { "knife", 100f, 0.0f, Grade.Stattrak, 200f },
        { "gloves", 100f, 0.5f, Grade.Souvenir, 160f },
        // a class derived from the knife class is priced like a gun
        { "derived", 100f, 0.9f, Grade.Stattrak, 250f },
    };

    [Theory]
    [MemberData(nameof(PriceCases))]
    public void Price_follows_the_table_of_the_exact_class(string kind, float basePrice, float quality, Grade grade, float expected)
    {
        using var host = new CatalogueTestHost();
        ItemSkinned skin = Make(kind, basePrice, true, false);
        // The skin must be in the catalogue before Price runs; an owned item whose skin is not
        // found there is worth 0.
        Records.Use(host, skin);
        Assert.Equal(expected, Records.Owned(skin, quality, grade).Price(), 4);
    }

    /// <summary>
    /// The factor is the average price over random rolls, relative to the base price. For guns the
    /// special flag lifts it from 0.72 to 1.008, which is 1.4 times and fits a one in ten chance of
    /// a fivefold price (0.9 + 0.1 * 5). For knives 0.913 / 0.83 is 1.1, which fits the same chance
    /// of a doubled price.
    /// </summary>
    [Theory]
    [InlineData("gun", true, 1.008f)]
    [InlineData("gun", false, 0.72f)]
    [InlineData("knife", true, 0.913f)]
    [InlineData("knife", false, 0.83f)]
    [InlineData("gloves", true, 0.913f)]
    public void Expected_price_factors(string kind, bool special, float factor)
    {
        var skin = Make(kind, 50f, statTrak: false, souvenir: special);
        Assert.Equal(factor * 50f, skin.ExpectedPrice, 3);
    }

    [Fact]
    public void Expected_price_is_cached_unless_it_is_zero()
    {
        var skin = Make("gun", 0f, false, false);
        Assert.Equal(0f, skin.ExpectedPrice);
        // The base price changes after the first read to show when the cache fills: 10 * 0.72
        // gives 7.2, and that stays although 20 would give 14.4. Code that edits a base price
        // after a non-zero read will therefore keep seeing the old expected price.
        skin.basePrice = 10f;
        Assert.Equal(7.2f, skin.ExpectedPrice, 4); // 0 was not cached
        skin.basePrice = 20f;
        Assert.Equal(7.2f, skin.ExpectedPrice, 4); // the first real value was
    }

    [Fact]
    public void A_bare_default_knife_always_rolls_factory_new_and_special_grades_follow_the_flags()
    {
        // The fixed seed makes the sequence of rolls repeatable, so the range check on the counts
        // below cannot fail by chance from run to run.
        using var host = new CatalogueTestHost(random: new SystemRandomSource(99));
        var bare = Records.Skin<SkinnedKnife>("bare", Records.Knife, 200f, paint: Records.Default);
        var souvenirOnly = Records.Skin<SkinnedGun>("souv", Records.Rifle, 1f, souvenir: true);
        var both = Records.Skin<SkinnedGun>("both", Records.Rifle, 1f, statTrak: true, souvenir: true);
        Records.Use(host, bare, souvenirOnly, both);

        // A knife with the default paint has no wear to roll, so its quality is exactly 0 each
        // time and not just somewhere inside the Factory New range.
        for (int i = 0; i < 200; i++) Assert.Equal(0f, bare.GetRandomState().Quality);
        var souvGrades = Enumerable.Range(0, 4000).Select(_ => souvenirOnly.GetRandomState().Grade).ToList();
        Assert.DoesNotContain(Grade.Stattrak, souvGrades);
        // 300 to 500 out of 4000 is 7.5 to 12.5 percent, a band around a one in ten chance.
        Assert.InRange(souvGrades.Count(g => g == Grade.Souvenir), 300, 500);
        // With both flags set only StatTrak may come up as the special grade; Souvenir is rolled
        // only for a skin that lacks the StatTrak flag.
        var bothGrades = Enumerable.Range(0, 2000).Select(_ => both.GetRandomState().Grade).Distinct().ToList();
        Assert.DoesNotContain(Grade.Souvenir, bothGrades);
        Assert.Contains(Grade.Stattrak, bothGrades);

        var item = both.GetRandomState();
        Assert.Equal("both", item.ProtoName);
        // The pattern is a lower-case version 4 GUID: the third group starts with 4 and the fourth
        // with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", item.Guid);
    }

    [Fact]
    public void A_skin_without_special_grades_draws_one_number_only()
    {
        // The counter goes up on every kind of draw, so one draw in total proves that no grade is
        // rolled when neither flag is set. An extra draw would shift all later results of a seeded
        // source.
        var random = new CountingRandom(0.05f);
        using var host = new CatalogueTestHost(random: random);
        var plain = Records.Skin<SkinnedGun>("plain", Records.Rifle, 1f);
        Records.Use(host, plain);
        var item = plain.GetRandomState();
        Assert.Equal(1, random.Draws);
        Assert.Equal(Grade.Usual, item.Grade);
    }

    /// <summary>
    /// Amounts are cut, not rounded: 120.75 without decimals gives 120, and 19.99 shows 98 cents
    /// because the nearest float lies just below 19.99. Cents keep two digits, so 0.05 gives 05.
    /// </summary>
    [Theory]
    [InlineData(234.5f, true, true, "$234<u><sup>50</sup></u>")]
    [InlineData(7f, false, true, "$7")]
    [InlineData(0.05f, true, false, "0<u><sup>05</sup></u>")]
    [InlineData(19.99f, true, true, "$19<u><sup>98</sup></u>")]
    [InlineData(120.75f, false, true, "$120")]
    [InlineData(9999999f, false, true, "$9999999")]
    // plain digits at every amount, the cents rule unchanged
    [InlineData(12345678f, false, true, "$12345678")]
    [InlineData(12345678f, true, true, "$12345678<u><sup>00</sup></u>")]
    [InlineData(10000000f, true, false, "10000000<u><sup>00</sup></u>")]
    [InlineData(123456792f, false, true, "$123456792")]
    [InlineData(1e16f, false, true, "$10000000272564224")] // the exact value of the single-precision amount
    public void Money_texts(float price, bool decimals, bool currency, string expected) =>
        Assert.Equal(expected, price.FormatCurrency(decimals, currency));

    /// <summary>
    /// Channels are clamped to 0..1, then scaled to 255 and rounded: 0.5 becomes 127.5 and so 80 in
    /// hex, -1 becomes 00, 2 becomes FF and 10/255 becomes 0A.
    /// </summary>
    [Fact]
    public void Paint_writes_the_rounded_upper_case_rgb_and_ignores_alpha()
    {
        Assert.Equal("<color=#FF8000>x</color>", "x".Paint(new Brimlow.Engine.UI.Color(1f, 0.5f, 0f, 0.1f)));
        Assert.Equal("<color=#00FF0A>y</color>", "y".Paint(new Brimlow.Engine.UI.Color(-1f, 2f, 10f / 255f)));
    }

    [Fact]
    public void Comparer_orders_by_price_then_quality_then_guid()
    {
        using var host = new CatalogueTestHost();
        var cheap = Records.Skin<SkinnedGun>("cheap", Records.Rifle, 1f);
        var dear = Records.Skin<SkinnedGun>("dear", Records.Rifle, 100f);
        Records.Use(host, cheap, dear);
        var c = InvItemComparer.Instance;
        // The items differ in one sort key at a time: b differs from a only in wear value, a2 only
        // in guid, and d is far dearer despite its heavy wear.
        var a = Records.Owned(cheap, 0.1f, guid: "aaaaaaaa-0000-4000-8000-000000000000");
        var b = Records.Owned(cheap, 0.15f, guid: "aaaaaaaa-0000-4000-8000-000000000000");
        var a2 = Records.Owned(cheap, 0.1f, guid: "bbbbbbbb-0000-4000-8000-000000000000");
        var d = Records.Owned(dear, 0.9f);
        Assert.True(c.Compare(d, a) > 0);
        Assert.True(c.Compare(a, d) < 0);
        Assert.True(c.Compare(b, a) > 0); // same price (both Factory New), higher wear value
        Assert.True(c.Compare(a, a2) < 0);
        Assert.True(c.Compare(a2, a) > 0);
        Assert.Equal(0, c.Compare(a, a.Clone()));
        var list = new List<InventoryItem> { a, d, a2, b };
        // Swapping the arguments sorts in descending order, so the guid tie-break is reversed too
        // and a2 comes before a.
        list.Sort((x, y) => c.Compare(y, x));
        Assert.Equal(new[] { d, b, a2, a }, list);
    }

    [Fact]
    public void Category_range_counts_a_default_knife_once_and_rates_linearly()
    {
        using var host = new CatalogueTestHost();
        var bare = Records.Skin<SkinnedKnife>("bare", Records.Knife, 100f, paint: Records.Default);
        var bareSpecial = Records.Skin<SkinnedKnife>("bare-st", Records.Knife, 100f, statTrak: true, paint: Records.Default);
        var painted = Records.Skin<SkinnedKnife>("painted", Records.Knife, 100f);
        var rifle = Records.Skin<SkinnedGun>("rifle", Records.Rifle, 10f, statTrak: true);
        Records.Use(host, bare, bareSpecial, painted, rifle);

        InventoryItemExt.RegisterGunRatingCategory(new List<string> { "knife" }, GangsterSlotType.Knife);
        InventoryItemExt.RegisterGunRatingCategory(new List<string> { "rifle" }, GangsterSlotType.Rifle);
        var knives = InventoryItemExt.PriceRangeOf("knife")!;
        // The plain default knife has one variant, the StatTrak one has two grades at Factory New,
        // and the painted knife has one grade in five wear classes, which makes 8.
        Assert.Equal(1 + 2 + 5, knives.variantsCount);
        Assert.Equal(75f, knives.min);   // painted Battle-Scarred; the bare knives only exist Factory New
        Assert.Equal(200f, knives.max);  // bare StatTrak
        var rifles = InventoryItemExt.PriceRangeOf("rifle")!;
        // Five wear classes in two grades make 10 variants, from 10 * 0.5 for a plain
        // Battle-Scarred rifle to 10 * 5 for a Factory New StatTrak.
        Assert.Equal((5f, 50f, 10), (rifles.min, rifles.max, rifles.variantsCount));

        Assert.Equal(0f, Records.Owned(painted, 0.9f).GetLinearRating());
        Assert.Equal(0f, Records.Owned(painted, 0.7f).GetLinearRating()); // 70 is below the 75 minimum
        Assert.Equal(1f, Records.Owned(bareSpecial, 0f, Grade.Stattrak).GetLinearRating());
        // The rating is the position of the price between minimum and maximum: (100 - 75) / (200 -
        // 75) is 0.2. Prices below the minimum are held at 0.
        Assert.Equal((100f - 75f) / 125f, Records.Owned(bare, 0f).GetLinearRating(), 5);
        Assert.Equal(0f, Records.Owned(rifle, 1f).GetLinearRating());
        Assert.Equal(1f, Records.Owned(rifle, 0f, Grade.Stattrak).GetLinearRating());
    }

    [Fact]
    public void A_second_registration_of_a_slot_or_category_is_logged_and_ignored()
    {
        using var host = new CatalogueTestHost();
        var rifle = Records.Skin<SkinnedGun>("rifle", Records.Rifle, 10f);
        Records.Use(host, rifle);
        InventoryItemExt.RegisterGunRatingCategory(new List<string> { "rifle" }, GangsterSlotType.Rifle);
        var first = InventoryItemExt.PriceRangeOf("rifle");
        // This call repeats the category under a new slot, and the next one repeats the slot with
        // a new category. Each is refused as a whole, so neither the Sniper slot nor the knife
        // category is left half registered.
        InventoryItemExt.RegisterGunRatingCategory(new List<string> { "rifle" }, GangsterSlotType.Sniper);
        InventoryItemExt.RegisterGunRatingCategory(new List<string> { "knife" }, GangsterSlotType.Rifle);
        Assert.Same(first, InventoryItemExt.PriceRangeOf("rifle"));
        Assert.Null(InventoryItemExt.CategoriesOf(GangsterSlotType.Sniper));
        Assert.Null(InventoryItemExt.PriceRangeOf("knife"));
        Assert.Equal(2, host.Count(LogKind.Error, "already registered"));
        InventoryItemExt.ResetCachedData();
        Assert.Null(InventoryItemExt.PriceRangeOf("rifle"));
    }

    [Fact]
    public void Better_alternatives_need_a_strictly_dearer_item_of_the_slot()
    {
        using var host = new CatalogueTestHost();
        var rifle = Records.Skin<SkinnedGun>("rifle", Records.Rifle, 10f);
        var knife = Records.Skin<SkinnedKnife>("knife", Records.Knife, 500f);
        Records.Use(host, rifle, knife);
        InventoryItemExt.RegisterGunRatingCategory(new List<string> { "rifle" }, GangsterSlotType.Rifle);
        var equipped = Records.Owned(rifle, 0.1f);
        // Wear 0.1 and 0.15 are both Factory New, so the two rifles cost 10 each and a tie does
        // not count as better. The StatTrak copy costs 50.
        var same = Records.Owned(rifle, 0.15f);
        var dearer = Records.Owned(rifle, 0.1f, Grade.Stattrak);
        var otherSlot = Records.Owned(knife, 0.1f);
        Assert.False(InventoryItemExt.HasBetterAlts(GangsterSlotType.Rifle, equipped, new[] { same, otherSlot }));
        Assert.True(InventoryItemExt.HasBetterAlts(GangsterSlotType.Rifle, equipped, new[] { same, dearer }));
        // With nothing equipped, any item of the slot is an improvement, whatever its price.
        Assert.True(InventoryItemExt.HasBetterAlts(GangsterSlotType.Rifle, null, new[] { same }));
        Assert.False(InventoryItemExt.HasBetterAlts(GangsterSlotType.Knife, null, new[] { otherSlot })); // slot never registered
    }

    [Fact]
    public void An_item_missing_from_the_catalogue_is_worth_nothing_and_logged_once()
    {
        using var host = new CatalogueTestHost();
        Records.Use(host);
        // The error is logged once per name, so a fresh name keeps earlier lookups from using up
        // the one message counted below.
        string name = "gone-" + Guid.NewGuid().ToString("N");
        var ghost = new InventoryItem { ProtoName = name, Quality = 0.1f, Guid = Guid.NewGuid().ToString() };
        Assert.Equal(0f, ghost.Price());
        Assert.Equal(0f, ghost.Price());
        Assert.Throws<KeyNotFoundException>(() => ghost.Proto());
        Assert.Equal(1, host.Count(LogKind.Error, name));
    }

    /// <summary>
    /// The kind doubles as the skin's name. Any kind without its own arm, such as "derived",
    /// becomes a DerivedKnife.
    /// </summary>
    private static ItemSkinned Make(string kind, float basePrice, bool statTrak, bool souvenir) => kind switch
    {
        "gun" => Records.Skin<SkinnedGun>(kind, Records.Rifle, basePrice, statTrak, souvenir),
        "knife" => Records.Skin<SkinnedKnife>(kind, Records.Knife, basePrice, statTrak, souvenir),
        "gloves" => Records.Skin<SkinnedGloves>(kind, Records.Gloves, basePrice, statTrak, souvenir),
        _ => Records.Skin<DerivedKnife>(kind, Records.Knife, basePrice, statTrak, souvenir),
    };

    /// <summary>
    /// Shares the knife model with the "knife" rows, so only its runtime class can explain a
    /// different price.
    /// </summary>
    private sealed class DerivedKnife : SkinnedKnife;

    /// <summary>
    /// Gives fixed answers, the lower bound for ranges and the given number for Value, and counts
    /// each request.
    /// </summary>
    private sealed class CountingRandom(float value) : IRandomSource
    {
        public int Draws;
        public int Range(int minInclusive, int maxExclusive) { Draws++; return minInclusive; }
        public float Range(float minInclusive, float maxInclusive) { Draws++; return minInclusive; }
        public float Value { get { Draws++; return value; } }
    }
}
