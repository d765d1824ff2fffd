/*
 * Plays the team page of a whole headless game: hiring, equipping, matches, claiming money and
 * language changes. Each test builds its own GameTestHost first, because the static instances it
 * then reads come from that game. Clicks and key presses go in by node path, frames are run so
 * that animations finish, and then both the visible nodes and the saved model are checked. Tests
 * that change the static language restore English in a finally block. The closing
 * AssertNoExceptions matters because a listener that throws during a language change does not fail
 * the call that raised it.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;
using Brimlow.Progression;
using Brimlow.Team;
using Google.Protobuf;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Game.Tests.Team;

/// <summary>The team page in the whole game, driven by clicks.</summary>
[Collection(GameCollection.Name)]
public sealed class TeamPageTests
{
    /// <summary>
    /// Paths start at the scene root and the other three build on this one, so a node renamed in
    /// the scene breaks the lookups that go through it.
    /// </summary>
    private const string Page = "Canvas/Pages/PageTeam/Body";
    private const string Info = Page + "/GangsterInfo";
    private const string Match = Page + "/MatchArea";
    private const string Picker = Page + "/TeamInventory/Panel";

    /// <summary>
    /// The item belongs to nobody yet: the caller puts it in the inventory or in a member's Equip.
    /// The fresh Guid keeps two copies of one skin apart.
    /// </summary>
    private static InventoryItem Owned(ItemSkinned skin, float quality) =>
        new() { ProtoName = skin.name, Quality = quality, Grade = InventoryItem.Types.GradeTag.Usual, Guid = Guid.NewGuid().ToString("D") };

    /// <summary>
    /// Rifles are sorted from the lowest base price, so skip 0 gives the cheapest and skip 20 the
    /// twenty-first. First throws when the catalogue has too few.
    /// </summary>
    private static ItemSkinned RifleSkin(AssetStorage c, int skip = 0) =>
        c.ItemsSkinned.Values.Where(s => s.item_model.type.name == "rifle").OrderBy(s => s.basePrice).Skip(skip).First();

    /// <summary>
    /// Returns the names of all selected cards, not just one, so comparing with a single name also
    /// proves that no second card stayed selected.
    /// </summary>
    private static List<string> SelectedCards(GameTestHost game) =>
        TeamMemberUI.LiveIn(game.Host).Where(c => c.IsSelected).Select(c => c.Member!.Name).ToList();

    [Fact]
    public void Hide_plays_the_panel_backwards_closes_the_picker_and_deselects_and_a_language_change_keeps_the_member_selected()
    {
        using var game = new GameTestHost();
        try
        {
            game.Click("Canvas/Tabs/TabButtonTeam");
            game.Click(Page + "/TeamMembersManager/TeamMemberUI1");
            Assert.Equal(["Tank"], SelectedCards(game));
            var info = GangsterInfo.instance!;

            // A language change redraws the panel for the same member, and his card stays the selected one.
            Localization.Current.CurrentLanguage = "de";
            StorageService.instance!.RaiseLanguageRevalidate();
            // Half a second lets the panel's fade end, so the alpha below is read at rest and not
            // halfway through a redraw.
            game.RunSeconds(0.5);
            Assert.Equal(["Tank"], SelectedCards(game));
            // Compared by reference: the panel must still hold the team's own member object, not
            // an equal copy that would miss later changes.
            Assert.Same(StorageService.instance!.Team.Members[1], info.Member);
            Assert.Equal(1f, info.Node.GetComponent<Brimlow.Engine.UI.CanvasGroup>()!.Alpha, 3);

            // Hide: the appearance runs backwards, the picker closes, no card is selected.
            game.Click(Page + "/TeamMembersManager/TeamMemberUI0");
            game.Click(Info + "/Slots/InventorySlotRifle");
            Assert.True(game.IsVisible(Picker));
            // Called directly, as no click in this test leads to it. The picker was opened first
            // so that there is something for Hide to close.
            info.Hide();
            game.RunSeconds(0.5);
            Assert.Empty(SelectedCards(game));
            Assert.False(game.IsVisible(Picker));
            Assert.Equal(0f, info.Node.GetComponent<Brimlow.Engine.UI.CanvasGroup>()!.Alpha, 3);
            game.AssertNoExceptions();
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
    }

    [Fact]
    public void A_language_change_rewrites_the_open_pickers_entries_in_place_and_keeps_the_member_the_slot_and_the_scroll()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        // Reads the translations at the moment of the call, so the same skin gives another string
        // once the language has changed.
        string Names(ItemSkinned s) => s.item_model.item_name.GetCurrentTranslation() + "|" + s.paintKit.description_tag.GetCurrentTranslation();
        var rifles = AssetStorage.instance!.ItemsSkinned.Values.Where(s => s.item_model.type.name == "rifle").ToList();
        // Taken while the language is still English; the last check in the entry loop compares
        // against these strings.
        var english = rifles.ToDictionary(s => s, Names);
        try
        {
            Localization.Current.CurrentLanguage = "de";
            // ToList is needed here: a lazy query would run after the language is back to English
            // and find no difference at all.
            var translated = rifles.Where(s => Names(s) != english[s]).ToList();
            Localization.Current.CurrentLanguage = "en";
            Assert.NotEmpty(translated);
            // a strip longer than the view, every entry with names that differ in German
            for (int i = 0; i < 40; i++) storage.Inventory.AddItem(Owned(translated[i % translated.Count], 0.05f + i * 0.02f));
            var picker = TeamInventory.instance!;
            var info = GangsterInfo.instance!;
            game.Click("Canvas/Tabs/TabButtonTeam");
            game.Click(Page + "/TeamMembersManager/TeamMemberUI0");
            game.Click(Info + "/Slots/InventorySlotRifle");
            var slot = picker.ShownFor!;
            // Four scroll steps move the strip away from its start, and the second that follows
            // lets the movement settle before the position is recorded.
            for (int i = 0; i < 4; i++) game.Scroll(Picker + "/Viewport/ScrollItems", -3);
            game.RunSeconds(1);
            var content = picker.content!;
            float scrolled = content.AnchoredPosition.X;
            // Scrolling moves the content towards negative X. Without a real offset here, the
            // later check that the scroll was kept would also pass for a strip that had been reset
            // to its start.
            Assert.True(scrolled < -100f);
            // Copies, because the picker's own collections may change in the redraw and would then
            // only be compared with themselves.
            var entries = picker.Entries.ToList();
            var rows = picker.Rows.ToList();
            Assert.Equal("Equip: Rifle", game.Text(Picker + "/Title"));
            Assert.Equal("Rank: " + Translations.Translate(storage.Team.Members[0].SkillGroupProto()!.locName.Key), game.Text(Info + "/Rank"));

            Localization.Current.CurrentLanguage = "de";
            storage.RaiseLanguageRevalidate();
            game.RunFrames(2);

            Assert.True(picker.IsShown);
            Assert.True(game.IsVisible(Picker));
            Assert.Same(slot, picker.ShownFor);
            Assert.True(slot.Selected);
            Assert.Same(storage.Team.Members[0], info.Member);
            Assert.Equal([storage.Team.Members[0].Name], SelectedCards(game));
            // Compared without a tolerance: the redraw must not move the content at all, not even
            // by a rounded re-layout.
            Assert.Equal(scrolled, content.AnchoredPosition.X);
            Assert.Equal(entries, picker.Entries);   // the very views, in the same order
            Assert.Equal(rows, picker.Rows);
            foreach (var entry in entries)
            {
                var proto = entry.gunAva!.Item!;
                Assert.Equal(proto.item_model.item_name.GetCurrentTranslation(), entry.gunAva.textModel!.Text);
                Assert.Equal(proto.paintKit.description_tag.GetCurrentTranslation(), entry.gunAva.textPaint!.Text);
                // Guards the two checks above, which would also pass if both the label and the
                // expected text had stayed English.
                Assert.NotEqual(english[proto], Names(proto));
            }
            // The German title is written out, so an untranslated key cannot pass; the rank name
            // is looked up, as it depends on the member's skill group.
            Assert.Equal("Ausrüsten: Gewehr", game.Text(Picker + "/Title"));
            Assert.Equal("Rang: " + Translations.Translate(storage.Team.Members[0].SkillGroupProto()!.locName.Key), game.Text(Info + "/Rank"));
            Assert.Equal(1f, info.Node.GetComponent<Brimlow.Engine.UI.CanvasGroup>()!.Alpha, 3);
            game.AssertNoExceptions();
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
    }

    /// <summary>What the draw list puts on screen for the nodes under a path (text runs, or every quad and run).</summary>
    private static List<Brimlow.Engine.UI.RectF> Drawn(GameTestHost game, string path, bool textOnly)
    {
        // Takes the node itself and its descendants. The slash after the path keeps a sibling with
        // a longer name out: a path ending in Stat1 does not match one ending in Stat10. Commands
        // without a node and those almost fully transparent are skipped, so a line that has faded
        // out counts as gone.
        var list = new List<Brimlow.Engine.UI.RectF>();
        foreach (var c in game.DrawList().Commands)
            if (c.Node != null && (c.Node.Path == path || c.Node.Path.StartsWith(path + "/", StringComparison.Ordinal))
                && (!textOnly || c.Kind == Brimlow.Engine.UI.DrawCommandKind.Text) && c.Color.A > 0.02f)
                list.Add(c.Dest);
        return list;
    }

    /// <summary>
    /// Compares each rectangle drawn under one path with each drawn under the other. A path that
    /// draws nothing passes, so callers check separately that the content is there.
    /// </summary>
    private static void AssertApart(GameTestHost game, string a, string b, bool textOnly, string when)
    {
        foreach (var ra in Drawn(game, a, textOnly))
            foreach (var rb in Drawn(game, b, textOnly))
                Assert.False(ra.Overlaps(rb), $"{when}: {a} {ra} is drawn over {b} {rb}");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    public void The_result_its_money_the_rising_reasons_the_score_and_the_two_play_buttons_never_overlap(string language)
    {
        using var game = new GameTestHost();
        try
        {
            Localization.Current.CurrentLanguage = language;
            StorageService.instance!.RaiseLanguageRevalidate();
            game.Click("Canvas/Tabs/TabButtonTeam");
            const string idle = Match + "/MatchStateIdle";
            // a whole pulse of the play button (1.2 s), frame by frame
            for (int f = 0; f < 80; f++)
            {
                // One frame at a time, because the growing button could touch its neighbour only
                // at the peak of its pulse. Drawn rectangles are used since they show what is on
                // screen in that frame.
                game.RunFrames(1);
                AssertApart(game, idle + "/ButtonFindMatch", idle + "/ButtonPlayInstant", false, "frame " + f);
            }

            // An instant match costs one fastspin, so the balance is set to exactly what the click
            // needs.
            StorageService.instance!.Player.SetFastSpins(1);
            game.Click(idle + "/ButtonPlayInstant");
            const string playing = Match + "/MatchStatePlaying";
            const string finished = playing + "/MatchStateFinished";
            // Gives the quick replay up to 360 frames, but stops at the first one where the claim
            // button shows, so the loop below sees the reasons from the start of their rise.
            Assert.True(game.RunUntil(() => game.IsVisible(finished + "/ClaimGroup/ButtonTakeMatchMoney"), 60 * 6));
            // the result, then the reasons rising for a few seconds
            for (int f = 0; f < 60 * 4; f++)
            {
                game.RunFrames(1);
                // Only text runs are compared here, so plates and icons in the claim group do not
                // count. The score check below takes quads as well.
                AssertApart(game, finished + "/ResultText", finished + "/ClaimGroup", true, "frame " + f);
                foreach (var counter in new[] { "WinsCounterMy", "WinsCounterEnemy", "Colon" })
                    AssertApart(game, playing + "/MatchResultReasonsManager", playing + "/" + counter, false, "frame " + f);
            }
            // An empty result text would draw nothing and pass the overlap check above unnoticed.
            Assert.NotEmpty(game.Text(finished + "/ResultText"));
            game.AssertNoExceptions();
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
    }

    /// <summary>
    /// One long session whose steps build on each other: the hire pays for the member who gets the
    /// rifle, and the match is played by that team. Moving a step changes the money and inventory
    /// the later ones expect.
    /// </summary>
    [Fact]
    public void Hiring_equipping_and_playing_a_match_through_clicks()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        var team = storage.Team;
        var rifle = Owned(RifleSkin(catalogue), 0.1f);
        storage.Inventory.AddItem(rifle);
        storage.Inventory.AddItem(Owned(catalogue.ItemsSkinned.Values.First(s => s.item_model.type.name == "pistol"), 0.3f));
        // Enough for one hire only: 300 less the price of 250 leaves 50, well below the next price
        // of 1000, which is why the hire star goes out afterwards.
        storage.Player.SetMoney(300f);

        game.Click("Canvas/Tabs/TabButtonTeam");
        Assert.True(game.IsVisible(Page + "/TeamMembersManager/TeamMemberUI0"));
        // No card has been clicked yet, so this shows that opening the page selects the first
        // member by itself.
        Assert.Equal("Ghost", game.Text(Info + "/Name"));
        Assert.True(game.IsVisible(Info + "/HiredGroup"));
        Assert.True(game.IsVisible(Page + "/TeamMembersManager/TeamMemberUI0/HasUpgrades"));  // the rifle would fit

        // a free agent: hire button with the price, slots that cannot be pressed
        game.Click(Page + "/TeamMembersManager/TeamMemberUI1");
        Assert.Equal("Tank", game.Text(Info + "/Name"));
        Assert.True(game.IsVisible(Info + "/AvailableToHireGroup/ButtonHire"));
        Assert.Equal("$250", game.Text(Info + "/AvailableToHireGroup/ButtonHire/Price"));
        Assert.False(game.Get<Brimlow.Engine.UI.Button>(Info + "/Slots/InventorySlotRifle").Interactable);
        // his slots cannot be pressed, so they show a faint lock, not the "+" of a slot waiting for an item
        Assert.False(game.IsVisible(Info + "/Slots/InventorySlotRifle/Empty"));
        Assert.True(game.IsVisible(Info + "/Slots/InventorySlotRifle/Locked"));
        Assert.True(game.IsVisible("Canvas/Tabs/TabButtonTeam/BlinkStarCanHire"));
        // the hire star sits inside the team tab, not on its border with the quests tab
        var star = game.Find("Canvas/Tabs/TabButtonTeam/BlinkStarCanHire").WorldRect;
        var teamTab = game.Find("Canvas/Tabs/TabButtonTeam").WorldRect;
        Assert.True(star.X >= teamTab.X && star.Y >= teamTab.Y && star.X + star.Width <= teamTab.X + teamTab.Width, $"{star} outside {teamTab}");
        Assert.False(star.Overlaps(game.Find("Canvas/Tabs/TabButtonQuests").WorldRect));
        game.Click(Info + "/AvailableToHireGroup/ButtonHire");
        Assert.True(team.Members[1].Hired);
        Assert.Equal(50f, storage.Player.Money);
        Assert.True(game.IsVisible(Info + "/HiredGroup"));
        Assert.True(game.IsVisible(Info + "/Slots/InventorySlotRifle/Empty"));
        Assert.False(game.IsVisible(Info + "/Slots/InventorySlotRifle/Locked"));
        Assert.False(game.IsVisible(Page + "/TeamMembersManager/TeamMemberUI1/AvailableToHire"));
        // the skill insignia is pinned on the portrait's lower half, away from the card's corners
        var skill = game.Find(Page + "/TeamMembersManager/TeamMemberUI1/Hired/SkillIcon").WorldRect;
        var ring = game.Find(Page + "/TeamMembersManager/TeamMemberUI1/PortraitRing").WorldRect;
        // Y grows downwards, so the insignia's centre must lie between the ring's middle and its
        // bottom edge. For a ring at Y 100 with height 80 that is 140 to 180.
        Assert.InRange(skill.Y + skill.Height / 2, ring.Y + ring.Height / 2, ring.Y + ring.Height);
        Assert.False(game.IsVisible("Canvas/Tabs/TabButtonTeam/BlinkStarCanHire"));  // next hire costs 1000

        // equip the rifle through the picker, then take it off and put it on again
        float baseIncome = team.Members[1].MatchIncome();
        game.Click(Info + "/Slots/InventorySlotRifle");
        Assert.True(game.IsVisible(Picker));
        var picker = TeamInventory.instance!;
        Assert.Equal(1, picker.VisibleCount);  // the pistol is not offered for the rifle slot
        var entry = picker.EntryOf(rifle)!;
        Assert.True(game.IsVisible(entry.betterAltMarker!));
        game.Click(entry.Node.Path);
        Assert.Same(rifle, team.Members[1].GetItemFromSlot("Rifle"));
        // An item is either in the inventory or in a member's slot, never in both, so equipping
        // has to take it out of the inventory.
        Assert.DoesNotContain(rifle, storage.Inventory.Items);
        Assert.True(game.IsVisible(Info + "/Slots/InventorySlotRifle/Equipped"));
        Assert.True(team.Members[1].MatchIncome() > baseIncome);
        // The cents are formatted as a raised, underlined run, but the text read from the game
        // comes without tags. Removing them from the expected string makes both alike:
        // 3<u><sup>25</sup></u> becomes 325.
        Assert.Contains(team.Members[1].MatchIncome().FormatCurrency(true, true).Replace("<u><sup>", "").Replace("</sup></u>", ""),
            game.Text(Info + "/GangsterIncomeInfo"));

        // Looked up again after each change, since the picker may have given the item another view
        // when it was equipped.
        entry = picker.EntryOf(rifle)!;
        Assert.True(entry.Equipped);
        game.Click(entry.Node.Path + "/ButtonUnequip");
        Assert.Null(team.Members[1].GetItemFromSlot("Rifle"));
        // Compared by reference and counted: taking the rifle off must return the very same
        // object, exactly once.
        Assert.Single(storage.Inventory.Items, i => ReferenceEquals(i, rifle));
        game.Click(picker.EntryOf(rifle)!.Node.Path);
        Assert.Same(rifle, team.Members[1].GetItemFromSlot("Rifle"));
        // The one item left is the pistol; the rifle has moved to the slot.
        Assert.Single(storage.Inventory.Items);
        game.Click(Picker + "/ButtonClose");
        game.RunSeconds(0.5);
        Assert.False(game.IsVisible(Picker));

        // play a match: the replay runs round by round, then the result waits to be collected
        game.Click(Match + "/MatchStateIdle/ButtonFindMatch");
        // The match is decided and counted at the click, and the replay only shows it. The
        // reference is kept because claiming clears LastMatchInfo, while the score and income are
        // still needed for the checks after that.
        var pending = team.LastMatchInfo!;
        Assert.NotNull(pending);
        Assert.Equal(1, team.Stats.MatchesPlayed);
        Assert.Equal("1", game.Text(Match + "/MatchStateIdle/MatchInfoList/Stat0/Value"));
        Assert.False(game.IsVisible(Match + "/MatchStateIdle"));
        Assert.True(game.IsVisible(Match + "/MatchStatePlaying"));
        Assert.True(game.IsVisible("Canvas/Tabs/TabButtonTeam/MatchResultHelper"));
        // Three seconds in, a normal replay is still running, so the money must not be offered
        // yet.
        game.RunSeconds(3);
        Assert.False(game.IsVisible(Match + "/MatchStatePlaying/MatchStateFinished/ClaimGroup"));
        // The number of rounds varies with the result, so this waits for the claim group with a
        // limit of 1800 frames instead of a fixed time.
        Assert.True(game.RunUntil(() => game.IsVisible(Match + "/MatchStatePlaying/MatchStateFinished/ClaimGroup"), maxFrames: 60 * 30));
        Assert.Equal(pending.ScoreMy.ToString(), game.Text(Match + "/MatchStatePlaying/WinsCounterMy"));
        Assert.Equal(pending.ScoreEnemy.ToString(), game.Text(Match + "/MatchStatePlaying/WinsCounterEnemy"));
        Assert.Equal(Translations.Translate(MatchResults.ResultKey(pending)), game.Text(Match + "/MatchStatePlaying/MatchStateFinished/ResultText"));
        // Gives the first reason line time to rise into view. Lines are drawn in capitals, hence
        // the upper-cased translation below.
        game.RunSeconds(0.2);
        Assert.Contains(game.DrawnTexts(), t => t.Contains(Translations.Translate("IncomeReason/GangstersLevel").ToUpperInvariant(), StringComparison.Ordinal));

        // Money and experience are read just before the claim, so the checks measure only what the
        // claim adds.
        float money = storage.Player.Money;
        float exp = storage.Player.Exp;
        game.Click(Match + "/MatchStatePlaying/MatchStateFinished/ClaimGroup/ButtonTakeMatchMoney");
        Assert.Null(team.LastMatchInfo);
        // Compared to three decimals, because the income is a sum of floats added to a balance
        // that already has a fraction.
        Assert.Equal(money + MatchSimulation.TotalIncome(pending), storage.Player.Money, 3);
        Assert.Equal(exp + pending.Exp, storage.Player.Exp);
        Assert.True(game.IsVisible(Match + "/MatchStateIdle"));
        Assert.False(game.IsVisible(Match + "/MatchStatePlaying"));
        Assert.False(game.IsVisible("Canvas/Tabs/TabButtonTeam/MatchResultHelper"));
        game.AssertNoExceptions();
    }

    /// <summary>A game whose team save holds a pending result (and otherwise the defaults).</summary>
    private static GameTestHost WithPendingResult(LastMatch pending) => new(configure: _ =>
    {
        // Runs before the game loads its storage; a file written after that would not be seen by
        // this session.
        var team = ModelInitializer.InitTeam();
        // Less than the 20 that Loss takes away, so claiming that result has to stop at zero.
        team.Members[0].Exp = 10f;
        team.LastMatchInfo = pending;
        Directory.CreateDirectory(Config.GAME_FILE_PATH);
        File.WriteAllBytes(Config.GAME_FILE_PATH + Config.GAME_FILE_SAVE_TEAM, team.ToByteArray());
    });

    /// <summary>
    /// A lost match with two income reasons, 12.5 and 3.25, which pay 15.75 together. The player
    /// still gains 20 experience while the team loses 20, so the two can be told apart. The map
    /// name is left to the caller, to allow one the catalogue does not know.
    /// </summary>
    private static LastMatch Loss(string map)
    {
        var m = new LastMatch { ScoreMy = 9, ScoreEnemy = 16, Exp = 20f, TeamExp = -20f, MapName = map };
        m.IncomeReasons.Add(new LastMatch.Types.IncomeReason { Reason = "GangstersLevel", Income = 12.5f });
        m.IncomeReasons.Add(new LastMatch.Types.IncomeReason { Reason = "Equip", Income = 3.25f });
        return m;
    }

    [Fact]
    public void A_result_pending_at_start_is_shown_without_replay_paid_once_and_its_lines_float_again_on_return()
    {
        using var game = WithPendingResult(Loss("No Such Map"));
        var storage = StorageService.instance!;
        const string finished = Match + "/MatchStatePlaying/MatchStateFinished";
        // Checked before the page is opened: the badge on the tab must come from the loaded save
        // alone.
        Assert.True(game.IsVisible("Canvas/Tabs/TabButtonTeam/MatchResultHelper"));
        Assert.Equal("9", game.Text("Canvas/Tabs/TabButtonTeam/MatchResultHelper/My"));

        game.Click("Canvas/Tabs/TabButtonTeam");
        Assert.False(game.IsVisible(Match + "/MatchStateIdle"));
        // No frames are run after the click, so a result from the save has to be claimable at
        // once, without its replay.
        Assert.True(game.IsVisible(finished + "/ClaimGroup/ButtonTakeMatchMoney"));
        Assert.False(game.Find(Match + "/MatchStatePlaying/MatchMap").ActiveSelf);  // unknown map: no map panel
        // 12.5 + 3.25 = 15.75. The cents are a raised run without a decimal point, so the plain
        // text reads 1575 once spaces are removed.
        Assert.Equal("1575", game.Text(finished + "/ClaimGroup/Income").Replace(" ", ""));
        Assert.Equal(Translations.Translate("MatchLose"), game.Text(finished + "/ResultText"));
        Assert.Equal("9", game.Text(Match + "/MatchStatePlaying/WinsCounterMy"));
        Assert.Equal("16", game.Text(Match + "/MatchStatePlaying/WinsCounterEnemy"));

        // the reason lines float up again each time the page comes back while the result waits
        var reasons = game.Get<MatchResultReasonsManager>(Match + "/MatchStatePlaying/MatchResultReasonsManager");
        int before = reasons.SpawnedCount;
        game.RunSeconds(1.0);
        game.Click("Canvas/Tabs/TabButtonCases");
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.RunSeconds(1.0);
        // Loss has two reasons, so one round of lines adds two. At least is used because the time
        // run here may let further lines rise.
        Assert.True(reasons.SpawnedCount >= before + 2);
        // Reads the component's own text, which keeps the colour and superscript tags that the
        // game's plain text drops. First throws if no equipment line is left among the children.
        string line = reasons.Node.Children.Select(c => c.GetComponent<TextMatchResultLegend>()).First(l => l != null && l.Text.StartsWith("EQUIP", StringComparison.Ordinal))!.Text;
        Assert.Equal("EQUIPMENT: <b><color=#FFEB04>+ $3<u><sup>25</sup></u></color></b>", line);

        float money = storage.Player.Money;
        game.Click(finished + "/ClaimGroup/ButtonTakeMatchMoney");
        Assert.Equal(money + 15.75f, storage.Player.Money);
        // The player starts with no experience, so the whole amount comes from this one claim.
        Assert.Equal(20f, storage.Player.Exp);
        Assert.Equal(0f, storage.Team.Members[0].Exp);   // 10 - 20, not below 0
        Assert.Null(storage.Team.LastMatchInfo);
        Assert.False(game.IsVisible(finished + "/ClaimGroup/ButtonTakeMatchMoney"));
        Assert.True(game.IsVisible(Match + "/MatchStateIdle/ButtonFindMatch"));
        Assert.False(game.IsVisible("Canvas/Tabs/TabButtonTeam/MatchResultHelper"));
        // Counted after the claim: with no result waiting, coming back to the page must not raise
        // a single new line.
        int after = reasons.SpawnedCount;
        game.Click("Canvas/Tabs/TabButtonCases");
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.RunSeconds(1.0);
        Assert.Equal(after, reasons.SpawnedCount);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_language_change_rewrites_the_shown_results_outcome_side_names_and_round()
    {
        using var game = WithPendingResult(Loss("No Such Map"));
        const string playing = Match + "/MatchStatePlaying";
        game.Click("Canvas/Tabs/TabButtonTeam");
        var sides = MatchStatePlaying.instance!.sides!;
        string english = game.Text(playing + "/MatchStateFinished/ResultText");
        // Stored as strings while the page is English, since the labels themselves are rewritten
        // by the redraw.
        string[] englishSides = [sides.textMy!.Text, sides.textEnemy!.Text];
        try
        {
            Localization.Current.CurrentLanguage = "de";
            StorageService.instance!.RaiseLanguageRevalidate();
            game.RunFrames(1);
            Assert.Equal(Translations.Translate("MatchLose"), game.Text(playing + "/MatchStateFinished/ResultText"));
            Assert.NotEqual(english, game.Text(playing + "/MatchStateFinished/ResultText"));
            // Which side the team plays on is not fixed by the save, so the order of the keys
            // follows the English name shown first. The swapped order would mean that the redraw
            // had changed sides.
            string[] german = englishSides[0] == "Raiders" ? ["Side/Raiders", "Side/Wardens"] : ["Side/Wardens", "Side/Raiders"];
            Assert.Equal(german.Select(Translations.Translate), [sides.textMy.Text, sides.textEnemy.Text]);
            Assert.NotEqual(englishSides, [sides.textMy.Text, sides.textEnemy.Text]);
            // The redraw must touch the words only and leave the score of the finished match on
            // screen.
            Assert.Equal("9", game.Text(playing + "/WinsCounterMy"));
            game.AssertNoExceptions();
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
    }

    /// <summary>
    /// Goes through the refusal first, with no fastspins, and then through the paid match in the
    /// same game, so it also shows that a refused click leaves nothing behind that blocks the next
    /// one.
    /// </summary>
    [Fact]
    public void An_instant_match_costs_a_fastspin_replays_quickly_and_queues_a_result_plate()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        game.Click("Canvas/Tabs/TabButtonTeam");
        const string instant = Match + "/MatchStateIdle/ButtonPlayInstant";
        Assert.Equal("1", game.Text(instant + "/Price"));

        storage.Player.SetFastSpins(0);
        int needed = 0;
        storage.Player.OnNeedFastspins += () => needed++;
        game.Click(instant);
        Assert.Equal(1, needed);
        // A refused click must leave the model untouched: no result to claim and no match in the
        // statistics.
        Assert.Null(storage.Team.LastMatchInfo);
        Assert.Equal(0, storage.Team.Stats.MatchesPlayed);
        Assert.True(game.IsVisible(Match + "/MatchStateIdle"));
        // Not only a red flash: the header says why and the video that pays fastspins is offered.
        Assert.True(game.RunUntil(() => RunningExpInfo.instance!.ShownPlate?.Kind == NotificationKind.NeedFastspins, maxFrames: 60));
        Assert.Equal("Out of fastspins! Watch a video for more", RunningExpInfo.instance!.ShownPlate!.Text);
        game.RunSeconds(0.5);
        Assert.True(game.IsVisible("Canvas/PopupLayer/PopupWatchAds/Panel/ButtonWatchAds"));
        // the hint is drawn over the popup's dimming and panel, so it can be read
        var commands = game.DrawList().Commands.ToArray();
        // Commands are drawn in list order, so a later one covers an earlier one. The last command
        // of the popup is therefore compared with the first text of the hint. Comparing with true
        // turns the null from a command without a node into no match.
        int popupLast = Array.FindLastIndex(commands, c => c.Node?.Path.StartsWith("Canvas/PopupLayer/PopupWatchAds/", StringComparison.Ordinal) == true);
        int hintFirst = Array.FindIndex(commands, c => c.Kind == Brimlow.Engine.UI.DrawCommandKind.Text
            && c.Node?.Path.Contains("/NotificationPlateNeedFastspins/", StringComparison.Ordinal) == true);
        // Both searches give -1 when nothing is found. The first test catches a missing popup, and
        // a missing hint fails the second, as -1 cannot be greater than a valid index.
        Assert.True(popupLast >= 0 && hintFirst > popupLast, $"the hint's text is command {hintFirst}, the popup ends at {popupLast}");
        // a second tap neither stacks hints nor popups
        storage.Player.RaiseNeedFastspins();
        // The hint is still on screen, so a repeated request is dropped instead of waiting in the
        // queue to be shown again.
        Assert.Equal(0, RunningExpInfo.instance!.QueuedCount);
        // The popup covers the page, so it has to be closed, with time for its animation, before
        // the play button is clicked again.
        game.PressKey(Brimlow.Engine.UI.Key.Escape);
        game.RunSeconds(0.5);
        Assert.False(game.IsVisible("Canvas/PopupLayer/PopupWatchAds/Panel"));

        storage.Player.SetFastSpins(1);
        game.Click(instant);
        Assert.Equal(0, storage.Player.Fastspins);
        // Present right after the click, as in a normal match; only the pauses of the replay are
        // shorter.
        var pending = storage.Team.LastMatchInfo!;
        Assert.NotNull(pending);
        // every pause of an instant match is 0.1 s: at most 31 rounds, the start and the end
        game.RunSeconds(0.1 * 34 + 0.2);
        Assert.True(game.IsVisible(Match + "/MatchStatePlaying/MatchStateFinished/ClaimGroup/ButtonTakeMatchMoney"));
        // The score is random, so the expected plate follows from it: 16 to 9 gives MatchWon, 15
        // to 15 MatchDrawn and 9 to 16 MatchLost.
        var kind = pending.ScoreMy > pending.ScoreEnemy ? NotificationKind.MatchWon
            : pending.ScoreMy == pending.ScoreEnemy ? NotificationKind.MatchDrawn : NotificationKind.MatchLost;
        var header = RunningExpInfo.instance!;
        // Other plates may be shown before this one, so the test waits for the right kind to come
        // up.
        Assert.True(game.RunUntil(() => header.ShownPlate?.Kind == kind, maxFrames: 60 * 10));

        string winRate = MatchResults.WinRateText(storage.Team.Stats);
        Assert.Equal(winRate, game.Text(Match + "/MatchStateIdle/MatchInfoList/Stat3/Value"));
        // One match was played, so Stat2 is 0 after a win and 1 otherwise; a draw counts as not
        // won here.
        Assert.Equal((1 - storage.Team.Stats.MatchesWon).ToString(), game.Text(Match + "/MatchStateIdle/MatchInfoList/Stat2/Value"));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Runs the keyboard and the gamepad on a portrait and on a landscape screen, since the way
    /// back must not depend on the layout.
    /// </summary>
    [Theory]
    [InlineData(false, 1080, 1920)]
    [InlineData(true, 1080, 1920)]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 1920, 1080)]
    public void Esc_and_the_pads_B_close_the_item_picker_and_leave_the_page_open(bool pad, int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        var input = game.Input;
        // The pad is connected with no button held before the page opens, so that B later counts
        // as a new press.
        if (pad) input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, default, default);
        StorageService.instance!.Inventory.AddItem(Owned(RifleSkin(AssetStorage.instance!), 0.2f));
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.Click(Info + "/Slots/InventorySlotRifle");
        game.RunSeconds(0.5);
        Assert.True(game.IsVisible(Picker));
        void Back()
        {
            if (!pad) { game.PressKey(Key.Escape); return; }
            // A press is a change from up to down, so B is held for one frame and released for the
            // next. Without the release, the second call would look like a button still held.
            input.State.Gamepad = new GamepadInput(true, GamepadButtons.B, default, default);
            game.RunFrames(1);
            input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, default, default);
            game.RunFrames(1);
        }
        // the focus walked into the picker, as the keys or the pad's stick take it there
        input.FocusOn(game.Find(Picker).DescendantsAndSelf().First(n => n.Name == "ButtonClose"));
        Back();
        game.RunSeconds(0.5);
        Assert.False(game.IsVisible(Picker));
        Assert.False(TeamInventory.instance!.IsShown);
        // Closing the picker also has to drop the slot's selection, or the slot would stay marked
        // for a picker that is gone.
        Assert.False(game.Get<InventorySlot>(Info + "/Slots/InventorySlotRifle").Selected);
        // and it comes back to the slot the picker was opened for, not lost with the panel
        Assert.Same(game.Find(Info + "/Slots/InventorySlotRifle"), input.Focused);
        // a second press with the picker closed leaves the page as it is
        Back();
        game.RunSeconds(0.3);
        Assert.True(game.IsVisible(Info + "/Slots/InventorySlotRifle"));
        Assert.Same(PageNavigator.instance!.pageTeam, PageNavigator.instance!.ActivePage);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_picker_offers_only_the_slots_categories_not_other_members_items_and_marks_dearer_ones()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var catalogue = AssetStorage.instance!;
        var team = storage.Team;
        // Set directly, so no money is needed. Member 2 stays a free agent for the last part of
        // the test.
        team.Members[1].Hired = true;
        var worn = Owned(RifleSkin(catalogue, 5), 0.1f);
        // Worn items live only in Equip, so this rifle is not added to the inventory as the other
        // three items are.
        team.Members[1].Equip["Rifle"] = worn;    // worn by Tank since an earlier session
        var cheap = Owned(RifleSkin(catalogue, 0), 0.9f);
        var dear = Owned(RifleSkin(catalogue, 20), 0.1f);
        storage.Inventory.AddItem(cheap);
        storage.Inventory.AddItem(dear);
        storage.Inventory.AddItem(Owned(catalogue.ItemsSkinned.Values.First(s => s.item_model.type.name == "knife"), 0.1f));
        var picker = TeamInventory.instance!;
        // Equip was filled by hand and not through the picker, so the rows are rebuilt before they
        // are counted.
        picker.RebuildInventory();
        // Three items from the inventory and the one Tank wears: the rows cover everything owned,
        // and the slot's filter applies only to the entries.
        Assert.Equal(4, picker.Rows.Count);
        // Pairs each row with the next one, so four rows give three comparisons, each asking for a
        // price that does not rise.
        Assert.True(picker.Rows.Zip(picker.Rows.Skip(1)).All(p => p.First.Price >= p.Second.Price));

        game.Click("Canvas/Tabs/TabButtonTeam");
        game.Click(Info + "/Slots/InventorySlotRifle");
        Assert.Equal([dear, cheap], picker.Entries.Select(e => e.Item));      // no knife, not Tank's rifle
        // The slot is empty, so any rifle is an improvement and even the cheap one is marked.
        Assert.All(picker.Entries, e => Assert.True(e.betterAltMarker!.ActiveSelf));
        Assert.False(picker.Entries[0].buttonUnequip!.Node.ActiveSelf);       // nothing to take off in an empty slot

        game.Click(picker.EntryOf(dear)!.Node.Path);
        Assert.Same(dear, team.Members[0].GetItemFromSlot("Rifle"));
        // The worn rifle stays in the list at the same place, so that it can be taken off from
        // there.
        Assert.Equal([dear, cheap], picker.Entries.Select(e => e.Item));
        Assert.All(picker.Entries, e => Assert.False(e.betterAltMarker!.ActiveSelf));  // the dearest is worn
        Assert.True(picker.EntryOf(dear)!.buttonUnequip!.Node.ActiveSelf);
        Assert.False(game.Find(Info + "/Slots/InventorySlotRifle/BetterAlt").ActiveSelf);

        // Tank's rifle slot offers the cheap one and his own
        game.Click(Page + "/TeamMembersManager/TeamMemberUI1");
        game.Click(Info + "/Slots/InventorySlotRifle");
        // The order is worked out from the prices, because quality counts as well as the skin. The
        // dear rifle is missing since the first member now wears it.
        Assert.Equal(new[] { worn, cheap }.OrderByDescending(i => i.Price()), picker.Entries.Select(e => e.Item));
        game.RunSeconds(0.5);
        Assert.True(game.IsVisible(Picker));   // reopened while it was still closing

        // a free agent's slot cannot be pressed and shows nothing
        game.Click(Page + "/TeamMembersManager/TeamMemberUI2");
        Assert.False(game.Get<Brimlow.Engine.UI.Button>(Info + "/Slots/InventorySlotRifle").Interactable);
        Assert.False(game.Find(Info + "/Slots/InventorySlotRifle/Equipped").ActiveSelf);
        Assert.False(game.Find(Info + "/Slots/InventorySlotRifle/BetterAlt").ActiveSelf);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Separates rows, which exist for every offered item, from views, which are bound only for
    /// rows near the visible part of the strip.
    /// </summary>
    [Fact]
    public void A_long_strip_binds_views_only_near_the_view_scrolls_to_the_worn_item_and_binds_more_on_scrolling()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var rifles = AssetStorage.instance!.ItemsSkinned.Values.Where(s => s.item_model.type.name == "rifle").ToList();
        // Goes round the rifle skins as often as needed to reach 40 items, with quality rising
        // from 0.05 to 0.83 so that repeated skins differ.
        for (int i = 0; i < 40; i++) storage.Inventory.AddItem(Owned(rifles[i % rifles.Count], 0.05f + i * 0.02f));
        var picker = TeamInventory.instance!;
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.Click(Info + "/Slots/InventorySlotRifle");
        Assert.Equal(40, picker.VisibleCount);
        // All 40 rows are offered, but only those near the view may have one. The upper bound
        // fails if the picker binds the whole strip, the lower one if the view is left nearly
        // empty.
        Assert.InRange(picker.Entries.Count, 4, 20);
        // A copy in offered order, dearest first, so that the last element is the cheapest and
        // lies farthest from the start of the strip.
        var offered = picker.Offered.ToList();
        Assert.Null(picker.RowOf(offered[^1].Item)!.View);

        // wear the cheapest: the strip opens at its end and the worn item has its view and take-off button
        var cheapest = offered[^1].Item;
        // Equips by hand what a click would do: out of the inventory, into the slot, then the
        // picker is told. Leaving out the first step would have the item owned twice.
        storage.Inventory.RemoveItem(cheapest);
        storage.Team.Members[0].Equip["Rifle"] = cheapest;
        picker.AddEquippedInvItem(storage.Team.Members[0], cheapest);
        // The strip finds its position when it opens, so the picker is closed completely and
        // opened again.
        game.Click(Picker + "/ButtonClose");
        game.RunSeconds(0.5);
        game.Click(Info + "/Slots/InventorySlotRifle");
        var worn = picker.EntryOf(cheapest)!;
        Assert.True(game.IsVisible(worn.buttonUnequip!.Node));
        // The dearest row had a place at the start of the strip; with the view now at the other
        // end it must have no view bound.
        Assert.Null(picker.RowOf(offered[0].Item)!.View);
        // The cheapest rifle is worn, so every other bound entry must be marked as better.
        Assert.All(picker.Entries.Where(e => e != worn), e => Assert.True(e.betterAltMarker!.ActiveSelf));

        // scrolling back to the start binds the dearest
        for (int i = 0; i < 40 && picker.RowOf(offered[0].Item)!.View == null; i++) game.Scroll(Picker + "/Viewport/ScrollItems", 3);
        // The loop above also ends after 40 steps, so this tells a bound view from a scroll that
        // never got there.
        Assert.NotNull(picker.RowOf(offered[0].Item)!.View);
        // The same bounds after scrolling the whole way: views left behind have to be let go, or
        // their number would grow with each step.
        Assert.InRange(picker.Entries.Count, 4, 20);
        game.AssertNoExceptions();
    }
}
