/*
 * Runs the developer panel inside the whole game and checks both what it shows and what its tools
 * do to the live records. Tests open the panel with F1, act through clicks, keys and typing, then
 * read the player, team, quests, log or saved files. Most finish by asserting that no exception
 * occurred; the simulated crash instead expects exactly one. One test uses a bare engine host,
 * since it needs only the switcher that turns development objects on or off.
 */
using System.Text.RegularExpressions;
using Brimlow.Core;
using Brimlow.Dev;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Dev;

/// <summary>The developer panel in the whole game (a developer build), driven by keys, clicks and typing.</summary>
[Collection(GameCollection.Name)]
public sealed class DevPanelTests
{
    private const string Panel = "Canvas/DevPanel/Panel";
    private const string DevRow = "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionDeveloper/Rows/ButtonOpenDev";

    /// <summary>
    /// Looked up on each use instead of kept, so after a reset has loaded a new game it gives the
    /// new player.
    /// </summary>
    private static Player Player => StorageService.instance!.Player;

    /// <summary>
    /// F1 toggles the panel, so it has to be closed when this is called; otherwise the key would
    /// hide it and the assertion would fail.
    /// </summary>
    private static void Open(GameTestHost game)
    {
        game.PressKey(Key.F1);
        Assert.True(game.IsVisible(Panel));
    }

    /// <summary>Replaces the text of an input row's field by typing, then confirms with Enter.</summary>
    private static void Enter(GameTestHost game, string row, string text)
    {
        game.Click(Panel + "/" + row + "/InputField");
        // Selects the existing text, so that typing replaces it. Without this the new digits would
        // be added to the old value.
        game.PressKey(Key.A, KeyModifiers.Control);
        game.Type(text);
        game.PressKey(Key.Enter);
    }

    private static string FieldText(GameTestHost game, string row) => game.Get<InputField>(Panel + "/" + row + "/InputField").Text;

    /// <summary>
    /// Esc goes to whatever is on top. With the language popup over the panel, the first press
    /// closes only the popup and the second closes the panel.
    /// </summary>
    [Fact]
    public void Esc_closes_the_panel_when_it_is_on_top_and_a_popup_shown_over_it_first()
    {
        using var game = new GameTestHost();
        Open(game);
        game.PressKey(Key.Escape);
        game.RunSeconds(0.3);
        Assert.False(game.IsVisible(Panel));

        Open(game);
        var popup = game.Get<Brimlow.UI.PopupBase>("Canvas/PopupLayer/PopupSelectLang");
        popup.Appear();
        // Gives the popup time to appear before its visibility is checked and Esc is sent.
        game.RunSeconds(0.5);
        Assert.True(game.IsVisible("Canvas/PopupLayer/PopupSelectLang/Panel"));
        game.PressKey(Key.Escape);
        game.RunSeconds(0.5);
        Assert.False(popup.IsVisible());
        Assert.True(game.IsVisible(Panel));
        game.PressKey(Key.Escape);
        game.RunSeconds(0.3);
        Assert.False(game.IsVisible(Panel));
        // F1 still opens it after an Esc
        Open(game);
        game.AssertNoExceptions();
    }

    /// <summary>The whole panel stands inside the window, the short wide one too, and its corner button still closes it.</summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1240, 600)]
    [InlineData(1280, 720)]
    public void The_whole_panel_fits_the_window_and_its_close_button_closes_it(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        Open(game);
        game.RunSeconds(0.5);
        var window = new RectF(0, 0, width, height);
        // A node is wholly inside when clipping it to the window leaves its rectangle unchanged.
        // In a window 1280 wide, a node from 1200 to 1300 would be clipped to 1280 and so be
        // listed. Hidden nodes are skipped.
        var outside = game.Find(Panel).DescendantsAndSelf().Where(n => game.IsVisible(n) && !window.Intersect(n.WorldRect).Equals(n.WorldRect))
            .Select(n => $"{n.Path} at {n.WorldRect}").ToList();
        // All offending nodes are collected first, so one failure names every path and rectangle.
        Assert.True(outside.Count == 0, string.Join("\n", outside));
        game.Click(Panel + "/ButtonClose");
        game.RunSeconds(0.5);
        Assert.False(game.IsVisible(Panel));
        game.AssertNoExceptions();
    }

