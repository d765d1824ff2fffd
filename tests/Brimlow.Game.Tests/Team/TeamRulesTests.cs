/*
 * Checks the rules of the team game: member levels and income, hiring, moving items between
 * inventory and members, simulated matches, paying out their results, and the wins counter. Tests
 * build a small team or fixture, call a rule class or model method, then compare the changed state
 * and the events raised. Matches draw chance from a ScriptedRandom and time from a fixed Now, so
 * scores and incomes come out exact. GenMatchResults leaves its result in LastMatchInfo, which
 * MatchResults.Collect pays out and clears.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Quests;
using Brimlow.Team;
using Google.Protobuf.WellKnownTypes;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Game.Tests.Team;

[Collection(GameCollection.Name)]
public sealed class TeamMemberTests
{
    /// <summary>
    /// The rows fit 1 + floor(Exp / 200), capped at 18: 199.9 gives 1, 3200 gives 17 and 3400 gives
    /// 18. The 1e30 row holds the cap for a quotient far beyond the int range.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(199.9f, 1)]
    [InlineData(200f, 2)]
    [InlineData(3200f, 17)]
    [InlineData(3399.9f, 17)]
    [InlineData(3400f, 18)]
    [InlineData(1e30f, 18)]
    public void Skill_level_follows_experience_up_to_eighteen(float exp, int level)
    {
        Assert.Equal(level, new TeamMember { Exp = exp }.GetSkillLevel());
    }

    [Fact]
    public void Experience_never_drops_below_zero_and_always_reports_the_change()
    {
        var member = new TeamMember { Exp = 210f };
        int raised = 0;
        member.OnXPChanged += () => raised++;
        member.AddXP(-20f);
        Assert.Equal(1, member.GetSkillLevel());   // a lost match can cost a skill level
        // 10 - 20 would be -10 and is held at 0. The two events expected below are one per AddXP
        // call, the clamped one included; this direct assignment adds none.
        member.Exp = 10f;
        member.AddXP(-20f);
        Assert.Equal(0f, member.Exp);
        Assert.Equal(2, raised);
    }

    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0.9f, 1.105f)]  // cheapest rifle state: rating 0
    [InlineData(true, 0.1f, 1.35f)]   // dearest rifle state: rating 1
    public void Equipment_raises_income_between_a_tenth_and_a_third_per_item(bool equipped, float quality, float factor)
    {
        using var f = new TeamFixture();
        var member = f.Team.Members[0];
        // Writes straight into Equip under the slot's name, so the income rule is tested without
        // an inventory or the equip checks.
        if (equipped) member.Equip[nameof(GangsterSlotType.Rifle)] = Owned(f, quality);
        Assert.Equal(f.BaseIncome, member.BaseMatchIncome());
        Assert.Equal(f.BaseIncome * factor, member.MatchIncome(), 4);
    }

    /// <summary>
    /// The quality also picks the rifle: above 0.5 the cheap one, otherwise the dear one. The two
    /// equipped rows thus reach both ends of the range, 0.9 giving +10.5% and 0.1 giving +35%.
    /// </summary>
    private static InventoryItem Owned(TeamFixture f, float quality) =>
        quality > 0.5f ? Catalogue.Records.Owned(f.CheapRifle, quality) : Catalogue.Records.Owned(f.DearRifle, quality);
}

[Collection(GameCollection.Name)]
public sealed class HiringTests
{
    [Fact]
    public void Price_falls_back_to_100_without_an_entry_for_the_hired_count()
    {
        var team = ModelInitializer.InitTeam();
        // Prices are keyed by the number of members already hired. An empty table has no such key
        // and gives 100, while the default table gives 250 for a new team.
        Assert.Equal(100f, TeamHiring.GetHirePrice(team, new Dictionary<int, float>()));
        Assert.Equal(250f, TeamHiring.GetHirePrice(team, TeamHiring.DefaultPrices));
    }

    [Fact]
    public void Hiring_with_exactly_the_price_leaves_no_money_and_the_next_price_counts_the_new_member()
    {
        var team = ModelInitializer.InitTeam();
        var player = new Player { Money = 250f };
        int teamChanged = 0;
        // Starts at -1, so that the 0 expected later can come only from the event and not from an
        // unset variable.
        float lastMoney = -1f;
        team.OnTeamChanged += () => teamChanged++;
        player.OnMoneyChanged += m => lastMoney = m;

        Assert.True(TeamHiring.Hire(team, team.Members[1], player, TeamHiring.DefaultPrices));

        Assert.True(team.Members[1].Hired);
        Assert.Equal(0f, player.Money);
        Assert.Equal(0f, lastMoney);
        Assert.Equal(1, teamChanged);
        Assert.Equal(1000f, TeamHiring.GetHirePrice(team, TeamHiring.DefaultPrices));
    }

    /// <summary>
    /// The price is cut to whole cents, not rounded: 250.5061 counts as 250.50, where rounding
    /// would give 250.51 and refuse the first row. The cut price is also what is paid, so 300
    /// leaves 49.5 and not 49.4939.
    /// </summary>
    [Theory]
    [InlineData(250.5f, 250.5061f, true, 0f)]   // both show $250.50: hired, the shown price paid
    [InlineData(250.49f, 250.5061f, false, 250.49f)]
    [InlineData(300f, 250.5061f, true, 49.5f)]
    public void A_shown_balance_of_at_least_the_shown_hire_price_always_hires(float money, float price, bool hires, float left)
    {
        var team = ModelInitializer.InitTeam();
        var player = new Player { Money = money };
        // The key must be the current hired count. With another key the price would fall back to
        // 100, and the 250.49 row would hire.
        var prices = new Dictionary<int, float> { [team.HiredCount()] = price };
        Assert.Equal(hires, TeamHiring.Hire(team, team.Members[1], player, prices));
        Assert.Equal(left, player.Money, 3);
    }

    [Fact]
    public void Hiring_without_enough_money_or_twice_changes_nothing()
    {
        var log = new MemoryLogSink();
        // Log.Sink is static and outlives the test, so the finally block puts the null sink back
        // even when an assertion throws.
        Log.Sink = log;
        try
        {
            var team = ModelInitializer.InitTeam();
            var player = new Player { Money = 249.99f };
            Assert.False(TeamHiring.Hire(team, team.Members[1], player, TeamHiring.DefaultPrices));
            player.Money = 5000f;
            // Members[0] is hired from the start. With 5000 at hand the refusal can't come from
            // the price, and the unchanged balance shows that nothing was charged.
            Assert.False(TeamHiring.Hire(team, team.Members[0], player, TeamHiring.DefaultPrices));
            Assert.False(team.Members[1].Hired);
            Assert.Equal(5000f, player.Money);
            Assert.Contains(log.Lines, l => l.Line.Contains("trying to hire by price 250 having 249.99 money", StringComparison.Ordinal));
        }
        finally { Log.Sink = NullLogSink.Instance; }
    }
}

[Collection(GameCollection.Name)]
public sealed class EquipmentTests
{
    /// <summary>
    /// Lists the Guids of the stored and worn items with duplicates kept. Sorting hides where an
    /// item is, so two snapshots differ only when an item was lost, added or doubled.
    /// </summary>
    private static List<string> Places(TeamFixture f)
    {
        var all = f.Inventory.Items.Select(i => i.Guid).ToList();
        foreach (var m in f.Team.Members) all.AddRange(m.Equip.Values.Select(i => i.Guid));
        all.Sort(StringComparer.Ordinal);
        return all;
    }

    [Fact]
    public void Replacing_gives_the_old_item_back_to_the_end_and_reports_in_order()
    {
        using var f = new TeamFixture();
        var member = f.Team.Members[0];
        var cheap = f.Own(f.CheapRifle, guid: "a");
        var dear = f.Own(f.DearRifle, guid: "b");
        var pistol = f.Own(f.PistolSkin, guid: "c");
        var events = new List<string>();
        member.OnItemUneqip += (_, i) => events.Add("uneqip " + i.Guid);
        member.OnItemEquip += (_, i) => events.Add("equip " + i.Guid);
        // The handler gets an old and a new item, either of which may be null; taking the one
        // present lets Add and Remove both name the item that moved.
        f.Inventory.OnInventoryChanged += (a, o, n) => events.Add(a + " " + (o ?? n)!.Guid);

        Assert.True(TeamEquipment.EquipSelectedItem(f.Inventory, member, GangsterSlotType.Rifle, cheap));
        Assert.Equal(["Remove a", "equip a"], events);
        Assert.Equal([dear, pistol], f.Inventory.Items);
        events.Clear();

        Assert.True(TeamEquipment.EquipSelectedItem(f.Inventory, member, GangsterSlotType.Rifle, dear));
        // The old item returns before the new one leaves: [b, c] becomes [b, c, a], then [c, a].
        // Listeners may rely on this order, so a change to it fails here.
        Assert.Equal(["uneqip a", "Add a", "Remove b", "equip b"], events);
        Assert.Equal([pistol, cheap], f.Inventory.Items);
        Assert.Same(dear, member.GetItemFromSlot("Rifle"));

        Assert.True(TeamEquipment.EquipSelectedItem(f.Inventory, member, GangsterSlotType.Rifle, null));
        Assert.Null(member.GetItemFromSlot("Rifle"));
        Assert.Equal([pistol, cheap, dear], f.Inventory.Items);
    }

    [Fact]
    public void An_item_worn_elsewhere_or_already_in_the_slot_is_never_duplicated()
    {
        using var f = new TeamFixture();
        var (a, b) = (f.Team.Members[0], f.Team.Members[1]);
        var rifle = f.Own(f.CheapRifle);
        Assert.True(TeamEquipment.EquipSelectedItem(f.Inventory, a, GangsterSlotType.Rifle, rifle));
        // Taken after the successful equip, so the four refused calls below must leave this exact
        // set of items.
        var before = Places(f);

        Assert.False(TeamEquipment.EquipSelectedItem(f.Inventory, b, GangsterSlotType.Rifle, rifle));  // worn by another member
        Assert.False(TeamEquipment.EquipSelectedItem(f.Inventory, a, GangsterSlotType.Pistol, rifle)); // worn in another slot
        Assert.False(TeamEquipment.EquipSelectedItem(f.Inventory, a, GangsterSlotType.Rifle, rifle));  // already there
        Assert.False(TeamEquipment.EquipSelectedItem(f.Inventory, a, GangsterSlotType.Knife, null));   // nothing to take off

        Assert.Equal(before, Places(f));
        Assert.Empty(b.Equip);
        Assert.Single(a.Equip);
    }

    [Fact]
    public void Any_sequence_of_equips_and_unequips_keeps_every_item_in_exactly_one_place()
    {
        using var f = new TeamFixture();
        for (int i = 0; i < 8; i++) f.Own(i % 3 == 0 ? f.PistolSkin : i % 2 == 0 ? f.DearRifle : f.CheapRifle, 0.05f + i * 0.1f, "g" + i);
        var all = Places(f);
        // The fixed seed repeats the same 300 moves on every run, so a failing step can be
        // reproduced.
        var rng = new Random(11);
        var slots = new[] { GangsterSlotType.Rifle, GangsterSlotType.Pistol };
        for (int step = 0; step < 300; step++)
        {
            var member = f.Team.Members[rng.Next(f.Team.Members.Count)];
            var slot = slots[rng.Next(2)];
            InventoryItem? pick = rng.Next(4) == 0 ? null : PickAnywhere(f, rng);
            // The result is ignored on purpose: many picks are refused, and a refused move must
            // keep the items intact just as a successful one does.
            TeamEquipment.EquipSelectedItem(f.Inventory, member, slot, pick);
            Assert.Equal(all, Places(f));
        }
    }

    /// <summary>
    /// Draws from worn items as well as stored ones, so the moves include items worn by another
    /// member or in another slot. The pool can't run empty while the eight items are kept.
    /// </summary>
    private static InventoryItem PickAnywhere(TeamFixture f, Random rng)
    {
        var pool = f.Inventory.Items.Concat(f.Team.Members.SelectMany(m => m.Equip.Values)).ToList();
        return pool[rng.Next(pool.Count)];
    }

    [Fact]
    public void A_better_alternative_must_be_strictly_dearer_and_of_the_slots_categories()
    {
        using var f = new TeamFixture();
        var equipped = Catalogue.Records.Owned(f.CheapRifle, 0.1f);
        var same = Catalogue.Records.Owned(f.CheapRifle, 0.1f);
        var pistol = Catalogue.Records.Owned(f.PistolSkin, 0.1f);
        // The first candidate has the same skin and quality, so it is equal and not dearer; the
        // pistol fails on category. With an empty slot a fitting item is enough, and the dear
        // rifle wins even at 0.9, its cheap end.
        Assert.False(InventoryItemExt.HasBetterAlts(GangsterSlotType.Rifle, equipped, [same, pistol]));
        Assert.True(InventoryItemExt.HasBetterAlts(GangsterSlotType.Rifle, null, [same]));
        Assert.True(InventoryItemExt.HasBetterAlts(GangsterSlotType.Rifle, equipped, [Catalogue.Records.Owned(f.DearRifle, 0.9f)]));
    }
}

[Collection(GameCollection.Name)]
public sealed class MatchSimulationTests
{
    /// <summary>
    /// The kind must be Utc, because Timestamp.FromDateTime throws for other kinds.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Below 0.47 is a win, from 0.47 up to but not including 0.53 a draw at 15:15, and from 0.53 a
    /// loss. The winner has 16 and the loser takes the first scripted int, here 7.
    /// </summary>
    [Theory]
    [InlineData(0.46f, 16, 7)]
    [InlineData(0.47f, 15, 15)]
    [InlineData(0.5299f, 15, 15)]
    [InlineData(0.53f, 7, 16)]
    public void The_roll_alone_decides_win_draw_or_loss(float r, int my, int enemy)
    {
        using var f = new TeamFixture();
        var random = new ScriptedRandom(r).WithInts(7, 0);
        var result = MatchSimulation.GenMatchResults(f.Team, random, TeamFixture.Maps, Now, new MatchTuning());
        Assert.Equal((my, enemy), (result.ScoreMy, result.ScoreEnemy));
        Assert.Same(result, f.Team.LastMatchInfo);
        if (my != enemy) Assert.Contains((0, 15), random.IntCalls);  // the loser scores 0 to 14
    }

    [Fact]
    public void A_clean_first_win_pays_level_first_win_and_clean_match_but_no_equipment()
    {
        using var f = new TeamFixture();
        int statsChanged = 0;
        f.Team.OnTeamStatsChanged += () => statsChanged++;
        // The 0.1 rolls a win and the first int, 0, leaves the enemy without a point, which earns
        // ClearMatch. LastWinMatch is unset in a new fixture, so FirstWin is paid too.
        var result = MatchSimulation.GenMatchResults(f.Team, new ScriptedRandom(0.1f, 0.2f).WithInts(0, 1), TeamFixture.Maps, Now, new MatchTuning());

        // five members of level 1 (10 each), win factor 1
        Assert.Equal([("GangstersLevel", 50f), ("FirstWin", 50f), ("ClearMatch", 50f)], result.IncomeReasons.Select(x => (x.Reason, x.Income)));
        Assert.Equal((50f, 50f), (result.Exp, result.TeamExp));
        Assert.Equal("Saltmarsh", result.MapName);
        Assert.Equal(LastMatch.Types.PlaySide.Terrorists, result.PlaySide);
        Assert.Equal((1, 1), (f.Team.Stats.MatchesPlayed, f.Team.Stats.MatchesWon));
        Assert.Equal(Now, f.Team.LastWinMatch.ToDateTime());
        Assert.Equal(1, statsChanged);
    }

    [Fact]
    public void A_loss_of_a_team_without_income_still_records_a_zero_level_reason_and_equipment_counts_apart()
    {
        using (var poor = new TeamFixture(baseIncome: 0f))
        {
            var loss = MatchSimulation.GenMatchResults(poor.Team, new ScriptedRandom(0.9f, 0.9f), TeamFixture.Maps, Now, new MatchTuning());
            Assert.Equal([("GangstersLevel", 0f)], loss.IncomeReasons.Select(x => (x.Reason, x.Income)));
            Assert.Equal((20f, -20f), (loss.Exp, loss.TeamExp));
            Assert.Equal(LastMatch.Types.PlaySide.Counterterrorists, loss.PlaySide);
            Assert.Equal((1, 0), (poor.Team.Stats.MatchesPlayed, poor.Team.Stats.MatchesWon));
        }
        using var f = new TeamFixture();
        f.Team.Members[0].Equip["Rifle"] = Catalogue.Records.Owned(f.DearRifle, 0.1f);  // +35% of 10
        var draw = MatchSimulation.GenMatchResults(f.Team, new ScriptedRandom(0.5f), TeamFixture.Maps, Now, new MatchTuning());
        Assert.Equal(["GangstersLevel", "Equip"], draw.IncomeReasons.Select(x => x.Reason));
        // A draw pays 0.7 of a win. Five members at 10 give 50, so 35 is paid for level; the rifle
        // adds 35% of one member's 10, so 2.45 is paid as a separate reason.
        Assert.Equal(0.7f * 50f, draw.IncomeReasons[0].Income, 4);
        Assert.Equal(0.7f * 3.5f, draw.IncomeReasons[1].Income, 4);
    }

    /// <summary>
    /// The limit is strict: exactly 24 hours is not enough. A team that has never won (null) gets
    /// the bonus.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(25.0, true)]
    [InlineData(24.0, false)]
    [InlineData(23.0, false)]
    public void First_win_needs_more_than_a_day_since_the_last(double? hoursAgo, bool firstWin)
    {
        using var f = new TeamFixture();
        if (hoursAgo is double h) f.Team.LastWinMatch = Timestamp.FromDateTime(Now.AddHours(-h));
        var win = MatchSimulation.GenMatchResults(f.Team, new ScriptedRandom(0.1f).WithInts(3), TeamFixture.Maps, Now, new MatchTuning());
        Assert.Equal(firstWin, win.IncomeReasons.Any(x => x.Reason == "FirstWin"));
        // a second win right after compares with the time the first one set
        var second = MatchSimulation.GenMatchResults(f.Team, new ScriptedRandom(0.1f).WithInts(3), TeamFixture.Maps, Now.AddMinutes(5), new MatchTuning());
        // The 24-hour row also shows that a win without the bonus moves LastWinMatch: counted from
        // the old time, this win would come 24 hours and 5 minutes later and earn FirstWin.
        Assert.DoesNotContain(second.IncomeReasons, x => x.Reason == "FirstWin");
    }

    /// <summary>
    /// The winner's total stops at 15, so 16:7 takes 15 + 7 = 22 steps and 3:16 takes 3 + 15 = 18.
    /// A draw has no winning point to hold back and takes all 30.
    /// </summary>
    [Theory]
    [InlineData(16, 7, 22)]
    [InlineData(16, 0, 15)]
    [InlineData(15, 15, 30)]
    [InlineData(3, 16, 18)]
    public void The_replay_shows_every_point_but_the_winners_last(int my, int enemy, int rounds)
    {
        var steps = MatchSimulation.ReplayRounds(my, enemy, 16, new SystemRandomSource(3)).ToList();
        Assert.Equal(rounds, steps.Count);
        Assert.Equal((Math.Min(my, 15), Math.Min(enemy, 15)), steps[^1]);
        // Exactly one point falls per step. Together with the count and the final score this means
        // the first step is already 1:0 or 0:1, not 0:0.
        for (int i = 1; i < steps.Count; i++)
            Assert.Equal(1, steps[i].My + steps[i].Enemy - steps[i - 1].My - steps[i - 1].Enemy);
        if (enemy == 0) Assert.All(steps, s => Assert.Equal(0, s.Enemy));
    }
}

[Collection(GameCollection.Name)]
public sealed class MatchResultTests
{
    /// <summary>
    /// Keeps the match quest kinds in call order and ignores the other progress calls.
    /// </summary>
    private sealed class QuestSpy : IQuestProgressSink
    {
        public readonly List<string> Matches = new();
        public void AddEarnMoneyProgress(float amount) { }
        public void AddSpendMoneyProgress(float amount) { }
        public void AddOpenAnyCasesProgress(float amount) { }
        public void AddProgressToCaseCertainQuest(float amount, string caseName) { }
        public void AddProgressToGunDropQuest(string gunProtoName) { }
        public void AddMatchesProgress(string questKind, float amount) => Matches.Add(questKind);
    }

    [Fact]
    public void Collecting_a_loss_pays_once_and_lowers_only_hired_members_not_below_zero()
    {
        var team = ModelInitializer.InitTeam();
        team.Members[0].Exp = 10f;
        team.Members[1].Exp = 500f;
        team.Members[2].Exp = 300f;
        team.Members[2].Hired = true;
        var player = new Player { Money = 1f };
        team.LastMatchInfo = new LastMatch { ScoreMy = 4, ScoreEnemy = 16, Exp = 20f, TeamExp = -20f };
        team.LastMatchInfo.IncomeReasons.Add(new LastMatch.Types.IncomeReason { Reason = "GangstersLevel", Income = 12.5f });
        team.LastMatchInfo.IncomeReasons.Add(new LastMatch.Types.IncomeReason { Reason = "Equip", Income = 3.25f });
        var spy = new QuestSpy();
        var host = new Brimlow.Engine.EngineHost(new Brimlow.Engine.ManualClock());
        using (host.MakeCurrent())
        {
            QuestProgress.Attach(host, spy);
            Assert.NotNull(MatchResults.Collect(team, player));
            // The first call cleared LastMatchInfo, so the second finds nothing to pay. The sums
            // below would be higher if it paid again.
            Assert.Null(MatchResults.Collect(team, player));
        }

        Assert.Null(team.LastMatchInfo);
        // 1 + 12.5 + 3.25 = 16.75. The player gains 20 Exp even for a loss, while hired members
        // lose 20: 10 stops at 0 and 300 becomes 280. Members[1] isn't hired and keeps 500.
        Assert.Equal(16.75f, player.Money);
        Assert.Equal(20f, player.Exp);
        Assert.Equal([0f, 500f, 280f], team.Members.Take(3).Select(m => m.Exp));
        Assert.Equal(["QuestMatchesPlay", "QuestMatchesLose"], spy.Matches);
    }

    /// <summary>
    /// 1 of 8 is 12.5% and goes down to 12, 3 of 8 is 37.5% and goes up to 38. With no matches
    /// played a dash stands in for the division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "33%")]
    [InlineData(2, 1, "50%")]
    [InlineData(8, 1, "12%")]
    [InlineData(8, 3, "38%")]
    [InlineData(0, 0, "-")]
    public void Win_rate_rounds_halves_to_even(int played, int won, string text)
    {
        Assert.Equal(text, MatchResults.WinRateText(new Brimlow.Schemas.Team.Types.MatchOverallStats { MatchesPlayed = played, MatchesWon = won }));
    }
}

public sealed class WinsCounterTests
{
    [Fact]
    public void The_counter_blinks_only_when_the_value_grows_past_the_last_shown()
    {
        var host = new EngineHost(new ManualClock());
        WinsCounter? counter = null;
        // The counter is created inside the scene builder, so it stays null until LoadSceneNow has
        // run.
        host.Scenes.Register("t", s => counter = s.Create("Counter").AddComponent<WinsCounter>());
        host.Scenes.LoadSceneNow("t");
        host.RunFrames(1, 1 / 60.0);
        var player = Brimlow.Engine.UI.Animation.AnimationPlayer.On(counter!.Node);
        // (value shown, blinks?): a first value, a repeat and a smaller one are quiet
        (int Value, bool Blinks)[] steps = [(3, false), (3, false), (2, false), (5, true), (5, false), (0, false), (1, true)];
        // Growth is measured from the value shown last, not from the highest one: 1 blinks after 0
        // although 5 was shown before. StopAll clears the blink of the previous step, which would
        // otherwise pass for a new one.
        foreach (var (value, blinks) in steps)
        {
            player.StopAll();
            counter.Redraw(value);
            Assert.Equal((value, blinks), (counter.Value, player.IsPlaying(Brimlow.Engine.UI.Animation.AnimationClips.Blink)));
            Assert.False(player.IsPlaying(Brimlow.Engine.UI.Animation.AnimationClips.Punch));
        }
        player.StopAll();
        // The counter already shows 1, so Redraw would stay quiet; RedrawAnimated blinks
        // regardless.
        counter.RedrawAnimated(1);
        Assert.True(player.IsPlaying(Brimlow.Engine.UI.Animation.AnimationClips.Blink));
    }
}
