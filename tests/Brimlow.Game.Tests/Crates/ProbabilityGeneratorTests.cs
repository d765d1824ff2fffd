/*
 * Tests how a tier is drawn by weight and how the stored charge changes the odds. ScriptedRandom
 * supplies the draws and records the range of each request, so a test can check both the winner
 * and the sum of weights. The charge lives in the fixture's Market record and carries over from
 * roll to roll, which makes the order of rolls matter.
 */
using Brimlow.Catalogue;

namespace Brimlow.Game.Tests.Crates;

public class ProbabilityGeneratorTests
{
    // Tiers at positions 0..4 weigh 1, 5, 25, 125, 625 at charge 0: limits 0, 1, 6, 31, 156; sum 781.
    [Theory]
    [InlineData(0f, "unusual")]
    [InlineData(0.999f, "unusual")]
    [InlineData(1f, "legendary")]
    [InlineData(6f, "mythical")]
    [InlineData(30.99f, "mythical")]
    [InlineData(31f, "rare")]
    [InlineData(156f, "common")]
    [InlineData(781f, "common")]
    public void Draw_on_a_boundary_goes_to_the_later_entry(float draw, string expected)
    {
        var random = new ScriptedRandom(draw);
        var f = new CrateFixture(random);
        var won = f.Generator.GetLuckyRarity([f.Unusual, f.Legendary, f.Mythical, f.Rare, f.Common], usesIncreaseProbs: false);
        Assert.Equal(expected, won!.name);
        // The range shows the weights that were used: 1 + 5 + 25 + 125 + 625 = 781.
        Assert.Equal((0f, 781f), random.FloatCalls.Single());
    }

    [Fact]
    public void Positions_are_global_and_missing_tiers_take_no_share()
    {
        var random = new ScriptedRandom(155f);
        var f = new CrateFixture(random);
        var stranger = CrateFixture.Tier("stranger", 1f);
        // Positions 1..3 weigh 5, 25, 125; the stranger is left out: sum 155, 155 goes to the last entry.
        var won = f.Generator.GetLuckyRarity([f.Rare, stranger, f.Legendary, f.Mythical], false);
        Assert.Equal((0f, 155f), random.FloatCalls.Single());
        Assert.Equal("mythical", won!.name);
        // With no known tier there is nothing to draw: the result is null and the charge does not
        // move, though both flags are set.
        Assert.Null(f.Generator.GetLuckyRarity([stranger], true, true));
        Assert.Equal(0f, f.Market.ProbabilityCharge);
    }

    /// <summary>
    /// The base is 5 minus twice the charge, with the charge first held to 0..1: 0.5 gives 4, -2
    /// counts as 0 and gives 5, and 7 counts as 1 and gives 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 3f)]
    [InlineData(-2f, 5f)]
    [InlineData(7f, 3f)]
    public void Charged_base_clamps_a_stored_charge(float charge, float expectedBase)
    {
        var f = new CrateFixture();
        f.Market.ProbabilityCharge = charge;
        Assert.Equal(expectedBase, f.Generator.CurrentProbDrop());
    }

    [Fact]
    public void Charge_reaches_exactly_one_after_twenty_charging_rolls_then_resets_on_a_reset_tier()
    {
        var random = new ScriptedRandom();
        var f = new CrateFixture(random);
        var tiers = new List<Rarity> { f.Unusual, f.Legendary, f.Mythical, f.Rare, f.Common };
        // Each common win adds 0.05, so nineteen rolls bring the charge to about 0.95.
        for (int i = 0; i < 19; i++)
        {
            random.Push(float.MaxValue); // beyond the sum: the last entry, common
            f.Generator.GetLuckyRarity(tiers, true, true);
        }
        Assert.True(f.Market.ProbabilityCharge < 1f);
        random.Push(float.MaxValue);
        f.Generator.GetLuckyRarity(tiers, true, true);
        // The comparison is exact, so rounding from twenty small additions must not leave the
        // charge just under 1. The roll after it shows that the charge goes no higher.
        Assert.Equal(1f, f.Market.ProbabilityCharge);
        random.Push(float.MaxValue);
        f.Generator.GetLuckyRarity(tiers, true, true);
        Assert.Equal(1f, f.Market.ProbabilityCharge);
        // At charge 1 the weights are 1, 3, 9, 27, 81: the sum is 121.
        random.Push(0f);
        var won = f.Generator.GetLuckyRarity(tiers, true, true);
        Assert.Equal((0f, 121f), random.FloatCalls[^1]);
        Assert.Equal("unusual", won!.name);
        Assert.Equal(0f, f.Market.ProbabilityCharge);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Charge_changes_only_when_both_flags_are_set(bool increased, bool charging)
    {
        // The first draw wins unusual, which would reset the charge, and the second wins common,
        // which would raise it. Both ways of changing it are therefore covered.
        var random = new ScriptedRandom(0f, float.MaxValue);
        var f = new CrateFixture(random);
        f.Market.ProbabilityCharge = 0.5f;
        var tiers = new List<Rarity> { f.Unusual, f.Common };
        f.Generator.GetLuckyRarity(tiers, increased, charging);
        f.Generator.GetLuckyRarity(tiers, increased, charging);
        Assert.Equal(0.5f, f.Market.ProbabilityCharge);
        // The charged base is used by decorative rolls all the same: 1 + 4^4 = 257.
        Assert.Equal(increased ? 257f : 626f, random.FloatCalls[0].Max);
    }

    [Fact]
    public void A_single_tier_always_wins_and_still_charges()
    {
        var f = new CrateFixture();
        // One tier wins whatever is drawn, yet each rare win still adds 0.05, giving 0.15 after
        // three. The legendary win then resets it.
        for (int i = 0; i < 3; i++) Assert.Same(f.Rare, f.Generator.GetLuckyRarity([f.Rare], true, true));
        Assert.Equal(0.15f, f.Market.ProbabilityCharge, 6);
        f.Generator.GetLuckyRarity([f.Legendary], true, true);
        Assert.Equal(0f, f.Market.ProbabilityCharge);
    }
}
