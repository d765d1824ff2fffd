/*
 * Exercises a quest set from the first fill to the start-up repairs. Each test gets its templates,
 * crates, rank and income from a QuestFixture, hands a record to f.Set, calls one operation and
 * then reads record.Items, because the set edits that record in place. Seeded random sources make
 * the picks repeatable where the outcome depends on chance. Warnings and errors are read through
 * LogCapture, which replaces the log's shared sink and therefore has to be created before the call
 * under test and disposed afterwards.
 */
using Brimlow.Game.Tests.Harness;
using System.Text.RegularExpressions;
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Quests;

namespace Brimlow.Game.Tests.Quests;

/// <summary>Lines written to the game log while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink by the
    /// time the constructor installs its own. Reading it any later would make Dispose restore the
    /// capture itself.
    /// </summary>
    private readonly ILogSink _old = Brimlow.Core.Log.Sink;
    public readonly MemoryLogSink Sink = new();

    public LogCapture() => Brimlow.Core.Log.Sink = Sink;

    /// <summary>
    /// Matches the kind exactly but the text as a case-sensitive fragment, so a test can name just
    /// the stable part of a message.
    /// </summary>
    public bool Has(LogKind kind, string text) => Sink.Lines.Any(l => l.Kind == kind && l.Line.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The sink is shared state, so a capture left undisposed would keep receiving the lines of
    /// later tests. Nested captures must be disposed in reverse order.
    /// </summary>
    public void Dispose() => Brimlow.Core.Log.Sink = _old;
}

