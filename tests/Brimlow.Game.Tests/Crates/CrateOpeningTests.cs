/*
 * Tests the rules of opening a crate without any interface: who is refused, in which order the
 * checks come, what is charged and what is recorded. Each test builds a World, sets the balances
 * and calls Open, then reads the result from the player, the market and the statistics. A
 * successful opening leaves its drop in the market's BufferItem, and that blocks the next opening
 * until it is cleared. Refusals must leave all of this state as it was.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;

namespace Brimlow.Game.Tests.Crates;

public class CrateOpeningTests
{
    private sealed class World
    {
        public readonly CrateFixture F = new();
        public readonly Player Player = new();
        public readonly Statistics Stats = new();
        public readonly CaseBase Crate;
        public int NeedMoney, NeedFastspins;

        public World(CaseBase? crate = null)
        {
            Crate = crate ?? F.FullCrate();
            // A fixed price overrides the average of the items, so a passed-in crate costs 2.5 as
            // well. Tests that need another price set it after the World is built.
            Crate.fixedPrice = 2.5f;
            // The counters show which hint the player would get, and how often.
            Player.OnNeedMoney += () => NeedMoney++;
            Player.OnNeedFastspins += () => NeedFastspins++;
        }

        public OpenCrateResult Open(bool fast) => fast
            ? CrateOpening.OpenForFastspins(Crate, Player, F.Market, Stats, F.Generator, out _)
            : CrateOpening.OpenForMoney(Crate, Player, F.Market, Stats, F.Generator, out _);
    }

    [Fact]
    public void Money_exactly_equal_to_the_price_opens_and_leaves_zero()
    {
        var w = new World();
        w.Player.Money = 2.5f;
        Assert.Equal(OpenCrateResult.Opened, w.Open(fast: false));
        Assert.Equal(0f, w.Player.Money);
        Assert.NotNull(w.F.Market.BufferItem);
        Assert.Equal(Config.EXP_FOR_CRATE, w.F.Market.LastExpForCrate);
        Assert.Equal(1, w.Stats.OpenedSets);
        // One opening adds 0.05. A drop from a reset tier would set the charge back instead, so
        // this value rests on the first draw of the fixture's default random source.
        Assert.Equal(0.05f, w.F.Market.ProbabilityCharge, 6);
        Assert.Equal(0f, w.Player.Exp); // experience only when the popup closes
    }

    /// <summary>A balance that shows at least the shown price opens the crate and pays the shown price.</summary>
    [Theory]
    [InlineData(1.83f, 1.8381f, true, 0f)]          // both show $1.83
    [InlineData(1.8299999f, 1.83f, false, 1.8299999f)] // a hair under in single precision shows $1.82
    [InlineData(2f, 1.8381f, true, 0.17f)]          // pays $1.83, not 1.8381
    [InlineData(1.8299f, 1.8381f, false, 1.8299f)]  // shows $1.82
    [InlineData(0f, 0.001f, true, 0f)]              // a price under a cent shows $0.00
    [InlineData(12345678f, 12345678f, true, 0f)]
    public void A_shown_balance_of_at_least_the_shown_price_always_pays(float money, float price, bool opens, float left)
    {
        var w = new World();
        w.Crate.fixedPrice = price;
        // Set directly on a fresh World, so the remaining amount below depends on this single
        // charge.
        w.Player.Money = money;
        Assert.Equal(opens ? OpenCrateResult.Opened : OpenCrateResult.NeedMoney, w.Open(fast: false));
        Assert.Equal(left, w.Player.Money, 4);
        Assert.True(w.Player.Money >= 0f);
        // The rule used to ask whether a player can pay must agree with what the opening really
        // does.
        Assert.Equal(opens, MoneyRules.CanPay(money, price));
    }

    /// <summary>
    /// Several of these have no exact single-precision form: 0.29f is stored as about 0.28999999,
    /// where plain truncation would lose a cent. The large balance keeps the charge from being
    /// limited by the money at hand.
    /// </summary>
    [Theory]
    [InlineData(1.8381f)]
    [InlineData(1.83f)]
    [InlineData(0.29f)]
    [InlineData(12.07f)]
    [InlineData(999.99f)]
    [InlineData(4.1f)]
    public void What_is_charged_shows_as_the_price_shows(float price)
    {
        Assert.Equal(MoneyFormatterExt.Shown(price), MoneyFormatterExt.Shown(MoneyRules.Charge(1_000_000f, price)));
    }

    [Fact]
    public void Fastspin_test_comes_before_the_money_test()
    {
        var w = new World();
        // Both balances are zero, yet only the fastspin hint is raised, which proves the order of
        // the checks.
        Assert.Equal(OpenCrateResult.NeedFastspins, w.Open(fast: true));
        Assert.Equal((0, 1), (w.NeedMoney, w.NeedFastspins));

        w.Player.Fastspins = 1;
        Assert.Equal(OpenCrateResult.NeedMoney, w.Open(fast: true));
        Assert.Equal((1, 1), (w.NeedMoney, w.NeedFastspins));
        // The fastspin is not spent when the money check refuses afterwards.
        Assert.Equal(1, w.Player.Fastspins);

        w.Player.Money = 3f;
        Assert.Equal(OpenCrateResult.Opened, w.Open(fast: true));
        // A fast opening costs the full price too: 3 − 2.5 leaves 0.5, besides the one fastspin.
        Assert.Equal(0.5f, w.Player.Money);
        Assert.Equal(0, w.Player.Fastspins);
    }

    [Fact]
    public void Refusals_charge_nothing_and_change_nothing()
    {
        // Nothing to drop: a crate without items, and one whose only tier is not in the roll.
        var empty = new World(CrateFixture.Crate("empty", true));
        empty.Player.Money = 10f;
        Assert.Equal(OpenCrateResult.NothingToDrop, empty.Open(fast: false));
        // This crate has an item, but its tier is not in the generator's ordered list, so the roll
        // can never reach it.
        var odd = new World(CrateFixture.Crate("odd", true, CrateFixture.Gun("x", CrateFixture.Tier("stranger", 1f))));
        odd.Player.Money = 10f;
        odd.Player.Fastspins = 1;
        Assert.Equal(OpenCrateResult.NothingToDrop, odd.Open(fast: true));
        foreach (var w in new[] { empty, odd })
        {
            Assert.Equal(10f, w.Player.Money);
            Assert.Null(w.F.Market.BufferItem);
            Assert.Equal(0, w.Stats.OpenedSets);
        }
        Assert.Equal(1, odd.Player.Fastspins);

        // A pending drop blocks a second opening.
        var pending = new World();
        pending.Player.Money = 10f;
        Assert.Equal(OpenCrateResult.Opened, pending.Open(fast: false));
        var first = pending.F.Market.BufferItem;
        Assert.Equal(OpenCrateResult.DropPending, pending.Open(fast: false));
        // Only the first opening was paid: 10 − 2.5.
        Assert.Equal(7.5f, pending.Player.Money);
        Assert.Same(first, pending.F.Market.BufferItem);
        Assert.Equal(1, pending.Stats.OpenedSets);

        // A locked crate.
        var locked = new World();
        // A new player has no experience, so rank 3 is out of reach although the money would do.
        locked.Crate.opensAtRank = new XPRank { name = "level3", index = 3 };
        locked.Player.Money = 10f;
        Assert.Equal(OpenCrateResult.Locked, locked.Open(fast: false));
        Assert.Equal(10f, locked.Player.Money);
    }

    [Theory]
    [InlineData(typeof(CaseCommunity), 1, 0)]
    [InlineData(typeof(CaseBase), 0, 1)]
    [InlineData(typeof(CaseSouvenirPkg), 0, 1)]
    [InlineData(typeof(CaseSelfopening), 0, 1)]
    public void Only_an_exact_community_crate_counts_as_community(Type kind, int community, int sets)
    {
        // The gun's tier comes from this fixture, while the World rolls with its own. The opening
        // succeeds, so tiers are not matched by object identity alone.
        var f = new CrateFixture();
        var crate = (CaseBase)Activator.CreateInstance(kind)!;
        crate.name = "k";
        crate.opensAtRank = new XPRank { name = "level1", index = 1 };
        crate.dropsLoot.Add(CrateFixture.Gun("g", f.Common));
        var w = new World(crate);
        w.Player.Money = 2.5f;
        Assert.Equal(OpenCrateResult.Opened, w.Open(false));
        // The three other kinds count as sets, so a new crate type needs its own row here to fix
        // which counter it raises.
        Assert.Equal((community, sets), (w.Stats.OpenedCommunityCases, w.Stats.OpenedSets));
    }
}
