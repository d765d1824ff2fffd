/*
 * Checks how a reward's amount is set and what paying it changes. CalculateReward sizes the amount
 * from the fixture's world, the quest stores it, and PresentReward later takes that number with a
 * RewardPayment built by Pay, returning whether anything was paid. Money and fastspins go straight
 * to the player, while an item is put in the quest record's BufferItem and announced through the
 * StartSpin callback.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Game.Tests.Crates;
using Brimlow.Quests;

namespace Brimlow.Game.Tests.Quests;

/// <summary>Reward amounts fixed at generation and what paying each kind gives.</summary>
[Collection(GameCollection.Name)]
public class RewardTests
{
    /// <summary>
    /// Shared by the whole class, so its sequence runs on from one test to the next. Assert on the
    /// set of possible results, not on a particular draw.
    /// </summary>
    private static readonly IRandomSource s_random = new SystemRandomSource(3);

    /// <summary>
    /// Without a spins list the payment carries no StartSpin callback; with one, each call is
    /// recorded as a pair of the offered list and the chosen item.
    /// </summary>
    private static RewardPayment Pay(Player player, Brimlow.Schemas.Quests quests, IEnumerable<ItemSkinned>? items = null, List<(List<ItemSkinned>, ItemSkinned)>? spins = null) => new()
    {
        Player = player,
        Quests = quests,
        Items = items ?? Array.Empty<ItemSkinned>(),
        Random = s_random,
        StartSpin = spins == null ? null : (list, item) => spins.Add((list, item)),
    };

    [Fact]
    public void A_money_reward_is_sized_when_the_quest_is_made_and_pays_that_amount_later()
    {
        var f = new QuestFixture { Income = 40f };
        var template = f.Template(typeof(QuestOpenAnyCases), QuestDifficulty.Medium, 5f, f.Money);
        var quest = template.GenerateQuest(f.World())!;
        Assert.Equal((f.Money.name, 120f), (quest.Reward.ProtoName, quest.Reward.RewardAmount));

        // The income changes after the quest was made, yet the payment must still add the stored
        // 120: 10 + 120 = 130.
        f.Income = 60f;
        var player = new Player { Money = 10f };
        Assert.True(f.Money.PresentReward(quest.Reward.RewardAmount, Pay(player, new Brimlow.Schemas.Quests())));
        Assert.Equal(130f, player.Money);
        // Money is not rounded on payment: 130 + 120.75 = 250.75.
        Assert.True(f.Money.PresentReward(120.75f, Pay(player, new Brimlow.Schemas.Quests())));
        Assert.Equal(250.75f, player.Money);
    }

    [Theory]
    [InlineData(5f, 5)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void A_fastspins_reward_adds_its_amount_rounded_half_to_even(float amount, int added)
    {
        var f = new QuestFixture();
        Assert.Equal(5f, f.Spins.CalculateReward(f.World()));
        var player = new Player { Fastspins = 1 };
        // Ties go to the even number: 2.5 adds 2 and 3.5 adds 4, so a player starting with 1 ends
        // with 3 and 5.
        Assert.True(f.Spins.PresentReward(amount, Pay(player, new Brimlow.Schemas.Quests())));
        Assert.Equal(1 + added, player.Fastspins);
    }

    [Fact]
    public void An_item_reward_gives_an_item_of_its_tier_worth_at_least_fifteen_and_spins_onto_it()
    {
        var f = new QuestFixture();
        // Each entry tests one limit: 14.99 falls just short, 15 is just enough, a price of 500
        // does not make up for the wrong tier, and the last item is dear enough but belongs to a
        // different tier.
        var items = new List<ItemSkinned>
        {
            CrateFixture.Gun("myth_cheap", f.Mythical, 14.99f), CrateFixture.Gun("myth_a", f.Mythical, 15f),
            CrateFixture.Gun("rare_dear", f.Rare, 500f), CrateFixture.Gun("myth_b", f.Mythical, 80f),
            CrateFixture.Gun("other_mythical", CrateFixture.Tier("mythical2", 4f), 80f),
        };
        Assert.Equal(1f, f.Gun.CalculateReward(f.World()));
        Assert.Equal(["myth_a", "myth_b"], f.Gun.Candidates(items).Select(i => i.name));

        var got = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // A fresh record for each round, because a BufferItem left from the previous one would
            // make the next payment be refused.
            var quests = new Brimlow.Schemas.Quests();
            var spins = new List<(List<ItemSkinned>, ItemSkinned)>();
            Assert.True(f.Gun.PresentReward(1f, Pay(new Player(), quests, items, spins)));
            Assert.NotNull(quests.BufferItem);
            got.Add(quests.BufferItem.ProtoName);
            var (list, item) = Assert.Single(spins);
            // The spin receives the filtered candidates in their original order, not all the
            // items, and it must land on the very item that was buffered.
            Assert.Equal(["myth_a", "myth_b"], list.Select(x => x.name));
            Assert.Equal(quests.BufferItem.ProtoName, item.name);
        }
        Assert.Equal(new HashSet<string> { "myth_a", "myth_b" }, got);
    }

    [Fact]
    public void An_item_reward_is_refused_while_another_reward_item_waits_or_when_its_tier_has_no_item()
    {
        using var log = new LogCapture();
        var f = new QuestFixture();
        var waiting = new InventoryItem { ProtoName = "earlier", Guid = "g" };
        var quests = new Brimlow.Schemas.Quests { BufferItem = waiting };
        var spins = new List<(List<ItemSkinned>, ItemSkinned)>();
        var items = new[] { CrateFixture.Gun("myth_a", f.Mythical, 50f) };
        // A suitable item exists, so the waiting one is the sole reason for refusal. Nothing may
        // change: the same instance stays buffered and no spin starts.
        Assert.False(f.Gun.PresentReward(1f, Pay(new Player(), quests, items, spins)));
        Assert.Same(waiting, quests.BufferItem);
        Assert.Empty(spins);

        var empty = new Brimlow.Schemas.Quests();
        // The tier is right but a price of 2 is below 15, so no candidate remains and the buffer
        // stays empty.
        Assert.False(f.Gun.PresentReward(1f, Pay(new Player(), empty, [CrateFixture.Gun("myth_cheap", f.Mythical, 2f)], spins)));
        Assert.Null(empty.BufferItem);
        Assert.True(log.Has(LogKind.Error, "Reward not paid"));
    }

    [Fact]
    public void A_fixed_item_reward_has_no_amount_and_pays_nothing()
    {
        using var log = new LogCapture();
        var f = new QuestFixture();
        var fixedGun = new RewardCertainGun { name = "fixed", rewardGun = CrateFixture.Gun("g", f.Mythical, 50f) };
        var player = new Player { Money = 5f };
        Assert.Equal(0f, fixedGun.CalculateReward(f.World()));
        // The amount passed is 1 rather than the calculated 0, so the refusal cannot be put down
        // to an empty amount.
        Assert.False(fixedGun.PresentReward(1f, Pay(player, new Brimlow.Schemas.Quests())));
        Assert.Equal(5f, player.Money);
        Assert.True(log.Has(LogKind.Error, "cannot be paid"));
    }
}