/// <summary>Making the quest set, progress and the start-up repairs.</summary>
[Collection(GameCollection.Name)]
public class QuestSetTests
{
    /// <summary>
    /// A difficulty without quests gets no key rather than a zero. Indexing it throws, so absence
    /// has to be tested with ContainsKey.
    /// </summary>
    private static Dictionary<QuestDifficulty, int> CountByDifficulty(QuestFixture f, Brimlow.Schemas.Quests record) =>
        record.Items.GroupBy(q => f.TemplateOf(q).difficulty).ToDictionary(g => g.Key, g => g.Count());

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void A_fresh_set_holds_two_easy_two_medium_one_epic_one_legendary_of_six_kinds(int seed)
    {
        var f = new QuestFixture { Random = new SystemRandomSource(seed) };
        var record = new Brimlow.Schemas.Quests();
        f.Set(record).GenerateQuests();

        Assert.Equal(6, record.Items.Count);
        var counts = CountByDifficulty(f, record);
        Assert.Equal((2, 2, 1, 1), (counts[QuestDifficulty.Easy], counts[QuestDifficulty.Medium], counts[QuestDifficulty.Epic], counts[QuestDifficulty.Legendary]));
        Assert.Equal(6, record.Items.Select(q => f.TemplateOf(q).GetType()).Distinct().Count());
        foreach (var q in record.Items)
        {
            // Lower-case hexadecimal in groups of 8-4-4-4-12, with no braces.
            Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), q.Guid);
            Assert.Equal(0f, q.Progress);
            Assert.Contains(q.Reward.ProtoName, new[] { f.Money.name, f.Spins.name, f.Gun.name });
        }
        // a second fill adds nothing
        f.Set(record).GenerateQuests();
        Assert.Equal(6, record.Items.Count);
    }

    [Fact]
    public void A_replacement_keeps_the_difficulty_and_never_takes_an_active_or_the_collected_kind()
    {
        var f = new QuestFixture { Random = new SystemRandomSource(5) };
        var record = new Brimlow.Schemas.Quests();
        var set = f.Set(record);
        set.GenerateQuests();
        // The remainder is cast to the enum, so 40 rounds give each value from 0 to 3 ten turns;
        // round 6, for instance, replaces a quest of value 2.
        for (int round = 0; round < 40; round++)
        {
            var difficulty = (QuestDifficulty)(round % 4);
            var old = record.Items.First(q => f.TemplateOf(q).difficulty == difficulty);
            var kind = f.TemplateOf(old).GetType();
            record.Items.Remove(old);
            // Taken after the removal and before the refill, so it holds the five remaining kinds.
            // ToList matters: a lazy query would run after the refill, include the new quest and
            // make the last assertion fail.
            var othersKinds = record.Items.Select(q => f.TemplateOf(q).GetType()).ToList();
            // The removed quest is no longer in the record, so its kind would be free again;
            // passing it here is what keeps it out of this refill.
            set.GenerateQuests([kind]);

            Assert.Equal(6, record.Items.Count);
            // The refill appends, so the last entry is the replacement.
            var added = record.Items[^1];
            Assert.Equal(difficulty, f.TemplateOf(added).difficulty);
            Assert.NotEqual(kind, f.TemplateOf(added).GetType());
            Assert.DoesNotContain(f.TemplateOf(added).GetType(), othersKinds);
        }
    }

    [Fact]
    public void Filling_stops_when_no_template_qualifies_or_every_pick_fails()
    {
        using var log = new LogCapture();
        var f = new QuestFixture();
        // only one easy kind: the second easy slot stays empty
        f.Templates.RemoveAll(t => t.difficulty == QuestDifficulty.Easy && t is not QuestOpenAnyCases);
        // legendary: only drop-gun templates, and no open crate has four tiers
        f.Templates.RemoveAll(t => t.difficulty == QuestDifficulty.Legendary ? t is not QuestDropGun : t is QuestDropGun);
        // With this crate gone, a legendary drop-gun pick finds no gun of its tier and yields no
        // quest, so the slot ends at the limit of 64 tries. The easy slot ends differently: its
        // single kind is already active, so no template qualifies at all. Neither failure stops
        // the other difficulties from being filled.
        f.Cases.Remove(f.Full);
        var record = new Brimlow.Schemas.Quests();
        f.Set(record).GenerateQuests();

        var counts = CountByDifficulty(f, record);
        Assert.Equal(1, counts[QuestDifficulty.Easy]);
        Assert.False(counts.ContainsKey(QuestDifficulty.Legendary));
        Assert.Equal(2, counts[QuestDifficulty.Medium]);
        Assert.True(log.Has(LogKind.Warning, "case small has no rarity for difficulty Legendary"));
        Assert.True(log.Has(LogKind.Warning, "No quest template of difficulty Easy"));
        Assert.True(log.Has(LogKind.Warning, "Quests of difficulty Legendary could not be made after 64 tries"));
    }

    [Theory]
    [InlineData(62.5f, 120f)]   // 2 x 62.5 = 125: 12.5 rounds to 12
    [InlineData(67.5f, 140f)]   // 135: 13.5 rounds to 14
    [InlineData(40f, 80f)]
    [InlineData(0f, 0f)]
    public void Money_targets_are_multiples_of_ten_scaled_by_the_match_income(float income, float target)
    {
        var f = new QuestFixture { Income = income };
        foreach (var kind in new[] { typeof(QuestEarnMoney), typeof(QuestSpendMoney) })
        {
            // The 999 given to the template must not reach the target, which for both money kinds
            // comes from the income alone.
            var q = f.Template(kind, QuestDifficulty.Easy, 999f).GenerateQuest(f.World())!;
            Assert.Equal(target, q.AmountToGo);
            // Progress starts at 0, so a target of 0 is already reached and the quest is complete
            // as soon as it is made.
            Assert.Equal(target == 0f, q.IsCompleted);
        }
    }

    [Fact]
    public void Progress_is_clamped_to_the_target_and_reported_each_time()
    {
        var q = new Quest { AmountToGo = 5f };
        var seen = new List<(float, float)>();
        q.OnProgressChanged += (p, t) => seen.Add((p, t));
        // With a target of 5 the steps run 0 + 3 = 3, then 3 + 4 = 7 cut to 5, then 5 - 20 = -15
        // raised to 0. The event carries the clamped value, not the amount added.
        q.AddProgress(3f);
        q.AddProgress(4f);
        q.AddProgress(-20f);
        Assert.Equal([(3f, 5f), (5f, 5f), (0f, 5f)], seen);
        q.AddProgress(9f);
        Assert.True(q.IsCompleted);
    }

    [Fact]
    public void Crate_targets_are_open_at_the_rank_and_not_hidden_and_drop_gun_tiers_follow_the_difficulty()
    {
        var f = new QuestFixture { Random = new SystemRandomSource(11) };
        var certain = f.Template(typeof(QuestOpenCertainCase), QuestDifficulty.Easy, 3f);
        // Comparing the whole set over 60 draws proves two things: both open crates do come up,
        // and no locked or hidden one does.
        var targets = Enumerable.Range(0, 60).Select(_ => certain.GenerateQuest(f.World())!.TargetCaseProtoName).ToHashSet();
        Assert.Equal(new HashSet<string> { "full", "small" }, targets);
        // The rank is read when a quest is generated, through the world passed in, so the same
        // template starts offering the locked crate.
        f.Rank = 5;
        Assert.Contains("locked", Enumerable.Range(0, 60).Select(_ => certain.GenerateQuest(f.World())!.TargetCaseProtoName));

        // The gun lookup below covers just the full and small crates, so the rank goes back to
        // keep the locked crate out of the draws.
        f.Rank = 1;
        var expected = new Dictionary<QuestDifficulty, Rarity> { [QuestDifficulty.Easy] = f.Common, [QuestDifficulty.Medium] = f.Rare, [QuestDifficulty.Epic] = f.Mythical, [QuestDifficulty.Legendary] = f.Legendary };
        // ToDictionary throws on a repeated key, so gun names must differ across the two crates.
        var guns = f.Full.AllGuns.Concat(f.Small.AllGuns).ToDictionary(g => g.name);
        foreach (var (difficulty, tier) in expected)
        {
            var template = f.Template(typeof(QuestDropGun), difficulty, 1f);
            int made = 0;
            for (int i = 0; i < 30; i++)
            {
                var q = template.GenerateQuest(f.World());
                if (q == null) continue; // the small crate has no tier this rare
                made++;
                Assert.Equal(tier.name, guns[q.TargetGunProtoName].rarity.name);
                Assert.Contains(guns[q.TargetGunProtoName], f.Cases.First(c => c.name == q.TargetCaseProtoName).AllGuns);
                // Relies on the enum running from easy to legendary. The small crate lacks the two
                // rarest tiers, which leaves the full crate.
                if (difficulty >= QuestDifficulty.Epic) Assert.Equal("full", q.TargetCaseProtoName);
            }
            // Null results are skipped above, so without this count a template that failed on all
            // 30 tries would pass unnoticed.
            Assert.True(made > 0, $"no {difficulty} drop quest was made in 30 tries");
        }
    }

    [Fact]
    public void A_template_that_offers_only_an_unpayable_reward_makes_no_quest()
    {
        using var log = new LogCapture();
        var f = new QuestFixture();
        var t = f.Template(typeof(QuestOpenAnyCases), QuestDifficulty.Easy, 3f, new RewardCertainGun { name = "fixed" });
        // Generation returns null and logs an error instead of handing out a quest with no payable
        // reward.
        Assert.Null(t.GenerateQuest(f.World()));
        Assert.True(log.Has(LogKind.Error, "has no reward to offer"));
    }

    [Fact]
    public void The_list_order_is_by_difficulty_and_keeps_the_list_order_within_one()
    {
        var f = new QuestFixture();
        var record = new Brimlow.Schemas.Quests();
        // The number picks the quest's kind from QuestFixture.Kinds and marks its Guid. Medium-0
        // comes first here yet must end up behind both easy quests, while still preceding
        // Medium-1.
        var order = new[] { (QuestDifficulty.Medium, 0), (QuestDifficulty.Easy, 0), (QuestDifficulty.Legendary, 0), (QuestDifficulty.Easy, 1), (QuestDifficulty.Epic, 0), (QuestDifficulty.Medium, 1) };
        foreach (var (d, k) in order)
            record.Items.Add(new Quest { Guid = d + "-" + k, ProtoName = QuestFixture.Kinds[k].Name + "_" + d });
        Assert.Equal(["Easy-0", "Easy-1", "Medium-0", "Medium-1", "Epic-0", "Legendary-0"], f.Set(record).OrderedByDifficulty().Select(q => q.Guid));
    }

    [Theory]
    [InlineData("12_full", "full")]
    [InlineData("3+_4_small", "small")]
    [InlineData("full", "full")]
    public void Old_crate_names_lose_their_leading_number(string stored, string repaired)
    {
        using var log = new LogCapture();
        var f = new QuestFixture();
        var record = new Brimlow.Schemas.Quests();
        record.Items.Add(new Quest { Guid = "a", ProtoName = "QuestOpenCertainCase_Easy", TargetCaseProtoName = stored });
        record.Items.Add(new Quest { Guid = "b", ProtoName = "QuestDropGun_Epic", TargetCaseProtoName = stored });
        // This kind has no crate target, so the repair must leave its stored name alone even when
        // it looks like an old one.
        record.Items.Add(new Quest { Guid = "c", ProtoName = "QuestOpenAnyCases_Easy", TargetCaseProtoName = stored });
        f.Set(record).FixBrokenCaseQuests(name => f.Cases.Any(c => c.name == name));
        Assert.Equal([repaired, repaired, stored], record.Items.Select(q => q.TargetCaseProtoName));
        // The warning is expected exactly when the name changed; for "full", which is already a
        // known crate, it must be absent.
        Assert.Equal(stored != repaired, log.Has(LogKind.Warning, "Old case name was " + stored + ". New one is " + repaired));
    }

    [Theory]
    [InlineData("gone")]    // no leading number: nothing is left of it
    [InlineData("7_gone")]  // the repaired name is no crate either
    [InlineData("123")]     // nothing left after the number
    public void A_crate_target_that_cannot_be_repaired_removes_its_quest_so_the_slot_is_filled_again(string stored)
    {
        using var log = new LogCapture();
        var f = new QuestFixture();
        var record = new Brimlow.Schemas.Quests();
        record.Items.Add(new Quest { Guid = "a", ProtoName = "QuestOpenCertainCase_Easy", TargetCaseProtoName = stored });
        // Has no crate target to repair, so it must survive while its neighbour is removed.
        record.Items.Add(new Quest { Guid = "b", ProtoName = "QuestOpenAnyCases_Easy" });
        f.Set(record).FixBrokenCaseQuests(name => f.Cases.Any(c => c.name == name));
        Assert.Equal(["b"], record.Items.Select(q => q.Guid));
        Assert.True(log.Has(LogKind.Warning, "names no crate"));
    }

    [Fact]
    public void Quests_naming_a_template_or_reward_the_catalogue_lost_are_removed_at_start()
    {
        var f = new QuestFixture();
        var record = new Brimlow.Schemas.Quests();
        record.Items.Add(new Quest { Guid = "ok", ProtoName = "QuestOpenAnyCases_Easy", Reward = new Brimlow.Schemas.Reward { ProtoName = "spins_5" } });
        // Each bad quest has a single fault: this one keeps a known reward and the next a known
        // template, so either check alone must be enough to remove a quest.
        record.Items.Add(new Quest { Guid = "no-template", ProtoName = "retired", Reward = new Brimlow.Schemas.Reward { ProtoName = "spins_5" } });
        record.Items.Add(new Quest { Guid = "no-reward", ProtoName = "QuestDropGun_Easy", Reward = new Brimlow.Schemas.Reward { ProtoName = "retired" } });
        f.Set(record).RemoveUnknownQuests(name => name == "spins_5");
        Assert.Equal(["ok"], record.Items.Select(q => q.Guid));
    }
}