    [Fact]
    public void F1_and_the_settings_row_open_the_panel_with_the_current_values()
    {
        using var game = new GameTestHost();
        Assert.False(game.IsVisible(Panel));
        Open(game);
        // Expected values come from a newly made player instead of fixed numbers, so changed
        // starting amounts do not break the test. Formatting uses the invariant culture, as the
        // fields do.
        var fresh = ModelInitializer.InitPlayer();
        Assert.Equal(fresh.Money.ToString("N2", System.Globalization.CultureInfo.InvariantCulture), FieldText(game, nameof(DevMoney)));
        Assert.Equal(fresh.Fastspins.ToString(System.Globalization.CultureInfo.InvariantCulture), FieldText(game, nameof(DevFastSpins)));
        Assert.Equal("1", FieldText(game, nameof(DevPlayerLevel)));
        // The second F1 closes the panel, which lets the values change while it is hidden.
        game.PressKey(Key.F1);
        Assert.False(game.IsVisible(Panel));

        // Changed while closed: the panel shows the new values when it opens again, here from the settings page.
        Player.SetMoney(1234.5f);
        Player.SetLevel(7);
        game.Click("Canvas/Tabs/TabButtonSettings");
        // The settings list grows with the game: bring the row into view as a player would.
        game.Find("Canvas/Pages/PageSettings/Body/SettingsScroll").GetComponent<Brimlow.Engine.UI.ScrollView>()!
            .ScrollIntoView(game.Find(DevRow));
        game.RunFrames(30);
        game.Click(DevRow);
        Assert.True(game.IsVisible(Panel));
        Assert.Equal("1,234.50", FieldText(game, nameof(DevMoney)));
        Assert.Equal("7", FieldText(game, nameof(DevPlayerLevel)));

        // The Set button confirms as Enter does; the close button hides the panel.
        game.Click(Panel + "/DevFastSpins/InputField");
        game.PressKey(Key.A, KeyModifiers.Control);
        game.Type("250");
        game.Click(Panel + "/DevFastSpins/ButtonSet");
        // No Enter was pressed, so only the Set button can have applied the value.
        Assert.Equal(250, Player.Fastspins);
        game.Click(Panel + "/ButtonClose");
        Assert.False(game.IsVisible(Panel));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Each row holds the input row, the typed text, the value expected afterwards and the warning
    /// without its prefix, or null for none. Numbers out of range are clamped silently: level 55
    /// becomes 40, and 1e39, too large for a float, becomes the largest float. Text that does not
    /// parse gives the lowest value, 0 or 1 for the level, plus a warning. 99999999999 is over the
    /// int limit, so it fails to parse and is not clamped.
    /// </summary>
    public static TheoryData<string, string, float, string?> InputCases => new()
    {
        { nameof(DevMoney), "-20", 0f, null },
        { nameof(DevMoney), "1,234.50", 1234.5f, null },
        { nameof(DevMoney), "1e39", float.MaxValue, null },
        { nameof(DevMoney), "NaN", 0f, "Can't parse float from money string <NaN>" },
        { nameof(DevMoney), "lots", 0f, "Can't parse float from money string <lots>" },
        { nameof(DevFastSpins), "12.5", 0f, "Can't parse int from fastspins string <12.5>" },
        { nameof(DevFastSpins), "-3", 0f, null },
        { nameof(DevFastSpins), "99999999999", 0f, "Can't parse int from fastspins string <99999999999>" },
        { nameof(DevPlayerLevel), "55", 40f, null },
        { nameof(DevPlayerLevel), "0", 1f, null },
        { nameof(DevPlayerLevel), "abc", 1f, "Can't parse int from level string <abc>" },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void An_input_is_parsed_clamped_and_applied(string row, string text, float expected, string? warning)
    {
        using var game = new GameTestHost();
        // Level 5 and 33 fast spins match no expected result, so a row that applied nothing would
        // fail.
        Player.SetLevel(5);
        Player.SetFastSpins(33);
        Open(game);
        Enter(game, row, text);
        // Money, spins and level are all read as float, so one expected column serves the three
        // rows.
        float actual = row switch
        {
            nameof(DevMoney) => Player.Money,
            nameof(DevFastSpins) => Player.Fastspins,
            _ => Player.GetRank(),
        };
        Assert.Equal(expected, actual);
        // Only parse warnings are kept, so other log lines cannot affect the check that there is
        // exactly one or none.
        var warnings = game.LogLines.Where(l => l.StartsWith("Warning XXX: Can't parse", StringComparison.Ordinal)).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Equal(["Warning XXX: " + warning], warnings);
        // The field now shows what was applied.
        string shown = row == nameof(DevMoney)
            ? actual.ToString("N2", System.Globalization.CultureInfo.InvariantCulture)
            : ((int)actual).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The field is rewritten from the applied value: typing 55 as the level leaves 40 in it,
        // and rejected text does not stay.
        Assert.Equal(shown, FieldText(game, row));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// The error is meant to be raised, so this test counts exceptions instead of asserting that
    /// there were none.
    /// </summary>
    [Fact]
    public void The_test_error_is_logged_once_with_the_time_and_the_game_goes_on()
    {
        using var game = new GameTestHost();
        Open(game);
        game.Click(Panel + "/DevButtonCrash");
        var lines = game.LogLines.Where(l => l.Contains(DevButtonCrash.MESSAGE, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.StartsWith("Error ", lines[0], StringComparison.Ordinal);
        // Only the shape of the time stamp is checked, since the time differs on every run.
        Assert.Matches(new Regex(@"Simulated crash, time: \d\d-[A-Z][a-z]{2}-\d\d [A-Z][a-z]{2}, \d\d:\d\d:\d\d"), lines[0]);
        Assert.Single(game.Exceptions);

        game.RunFrames(10);
        game.Click(Panel + "/ButtonClose");
        game.Click("Canvas/Tabs/TabButtonInventory");
        Assert.True(game.IsVisible("Canvas/Pages/PageInventory"));
        // Still one after more frames and a change of page, so the crash was not repeated and
        // caused no further exceptions.
        Assert.Single(game.Exceptions);
    }

    [Fact]
    public void Save_now_writes_the_live_records()
    {
        using var game = new GameTestHost();
        Player.SetMoney(777f);
        // Two separate records are changed, to show that saving covers more than the player.
        StorageService.instance!.GameSettings.VibroEnabled = false;
        Open(game);
        game.Click(Panel + "/DevButtonSave");
        // Read back from the save files, so values that had changed only in memory would not pass.
        var onDisk = PersistDataSerializer.ReadAll();
        Assert.Equal(777f, onDisk.Player.Money);
        Assert.False(onDisk.GameSettings.VibroEnabled);
        Assert.StartsWith("Saved at ", game.Text(Panel + "/Status"), StringComparison.Ordinal);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Reset_takes_a_second_tap_and_then_starts_a_new_game()
    {
        using var game = new GameTestHost();
        // Money and sound are moved off the values checked after the reset, so finding those again
        // proves that the records were replaced.
        Player.SetMoney(999f);
        StorageService.instance!.GameSettings.SoundEnabled = false;
        Open(game);
        const string reset = Panel + "/DevButtonResetGame";

        game.Click(reset);
        Assert.Equal(DevButtonResetGame.CAPTION_CONFIRM, game.Text(reset));
        // A lone tap only arms the button. After 3.2 seconds the caption is back, and the
        // unchanged scene and money show that nothing was reset.
        game.RunSeconds(3.2);
        Assert.Equal(DevButtonResetGame.CAPTION, game.Text(reset));
        Assert.Same(game.Scene, game.ActiveScene);
        Assert.Equal(999f, Player.Money);

        game.Click(reset);
        // With no wait between them, the second tap arrives while the button is armed and confirms
        // the reset.
        game.Click(reset);
        game.RunFrames(3);
        // The reset loads the game anew, so the player and panel can be checked only once start-up
        // has finished.
        Assert.True(game.WaitForStartUp());
        // The host still refers to the scene it started with, so a different active scene proves
        // that a new one was loaded.
        Assert.NotSame(game.Scene, game.ActiveScene);
        var fresh = ModelInitializer.InitPlayer();
        Assert.Equal(fresh.Money, Player.Money);
        Assert.True(StorageService.instance!.GameSettings.SoundEnabled);
        // The saved files must hold the new game too, or the old money would return at the next
        // start.
        Assert.Equal(fresh.Money, PersistDataSerializer.ReadAll().Player.Money);
        Assert.False(game.IsVisible(Panel));
        game.AssertNoExceptions();
    }

    [Fact]
    public void Complete_quests_fills_every_quest_and_new_quests_replaces_the_set_and_its_cards()
    {
        using var game = new GameTestHost();
        var quests = Brimlow.Quests.QuestsUI.instance!;
        var heard = new List<bool>();
        // Collects the flag passed with each progress change. The tests look at the last one,
        // since a single click may raise the event several times.
        quests.OnAnyQuestProgressChanged += heard.Add;
        var items = StorageService.instance!.Quests.Items;
        Assert.Equal(6, items.Count);
        Assert.DoesNotContain(items, q => q.IsCompleted);
        Open(game);

        game.Click(Panel + "/" + nameof(DevButtonCompleteQuests));
        Assert.All(items, q => Assert.Equal(q.AmountToGo, q.Progress));
        Assert.NotEmpty(heard);
        // The final flag is true once the quests are complete, and false again after the new set
        // arrives.
        Assert.True(heard[^1]);

        // The ids are copied before the click, because afterwards the old quests can no longer be
        // read from storage.
        var before = items.Select(q => q.Guid).ToHashSet();
        heard.Clear();
        game.Click(Panel + "/" + nameof(DevButtonResetQuests));
        game.RunFrames(10);
        // Fetched again, so the checks look at the set now in storage and not at the list read
        // earlier.
        items = StorageService.instance!.Quests.Items;
        Assert.Equal(6, items.Count);
        Assert.DoesNotContain(items, q => before.Contains(q.Guid) || q.IsCompleted);
        Assert.NotEmpty(heard);
        Assert.False(heard[^1]);
        // One card per new quest, none left of the old set.
        var cards = quests.CardsInOrder();
        // Both sides are sorted, so this compares which quests have cards and not the order of the
        // cards.
        Assert.Equal(items.Select(q => q.Guid).OrderBy(g => g), quests.ShownCards.Keys.OrderBy(g => g));
        Assert.Equal(6, cards.Count);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Instant_match_generates_and_collects_a_result_and_pays_a_waiting_one_first()
    {
        using var game = new GameTestHost();
        var team = StorageService.instance!.Team;
        Open(game);
        float money = Player.Money;
        game.Click(Panel + "/" + nameof(DevButtonPlayInstantMatch));
        // An empty LastMatchInfo means that the result was collected at once and none is left
        // waiting.
        Assert.Null(team.LastMatchInfo);
        Assert.Equal(1, team.Stats.MatchesPlayed);
        Assert.True(Player.Money > money, "the match income is paid");
        Assert.StartsWith("Match played: ", game.Text(Panel + "/Status"), StringComparison.Ordinal);

        // A result waiting for its Collect button is paid, not replaced.
        var waiting = game.Get<DevButtonPlayInstantMatch>(Panel + "/" + nameof(DevButtonPlayInstantMatch)).playing!.GenMatchResults()!;
        // The income of the waiting result is worked out before the click, while that result still
        // exists.
        float income = Brimlow.Team.MatchSimulation.TotalIncome(waiting);
        money = Player.Money;
        game.Click(Panel + "/" + nameof(DevButtonPlayInstantMatch));
        Assert.Null(team.LastMatchInfo);
        // One match from the first click, the waiting one and the one this click plays make 3.
        Assert.Equal(3, team.Stats.MatchesPlayed);
        // At least the waiting income must arrive; the new match may add its own, so the sum is a
        // lower bound.
        Assert.True(Player.Money >= money + income, "the waiting result is paid too");
        game.AssertNoExceptions();
    }

    /// <summary>
    /// A margin in use gets 5 extra units, so 50 gives 55 and 90 gives 95, while 0 stays 0 with
    /// nothing added.
    /// </summary>
    [Theory]
    [InlineData(50, 55f)]
    [InlineData(90, 95f)]
    [InlineData(0, 0f)]
    public void A_banner_margin_button_sets_its_own_margin(int dp, float bottom)
    {
        using var game = new GameTestHost();
        var padding = game.Get<Brimlow.Ads.BannerBottomPadding>("Canvas/BannerBottomPadding");
        // Starts from a different margin, so a button that did nothing would be noticed.
        padding.SetPaddingInDp(dp == 0 ? 50 : 0);
        // The pages' own offset without the banner share. Adding the expected margin to it later
        // shows that the pages moved by just that amount.
        float pagesBase = game.Find("Canvas/Pages").OffsetMin.Y - padding.CurrentBottom;
        Open(game);
        game.Click(Panel + "/" + nameof(DevButtonSetBannerPadding) + "/ButtonPadding" + dp);
        // On the desktop canvas one dp is one canvas unit, plus the safety pixels.
        Assert.Equal(bottom, padding.CurrentBottom, 3);
        Assert.Equal(pagesBase + bottom, game.Find("Canvas/Pages").OffsetMin.Y, 3);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Runs the switcher alone, with its build flag set by hand, so both outcomes can be tested
    /// whatever build the tests run in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_development_objects_are_active_only_in_a_developer_build(bool devBuild)
    {
        var host = new EngineHost(new ManualClock());
        Node? panel = null, row = null, other = null;
        host.Scenes.Register("t", s =>
        {
            panel = s.Create("DevPanel");
            row = s.Create("Row");
            other = s.Create("Other");
            var switcher = s.Create("Services").AddComponent<DevActiveSwitcher>();
            // The flag and targets are set while the scene is being built, before the frame in
            // which the result is checked.
            switcher.isDevBuild = devBuild;
            switcher.targetsToManage = [panel, row];
        });
        host.Scenes.LoadSceneNow("t");
        host.RunFrames(1, 1 / 60.0);
        Assert.Equal(devBuild, panel!.ActiveInHierarchy);
        Assert.Equal(devBuild, row!.ActiveInHierarchy);
        // Not listed as a target, so it stays active in both cases.
        Assert.True(other!.ActiveInHierarchy);
    }

    /// <summary>
    /// Checks the wiring in the real scene: the build flag comes from Config.DEV, and both ways
    /// into the tools are covered by the targets.
    /// </summary>
    [Fact]
    public void The_game_hands_its_panel_and_settings_row_to_the_switcher()
    {
        using var game = new GameTestHost();
        var switcher = game.Get<DevActiveSwitcher>("Services/DevActiveSwitcher");
        Assert.Equal(Config.DEV, switcher.isDevBuild);
        Assert.Contains(game.Find("Canvas/DevPanel"), switcher.targetsToManage);
        // The row itself need not be listed; a target above it is enough, since switching off a
        // parent hides its children. The added slash makes sure that a whole path step matches,
        // not just the start of a longer name.
        Assert.Contains(switcher.targetsToManage, t => game.Find(DevRow).Path.StartsWith(t.Path + "/", StringComparison.Ordinal));
        // Every tool of the panel is under it, so a release build switches them all off.
        foreach (var tool in new[] { nameof(DevButtonCompleteQuests), nameof(DevButtonResetQuests), nameof(DevButtonPlayInstantMatch),
                     nameof(DevButtonSetBannerPadding), nameof(DevButtonSave), nameof(DevButtonResetGame), nameof(DevButtonCrash) })
            Assert.StartsWith("Canvas/DevPanel/", game.Find(Panel + "/" + tool).Path, StringComparison.Ordinal);
    }
}
