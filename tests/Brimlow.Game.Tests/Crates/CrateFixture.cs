/*
 * Builds a small, known world for the crate tests: five tiers, a market and a probability
 * generator wired to them, with helpers that make guns and crates. The generator's charge lives in
 * the fixture's market, so a test reads it there after a roll. The tiers belong to the fixture
 * instance, so changing a drop weight does not reach other tests. A scripted random source can
 * replace the default one when a test must choose the draws.
 */
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Crates;

/// <summary>A random source that hands out scripted float draws (the value itself, not a fraction) and ints at the low end.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _floats = new();
    public readonly List<(float Min, float Max)> FloatCalls = new();

    public ScriptedRandom(params float[] draws)
    {
        foreach (var d in draws) _floats.Enqueue(d);
    }

    public void Push(float d) => _floats.Enqueue(d);

    public int Range(int minInclusive, int maxExclusive) => minInclusive;

    public float Range(float minInclusive, float maxInclusive)
    {
        FloatCalls.Add((minInclusive, maxInclusive));
        // The scripted value goes out as it is, without clamping to the range; an empty queue
        // gives the low end.
        return _floats.Count > 0 ? _floats.Dequeue() : minInclusive;
    }

    /// <summary>
    /// Draws from the same queue as the float Range, so the order of calls decides who gets which
    /// number, but leaves no entry in FloatCalls.
    /// </summary>
    public float Value => _floats.Count > 0 ? _floats.Dequeue() : 0f;
}

/// <summary>Five tiers, rarest first, and crates built from them.</summary>
internal sealed class CrateFixture
{
    public readonly Rarity Unusual = Tier("unusual", 0f);
    public readonly Rarity Legendary = Tier("legendary", 2f);
    public readonly Rarity Mythical = Tier("mythical", 4f);
    public readonly Rarity Rare = Tier("rare", 8f);
    public readonly Rarity Common = Tier("common", 16f);
    public readonly Market Market = new();
    public readonly ProbabilityGenerator Generator = new();

    public CrateFixture(IRandomSource? random = null)
    {
        Generator.orderedRarities = [Unusual, Legendary, Mythical, Rare, Common];
        Generator.rarityResetCharge = [Unusual, Legendary];
        Generator.market = Market;
        Generator.random = random ?? new SystemRandomSource(1234);
    }

    public static Rarity Tier(string name, float dropWeight) => new() { name = name, dropWeight = dropWeight };

    public static ItemSkinned Gun(string name, Rarity tier, float basePrice = 10f) =>
        new SkinnedGun { name = name, rarity = tier, basePrice = basePrice };

    /// <summary>A crate with one collection holding the given items.</summary>
    public static CaseBase Crate(string name, bool increased, params ItemSkinned[] items)
    {
        var crate = new CaseBase { name = name, usesIncreasesProbs = increased, opensAtRank = new XPRank { name = "level1", index = 1 } };
        // Without items no collection is added, which leaves AllGuns empty.
        if (items.Length > 0) crate.dropsCollections.Add(new CollectionUsual { name = name + "-col", items = items.ToList() });
        return crate;
    }

    /// <summary>A crate with two items of every tier.</summary>
    public CaseBase FullCrate(bool increased = true) => Crate("full", increased,
        Gun("u1", Unusual, 500f), Gun("l1", Legendary, 100f), Gun("l2", Legendary, 80f), Gun("m1", Mythical, 30f),
        Gun("r1", Rare, 8f), Gun("r2", Rare, 6f), Gun("c1", Common, 1f), Gun("c2", Common, 2f));
}
