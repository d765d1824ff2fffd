/*
 * Checks the quests page in the running game: the order of its cards, their texts in three
 * languages, progress, shortcuts and the mark on the tab. Boot starts a host, Q builds a quest
 * from a catalogue template, and Seed swaps the active quests for given ones and redraws the page;
 * QuestFlowTests uses the same helpers. Boot has to come first, because Q and Seed read the static
 * instances of the running game. Progress is then added through the player, the crates, match
 * results or the quest itself, and read back from the scene by path.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Quests;
using Brimlow.Team;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Quests;

/// <summary>The quests page in the whole game, driven by clicks.</summary>
[Collection(GameCollection.Name)]
public class QuestPageTests
{
    /// <summary>
    /// The scene paths build on one another, so a node renamed near the root is changed in one
    /// place for both quest test classes.
    /// </summary>
    internal const string Page = "Canvas/Pages/PageQuests";
    internal const string List = Page + "/Body/QuestsUI/Content";
    internal const string Popup = Page + "/DropLootPopup";
    internal const string Tab = "Canvas/Tabs/TabButtonQuests";

    /// <summary>
    /// A card's node is named after the class of its quest template, such as
    /// QuestItemUI_QuestEarnMoney. Two quests of one kind would therefore share a path, so a seeded
    /// list should hold each kind once.
    /// </summary>
    internal static string Card(string kind) => List + "/QuestItemUI_" + kind;
    internal static string RewardButton(string kind) => Card(kind) + "/Body/ButtonQuestReward";

    /// <summary>
    /// Puts a recording audio backend in place for the test, then runs the caller's own setup,
    /// which comes second and can therefore replace what was set here. QuestFlowTests uses that
    /// step to lay down a saved game before the start.
    /// </summary>
    internal static GameTestHost Boot(Action<GameTestHost>? configure = null) => new(configure: g =>
    {
        g.Host.Services.Set<IAudioBackend>(new RecordingAudioBackend());
        configure?.Invoke(g);
    });

    /// <summary>A quest of a catalogue template; the target defaults to the template's.</summary>
    internal static Quest Q(string template, float progress, string reward, float amount, float? target = null, string crate = "", string gun = "") => new()
    {
        Guid = Guid.NewGuid().ToString("D"),
        ProtoName = template,
        Reward = new Brimlow.Schemas.Reward { ProtoName = reward, RewardAmount = amount },
        Progress = progress,
        AmountToGo = target ?? AssetStorage.instance!.QuestsBase[template].amountToGo,
        TargetCaseProtoName = crate,
        TargetGunProtoName = gun,
    };

    /// <summary>Puts these quests in place of the active ones and lets the page show them.</summary>
    internal static void Seed(GameTestHost game, params Quest[] quests)
    {
        // The list is edited directly, so the page has to be told to redraw; the 30 frames let the
        // new cards settle before a test looks at them. The quests keep the order in which they
        // were passed.
        var record = StorageService.instance!.Quests;
        record.Items.Clear();
        record.Items.AddRange(quests);
        QuestsUI.instance!.RedrawAllQuests();
        game.RunFrames(30);
    }

    /// <summary>
    /// Looked up anew at each use, because the shop cells belong to the host that is running; it
    /// needs a booted game.
    /// </summary>
    internal static CaseBase FirstCrate => CrateShopUI.instance!.CommunityCells[0].CrateScriptable!;

    [Fact]
    public void A_fresh_game_shows_six_cards_easiest_first_with_their_targets_and_rewards()
    {
        using var game = Boot();
        game.RunFrames(10);
        var quests = StorageService.instance!.Quests;
        Assert.Equal(6, quests.Items.Count);
        var cards = QuestsUI.instance!.CardsInOrder();
        Assert.Equal(6, cards.Count);
        // A new game deals a fixed mix of two easy, two medium, one epic and one legendary quest,
        // and the next check adds that the six are of six different kinds.
        Assert.Equal([QuestDifficulty.Easy, QuestDifficulty.Easy, QuestDifficulty.Medium, QuestDifficulty.Medium, QuestDifficulty.Epic, QuestDifficulty.Legendary],
            cards.Select(c => c.Quest!.Proto()!.difficulty));
        Assert.Equal(6, quests.Items.Select(q => q.Proto()!.GetType()).Distinct().Count());
        game.Click(Tab);
        game.RunFrames(30);
        foreach (var card in cards)
        {
            Assert.True(game.IsVisible(card.Node));
            Assert.Equal(card.Quest!.Proto()!.locName.GetCurrentTranslation(), game.Text(List + "/" + card.Node.Name + "/Body/Title"));
            // A brace left in the text would mean that a placeholder of the translation was not
            // filled in.
            Assert.DoesNotContain("{", game.Text(List + "/" + card.Node.Name + "/Body/Description"));
        }
        game.AssertNoExceptions();
    }

    [Fact]
    public void Cards_read_easy_first_keep_the_list_order_within_a_difficulty_and_show_progress_and_reward()
    {
        using var game = Boot();
        var crate = FirstCrate;
        // Seeded out of order on purpose, with two easy and two medium quests, so that both the
        // sorting by difficulty and the order within a difficulty can be seen.
        Seed(game,
            Q("quest_earnmoney_medium", 1250f, "reward_money_x3", 120.75f, target: 5000f),
            Q("quest_openanycases_easy", 1f, "reward_fastspins_2", 5f),
            Q("quest_matcheswin_legendary", 0f, "reward_gun_unusual", 1f),
            Q("quest_opencertaincase_easy", 0f, "reward_money_x2", 40f, crate: crate.name),
            Q("quest_craftcontracts_epic", 0f, "reward_fastspins_5", 5f),
            Q("quest_spendmoney_medium", 0f, "reward_money_x4", 80f, target: 300f));
        game.Click(Tab);
        game.RunFrames(30);

        // Cuts the fixed prefix off each node name and leaves the kind. The crate quests keep
        // their seeded order, as do the earn and spend quests; epic and legendary follow.
        Assert.Equal(["QuestOpenAnyCases", "QuestOpenCertainCase", "QuestEarnMoney", "QuestSpendMoney", "QuestCraftContracts", "QuestMatchesWin"],
            QuestsUI.instance!.CardsInOrder().Select(c => c.Node.Name["QuestItemUI_".Length..]));
        // The counter groups thousands, whereas the description below writes 5000 without a
        // separator. The bar is filled to 1250 / 5000 = 0.25.
        Assert.Equal("1,250 / 5,000", game.Text(Card("QuestEarnMoney") + "/Body/ProgressBar/Count"));
        Assert.Equal(0.25f, game.Get<Image>(Card("QuestEarnMoney") + "/Body/ProgressBar/Fill").FillAmount, 4);
        Assert.Equal("Earn $5000", game.Text(Card("QuestEarnMoney") + "/Body/Description"));
        // The button drops the cents of the 120.75 reward; the payment at the end of the test
        // shows that they are still paid.
        Assert.Equal("$120", game.Text(RewardButton("QuestEarnMoney") + "/LabelBox/LabelRewardMoney/Text"));
        Assert.Equal("5", game.Text(RewardButton("QuestOpenAnyCases") + "/LabelBox/LabelRewardFastspins/Text"));
        Assert.Equal("Unusual", game.Text(RewardButton("QuestMatchesWin") + "/LabelBox/LabelRewardAnyGun/Text"));
        // The 3 comes from the template, since Q was given no target for this quest.
        Assert.Equal("Open 3 × " + crate.item_name.GetCurrentTranslation(), game.Text(Card("QuestOpenCertainCase") + "/Body/Description"));
        Assert.Equal("REWARD", game.Text(RewardButton("QuestEarnMoney") + "/Caption"));

        // paying the money reward gives the exact amount, cents included
        var player = StorageService.instance!.Player;
        // Takes progress to 6250, past the target of 5000, so the caption changes to CLAIM.
        StorageService.instance.Quests.Items.First(q => q.ProtoName == "quest_earnmoney_medium").AddProgress(5000f);
        game.RunFrames(2);
        Assert.Equal("CLAIM", game.Text(RewardButton("QuestEarnMoney") + "/Caption"));
        float money = player.Money;
        game.Click(RewardButton("QuestEarnMoney"));
        Assert.Equal(money + 120.75f, player.Money, 3);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Economy_reports_advance_only_their_own_kinds()
    {
        using var game = Boot();
        var storage = StorageService.instance!;
        var crate = FirstCrate;
        var other = AssetStorage.instance!.CasesBase.Values.First(c => c.name != crate.name);
        var gun = crate.AllGuns[0];
        // One quest for each kind of report, all at 0. The money targets of 5000 are high enough
        // to stay open during the small sums below, and the drop quest names both a crate and a
        // gun.
        Seed(game,
            Q("quest_openanycases_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_opencertaincase_easy", 0f, "reward_fastspins_1", 1f, crate: crate.name),
            Q("quest_earnmoney_medium", 0f, "reward_fastspins_3", 3f, target: 5000f),
            Q("quest_spendmoney_medium", 0f, "reward_fastspins_3", 3f, target: 5000f),
            Q("quest_dropgun_epic", 0f, "reward_fastspins_5", 5f, crate: crate.name, gun: gun.name),
            Q("quest_matcheswin_legendary", 0f, "reward_fastspins_10", 10f));
        // Finds the quest again at each call instead of holding an object, and throws when it is
        // no longer in the list.
        float P(string template) => storage.Quests.Items.First(q => q.ProtoName == template).Progress;

        // A gain of 150 goes to the earning quest. The loss of 100 goes to the spending quest as a
        // positive 100 and takes nothing off what was earned.
        storage.Player.AddMoney(150f);
        Assert.Equal((150f, 0f), (P("quest_earnmoney_medium"), P("quest_spendmoney_medium")));
        storage.Player.AddMoney(-100f);
        Assert.Equal((150f, 100f), (P("quest_earnmoney_medium"), P("quest_spendmoney_medium")));
        // Setting a balance is neither earning nor spending, which is what lets other tests
        // prepare money without moving a quest.
        storage.Player.SetMoney(9999f);
        Assert.Equal((150f, 100f), (P("quest_earnmoney_medium"), P("quest_spendmoney_medium")));

        // Two crates are reported, one of them the target: the quest for any crate reaches 2 and
        // the one for a certain crate 1.
        QuestProgress.AddOpenAnyCasesProgress(1f);
        QuestProgress.AddProgressToCaseCertainQuest(1f, crate.name);
        QuestProgress.AddOpenAnyCasesProgress(1f);
        QuestProgress.AddProgressToCaseCertainQuest(1f, other.name);
        Assert.Equal((2f, 1f), (P("quest_openanycases_easy"), P("quest_opencertaincase_easy")));

        // The drop quest counts a gun that is kept. Selling the same kind of gun leaves it at 0,
        // and taking one moves it to 1.
        var sold = new DropResolution(gun.GetRandomState(), 0f, null);
        Assert.True(sold.Sell(storage.Player, i => 1f));
        Assert.Equal(0f, P("quest_dropgun_epic"));
        Assert.True(new DropResolution(gun.GetRandomState(), 0f, null).Take(storage.Player, storage.Inventory));
        Assert.Equal(1f, P("quest_dropgun_epic"));

        storage.Team.LastMatchInfo = new Brimlow.Schemas.Team.Types.LastMatch { ScoreMy = 16, ScoreEnemy = 3 };
        // Read after the sale above, which may itself have counted as income, so the later
        // comparison covers the two matches alone.
        float earned = P("quest_earnmoney_medium");
        MatchResults.Collect(storage.Team, storage.Player);
        Assert.Equal(1f, P("quest_matcheswin_legendary"));
        // A defeat of 5 to 16 leaves the win quest at the 1 it got from the 16 to 3 victory.
        storage.Team.LastMatchInfo = new Brimlow.Schemas.Team.Types.LastMatch { ScoreMy = 5, ScoreEnemy = 16 };
        MatchResults.Collect(storage.Team, storage.Player);
        Assert.Equal(1f, P("quest_matcheswin_legendary"));
        Assert.True(P("quest_earnmoney_medium") >= earned);

        game.RunFrames(2);
        Assert.Equal("2 / 5", game.Text(Card("QuestOpenAnyCases") + "/Body/ProgressBar/Count"));
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_shortcut_leads_to_the_target_crate_and_quests_without_a_target_have_none()
    {
        using var game = Boot();
        // Picks a crate that is not hidden and opens at rank index 1 or lower, so the shop has a
        // cell for it that a new player can reach.
        var crate = AssetStorage.instance!.CasesBase.Values.Where(c => !c.hidden && c.opensAtRank.index <= 1).Last();
        Seed(game,
            Q("quest_opencertaincase_easy", 0f, "reward_fastspins_1", 1f, crate: crate.name),
            Q("quest_openanycases_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_earnmoney_medium", 0f, "reward_fastspins_3", 3f, target: 500f),
            Q("quest_craftcontracts_medium", 0f, "reward_fastspins_3", 3f),
            Q("quest_matchesplay_epic", 0f, "reward_fastspins_5", 5f),
            Q("quest_matcheslose_legendary", 0f, "reward_fastspins_10", 10f));
        game.Click(Tab);
        game.RunFrames(30);

        Assert.False(game.IsVisible(Card("QuestEarnMoney") + "/Body/ButtonQuestTargetRedirector"));
        // An unfinished quest's reward button acts as its shortcut, so without a target the press
        // must leave the player on this page.
        game.Click(RewardButton("QuestEarnMoney")); // an unfinished money quest has nowhere to go
        Assert.True(game.IsVisible(Page));

        game.Click(Card("QuestOpenCertainCase") + "/Body/ButtonQuestTargetRedirector");
        game.RunFrames(30);
        Assert.True(game.IsVisible("Canvas/Pages/PageCases"));
        // Single also fails when the crate is missing or appears in more than one cell across the
        // community and set lists.
        Assert.True(CrateShopUI.instance!.CommunityCells.Concat(CrateShopUI.instance.SetCells).Single(c => c.CrateScriptable == crate).IsSelected);
        Assert.Equal(crate.item_name.GetCurrentTranslation(), game.Text("Canvas/Pages/PageCases/Body/CratePreview/CrateContentHeader/Name"));

        // Each shortcut leaves the quests page, so every round starts by clicking the tab to come
        // back.
        foreach (var (kind, page) in new[] { ("QuestCraftContracts", "PageContracts"), ("QuestMatchesPlay", "PageTeam"), ("QuestOpenAnyCases", "PageCases") })
        {
            game.Click(Tab);
            game.RunFrames(5);
            game.Click(RewardButton(kind)); // the not-completed press goes to the target too
            game.RunFrames(5);
            Assert.True(game.IsVisible("Canvas/Pages/" + page), kind);
        }
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData("en", "Win 1 match", "Draw 2 matches", "Open 5 crates", "Make 21 trade-up contracts")]
    [InlineData("de", "Gewinne 1 Match", "Spiele 2 Matches unentschieden", "Öffne 5 Kisten", "Schließe 21 Tauschverträge ab")]
    [InlineData("ru", "Выиграйте 1 матч", "Сыграйте вничью 2 матча", "Откройте 5 ящиков", "Заключите 21 контракт обмена")]
    public void Quest_descriptions_count_in_the_right_form(string language, string win, string draw, string open, string craft)
    {
        using var game = Boot();
        // The language is static and would carry over into later tests, so the finally block
        // restores English even after a failed assertion.
        try
        {
            Localization.Current.CurrentLanguage = language;
            StorageService.instance!.RaiseLanguageRevalidate();
            // The counts 1, 2, 5 and 21 cover the Russian plural forms: one, few, many, and 21,
            // which takes the singular form again. English and German use the plural for 21.
            // Seeding after the language change means that the cards are built in the new
            // language.
            Seed(game,
                Q("quest_matcheswin_easy", 0f, "reward_fastspins_1", 1f, target: 1f),
                Q("quest_matchesdraw_easy", 0f, "reward_fastspins_1", 1f, target: 2f),
                Q("quest_openanycases_easy", 0f, "reward_fastspins_1", 1f, target: 5f),
                Q("quest_craftcontracts_easy", 0f, "reward_fastspins_1", 1f, target: 21f));
            Assert.Equal(win, game.Text(Card("QuestMatchesWin") + "/Body/Description"));
            Assert.Equal(draw, game.Text(Card("QuestMatchesDraw") + "/Body/Description"));
            Assert.Equal(open, game.Text(Card("QuestOpenAnyCases") + "/Body/Description"));
            Assert.Equal(craft, game.Text(Card("QuestCraftContracts") + "/Body/Description"));
        }
        finally
        {
            Localization.Current.CurrentLanguage = "en";
        }
        game.AssertNoExceptions();
    }

    // Progress rounds down and the target up: the counter reads complete exactly when the quest can be claimed.
    [Theory]
    [InlineData(119.6f, 120f, "119 / 120")]
    [InlineData(120f, 120f, "120 / 120")]
    [InlineData(0.4f, 1f, "0 / 1")]
    [InlineData(0f, 1f, "0 / 1")]
    [InlineData(1f, 1f, "1 / 1")]
    [InlineData(999.99f, 1000f, "999 / 1,000")]      // money earned with cents
    [InlineData(1249.5f, 1250f, "1,249 / 1,250")]
    [InlineData(12.4f, 12.5f, "12 / 13")]             // a target with cents never reads "12 / 12" unfinished
    [InlineData(12.5f, 12.5f, "13 / 13")]
    [InlineData(0f, 0f, "0 / 0")]
    public void The_quest_counter_reads_complete_only_when_the_quest_can_be_claimed(float progress, float target, string text)
    {
        // ProgressText is static and needs no running game. A finished quest shows the rounded-up
        // target on both sides: 12.5 of 12.5 reads 13 / 13, although rounding the progress down by
        // itself would give 12.
        Assert.Equal(text, QuestItemUI.ProgressText(progress, target));
        // The pattern matches when the text splits into exactly two parts; any other shape counts
        // as not complete and fails the cases where the target is reached.
        bool readsComplete = text.Split(" / ") is [var a, var b] && a == b;
        Assert.Equal(progress >= target, readsComplete);
    }

    [Fact]
    public void A_money_quest_at_119_60_of_120_shows_119_and_cannot_be_claimed()
    {
        using var game = Boot();
        // The money quest stands 0.4 short of its target, and the crate quest at 0.4 of 1 shows
        // that a fraction is not rounded up to a finished count either.
        Seed(game,
            Q("quest_earnmoney_medium", 119.6f, "reward_money_x3", 75f, target: 120f),
            Q("quest_craftcontracts_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_openanycases_easy", 0.4f, "reward_fastspins_1", 1f, target: 1f),
            Q("quest_matchesplay_medium", 0f, "reward_fastspins_3", 3f),
            Q("quest_matcheswin_epic", 0f, "reward_fastspins_5", 5f),
            Q("quest_matcheslose_legendary", 0f, "reward_fastspins_10", 10f));
        game.Click(Tab);
        game.RunFrames(30);
        Assert.Equal("119 / 120", game.Text(Card("QuestEarnMoney") + "/Body/ProgressBar/Count"));
        Assert.NotEqual("CLAIM", game.Text(RewardButton("QuestEarnMoney") + "/Caption"));
        Assert.Equal("0 / 1", game.Text(Card("QuestOpenAnyCases") + "/Body/ProgressBar/Count"));
        // As floats, 119.6 + 0.4 rounds to exactly 120, so the quest reaches its target and the
        // caption turns to CLAIM.
        StorageService.instance!.Player.AddMoney(0.4f);
        game.RunFrames(10);
        Assert.Equal("120 / 120", game.Text(Card("QuestEarnMoney") + "/Body/ProgressBar/Count"));
        Assert.Equal("CLAIM", game.Text(RewardButton("QuestEarnMoney") + "/Caption"));
        game.AssertNoExceptions();
    }

    [Fact]
    public void After_a_language_change_every_card_is_rebuilt_in_the_new_language_with_its_progress()
    {
        using var game = Boot();
        Seed(game,
            Q("quest_openanycases_easy", 2f, "reward_fastspins_1", 1f),
            Q("quest_craftcontracts_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_earnmoney_medium", 40f, "reward_money_x3", 75f, target: 500f),
            Q("quest_matchesplay_medium", 1f, "reward_fastspins_3", 3f),
            Q("quest_matcheswin_epic", 0f, "reward_fastspins_5", 5f),
            Q("quest_matcheslose_legendary", 0f, "reward_gun_unusual", 1f));
        // Taken before the change and compared in order afterwards: the cards are made anew, but
        // the quests behind them must stay the same ones in the same places.
        var guids = StorageService.instance!.Quests.Items.Select(q => q.Guid).ToList();
        try
        {
            Localization.Current.CurrentLanguage = "de";
            // Setting the language does not stand alone here; raising this event is what has the
            // open page rebuild its texts. Node names come from the quest kind and not from the
            // language, so the same paths still work afterwards.
            StorageService.instance.RaiseLanguageRevalidate();
            game.RunFrames(30);
            Assert.Equal("Kistenknacker", game.Text(Card("QuestOpenAnyCases") + "/Body/Title"));
            Assert.Equal("Öffne 5 Kisten", game.Text(Card("QuestOpenAnyCases") + "/Body/Description"));
            Assert.Equal("2 / 5", game.Text(Card("QuestOpenAnyCases") + "/Body/ProgressBar/Count"));
            Assert.Equal("LEICHT", game.Text(Card("QuestOpenAnyCases") + "/Body/Difficulty"));
            Assert.Equal("BELOHNUNG", game.Text(RewardButton("QuestOpenAnyCases") + "/Caption"));
            Assert.Equal("40 / 500", game.Text(Card("QuestEarnMoney") + "/Body/ProgressBar/Count"));
            Assert.Equal(6, QuestsUI.instance!.CardsInOrder().Count);
            Assert.Equal(guids, StorageService.instance.Quests.Items.Select(q => q.Guid));
        }
        finally
        {
            Localization.Current.CurrentLanguage = "en";
        }
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_tab_mark_shows_while_a_quest_can_be_collected_and_the_action_runs_once_per_first_completion()
    {
        using var game = Boot();
        Seed(game,
            Q("quest_openanycases_easy", 0f, "reward_fastspins_1", 1f),
            Q("quest_craftcontracts_easy", 0f, "reward_fastspins_2", 2f),
            Q("quest_earnmoney_medium", 0f, "reward_money_x3", 75f, target: 50000f),
            Q("quest_matchesplay_medium", 0f, "reward_fastspins_3", 3f),
            Q("quest_matcheswin_epic", 0f, "reward_fastspins_5", 5f),
            Q("quest_matcheslose_legendary", 0f, "reward_fastspins_10", 10f));
        var notification = game.Get<HasCompletedQuestsNotification>(Tab);
        int actions = 0;
        var old = notification.OnCompetedQuest;
        // Wraps the action already set instead of replacing it, so the game's own reaction still
        // runs while the calls are counted.
        notification.OnCompetedQuest = () => { actions++; old?.Invoke(); };
        Assert.False(game.Find(Tab + "/NotifyMark").ActiveSelf);

        QuestProgress.AddOpenAnyCasesProgress(5f);
        Assert.True(game.Find(Tab + "/NotifyMark").ActiveSelf);
        // A second quest is finished while the first still waits, and the first gets more progress
        // past its target. Neither runs the action again: it marks the step from nothing to
        // collect to something to collect.
        QuestsUI.instance!.AddProgressToQuests<QuestCraftContracts>(1f);
        QuestProgress.AddOpenAnyCasesProgress(1f);
        Assert.Equal(1, actions);

        game.Click(Tab);
        game.RunFrames(30);
        var player = StorageService.instance!.Player;
        int spins = player.Fastspins;
        game.Click(RewardButton("QuestOpenAnyCases"));
        // The mark stays after the first claim because the contract quest is still waiting, and
        // goes out once that one is claimed too.
        Assert.True(game.Find(Tab + "/NotifyMark").ActiveSelf);
        game.RunFrames(30);
        game.Click(RewardButton("QuestCraftContracts"));
        game.RunFrames(30);
        // The two rewards add up: 1 fastspin for the crates and 2 for the contract.
        Assert.Equal(spins + 3, player.Fastspins);
        Assert.False(game.Find(Tab + "/NotifyMark").ActiveSelf);
        Assert.Equal(2, StorageService.instance.Statistics.QuestsCompleted);

        // Progress goes straight into the quest here, so the change event is raised by hand before
        // the count is read. With nothing left to collect beforehand, this completion runs the
        // action a second time.
        StorageService.instance.Quests.Items.First(q => q.ProtoName == "quest_matcheswin_epic").AddProgress(8f);
        QuestsUI.instance.RaiseAnyQuestProgressChanged();
        Assert.Equal(2, actions);
        game.AssertNoExceptions();
    }
}
