/*
 * Checks what a crate holds, what it costs and what it drops, on small crates built by the fixture
 * without starting the game. The contents come from collections and from loose drops together, and
 * both the average price and the roll work on that joined list. The roll first draws a tier and
 * then an item inside it, so the last test can check the item shares by counting.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Crates;

namespace Brimlow.Game.Tests.Crates;

[Collection(GameCollection.Name)]
public class CrateLootTests
{
    [Fact]
    public void AllGuns_keeps_duplicates_and_RareAmount_counts_tiers_in_first_appearance_order()
    {
        var f = new CrateFixture();
        var a = CrateFixture.Gun("a", f.Rare);
        var b = CrateFixture.Gun("b", f.Common);
        var crate = CrateFixture.Crate("dup", false, a, b);
        // The same gun is now in the collection and in the loose drops. AllGuns lists the loose
        // ones last and keeps both, so the rare tier counts two entries.
        crate.dropsLoot.Add(a);
        Assert.Equal(["a", "b", "a"], crate.AllGuns.Select(g => g.name));
        Assert.Equal([f.Rare, f.Common], crate.RareTiers);
        Assert.Equal(2, crate.RareAmount[f.Rare]);
        Assert.Equal(1, crate.RareAmount[f.Common]);
    }

    [Fact]
    public void Price_prefers_the_fixed_price_and_recomputes_a_zero_average()
    {
        var f = new CrateFixture();
        var cheap = CrateFixture.Gun("zero", f.Rare, basePrice: 0f);
        var crate = CrateFixture.Crate("free", false, cheap);
        Assert.Equal(0f, crate.Price);
        cheap.basePrice = 10f; // a cached 0 would hide this
        Assert.Equal(cheap.ExpectedPrice, crate.Price);
        crate.fixedPrice = 2.5f;
        Assert.Equal(2.5f, crate.Price);
    }

    /// <summary>
    /// With expected prices of 10, 30 and 1 the average would be (8 × 20 + 16 × 1) / 24, about
    /// 7.33.
    /// </summary>
    [Fact]
    public void Average_price_shares_each_tier_weight_among_its_entries()
    {
        var f = new CrateFixture();
        var r1 = CrateFixture.Gun("r1", f.Rare, 10f);
        var r2 = CrateFixture.Gun("r2", f.Rare, 30f);
        var c1 = CrateFixture.Gun("c1", f.Common, 1f);
        var crate = CrateFixture.Crate("avg", false, r1, r2, c1);
        // (8 × mean(r1, r2) + 16 × c1) / (8 + 16)
        float expected = (8f * (r1.ExpectedPrice + r2.ExpectedPrice) / 2f + 16f * c1.ExpectedPrice) / 24f;
        Assert.Equal(expected, crate.GetAvgPrice(), 4);

        // With a total weight of zero the average must be 0 and not the result of a division by
        // zero.
        f.Rare.dropWeight = 0f;
        f.Common.dropWeight = 0f;
        Assert.Equal(0f, crate.GetAvgPrice());
    }

    [Fact]
    public void Empty_crate_gives_no_loot_and_only_drops_loot_works()
    {
        var f = new CrateFixture();
        Assert.Null(CrateFixture.Crate("empty", true).GetRandomLoot(true, f.Generator));
        // A roll that finds nothing must leave the charge alone too.
        Assert.Equal(0f, f.Market.ProbabilityCharge);

        var loose = new CaseBase { name = "loose" };
        var knife = CrateFixture.Gun("k", f.Legendary);
        loose.dropsLoot.Add(knife);
        Assert.Same(knife, loose.GetRandomLoot(false, f.Generator));
    }

    [Fact]
    public void Drop_is_uniform_inside_the_drawn_tier()
    {
        var f = new CrateFixture();
        var crate = f.FullCrate(increased: false);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 20000; i++)
        {
            var g = crate.GetRandomLoot(false, f.Generator)!;
            counts[g.name] = counts.GetValueOrDefault(g.name) + 1;
        }
        // Commons weigh 625 of 781: about 8000 each; within 5 sigma.
        Assert.InRange(counts["c1"], 7600, 8400);
        Assert.InRange(counts["c2"], 7600, 8400);
        Assert.Equal(0f, f.Market.ProbabilityCharge);
    }
}
