/*
 * Drives the developer panel from outside and checks what its tools do to the running game. A test
 * builds a GameTestHost, opens the panel with F1 and reaches controls by node path. Results are
 * then read from the panel's own texts, the live records behind StorageService.instance, the saved
 * files or the captured log. The host has to exist before those records are touched. They and the
 * save folder are shared static state, and the common xUnit collection keeps its test classes from
 * running in parallel over them. The switcher theory is the exception: it builds a bare EngineHost
 * with a tiny scene.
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
    /// <summary>
    /// Paths of tools are built by adding nameof of the tool's class to this one, as in Panel + "/"
    /// + nameof(DevMoney), so a node and its class must be renamed together.
    /// </summary>
    private const string Panel = "Canvas/DevPanel/Panel";
    private const string DevRow = "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionDeveloper/Rows/ButtonOpenDev";

    /// <summary>
    /// Looked up on each access and not kept in a local, so that after a reset the tests read the
    /// record the storage holds then, not the one from before the restart.
    /// </summary>
    private static Player Player => StorageService.instance!.Player;

    /// <summary>
    /// F1 toggles the panel, so call this only while it is closed: on an open panel the key would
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
        // Selecting everything first makes the typed text replace the old value. Without it "55"
        // would be joined to a "5" already in the field and another number would be parsed.
        game.PressKey(Key.A, KeyModifiers.Control);
        game.Type(text);
        game.PressKey(Key.Enter);
    }

    private static string FieldText(GameTestHost game, string row) => game.Get<InputField>(Panel + "/" + row + "/InputField").Text;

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
        game.RunSeconds(0.5);
        Assert.True(game.IsVisible("Canvas/PopupLayer/PopupSelectLang/Panel"));
        // One Esc closes one layer. This press has to be taken by the popup alone and leave the
        // panel standing, and the next press then closes the panel.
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
        // A rectangle lies inside the window exactly when cutting it to the window leaves it
        // unchanged. In a window 600 high, a node at y 560 that is 80 high is cut to 40 and so
        // gets listed. Hidden nodes are skipped.
        var outside = game.Find(Panel).DescendantsAndSelf().Where(n => game.IsVisible(n) && !window.Intersect(n.WorldRect).Equals(n.WorldRect))
            .Select(n => $"{n.Path} at {n.WorldRect}").ToList();
        // The joined list is the failure message, so one run names all the nodes that stick out,
        // with their rectangles.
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
        // The expected money and spins come from a newly made player record, so changing those
        // starting values does not break this test. The level is compared with a literal "1" and
        // would.
        var fresh = ModelInitializer.InitPlayer();
        Assert.Equal(fresh.Money.ToString("N2", System.Globalization.CultureInfo.InvariantCulture), FieldText(game, nameof(DevMoney)));
        Assert.Equal(fresh.Fastspins.ToString(System.Globalization.CultureInfo.InvariantCulture), FieldText(game, nameof(DevFastSpins)));
        Assert.Equal("1", FieldText(game, nameof(DevPlayerLevel)));
        game.PressKey(Key.F1);
        Assert.False(game.IsVisible(Panel));

        // Changed while closed: the panel shows the new values when it opens again, here from the settings page.
        Player.SetMoney(1234.5f);
        Player.SetLevel(7);
        game.Click("Canvas/Tabs/TabButtonSettings");
        // The settings list grows with the game: bring the row into view as a player would.
        game.Find("Canvas/Pages/PageSettings/Body/SettingsScroll").GetComponent<Brimlow.Engine.UI.ScrollView>()!
            .ScrollIntoView(game.Find(DevRow));
        // Frames run between the scroll and the click so that the row is clicked at the place the
        // scroll has brought it to.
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
        Assert.Equal(250, Player.Fastspins);
        game.Click(Panel + "/ButtonClose");
        Assert.False(game.IsVisible(Panel));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Columns are the row, the typed text, the value applied, and the warning without its log
    /// prefix, or null for none. Numbers out of range are clamped silently: level "55" becomes 40
    /// and "0" becomes 1. Text that does not parse warns and applies the lowest value. The two
    /// overflow cases differ: "1e39" exceeds a float yet ends at float.MaxValue without a warning,
    /// while "99999999999" does not fit an int, so it warns and gives 0.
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
        // Level 5 and 33 spins differ from the expected results in the table, so an input that was
        // ignored cannot pass as one that fell back to 1 or 0.
        Player.SetLevel(5);
        Player.SetFastSpins(33);
        Open(game);
        Enter(game, row, text);
        // The result is a float whichever row is tested, so one expected column serves money,
        // spins and level. A new row needs its own arm here, or its value would be compared with
        // the level.
        float actual = row switch
        {
            nameof(DevMoney) => Player.Money,
            nameof(DevFastSpins) => Player.Fastspins,
            _ => Player.GetRank(),
        };
        Assert.Equal(expected, actual);
        var warnings = game.LogLines.Where(l => l.StartsWith("Warning XXX: Can't parse", StringComparison.Ordinal)).ToList();
        // Comparing with a list of one element also fails when the same warning is logged twice.
        // Other log lines were filtered out above and do not matter.
        if (warning == null) Assert.Empty(warnings);
        else Assert.Equal(["Warning XXX: " + warning], warnings);
        // The field now shows what was applied.
        string shown = row == nameof(DevMoney)
            ? actual.ToString("N2", System.Globalization.CultureInfo.InvariantCulture)
            : ((int)actual).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The typed text must not stay behind: "lots" in the money row has to turn into "0.00",
        // and "55" in the level row into "40".
        Assert.Equal(shown, FieldText(game, row));
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_test_error_is_logged_once_with_the_time_and_the_game_goes_on()
    {
        using var game = new GameTestHost();
        Open(game);
        game.Click(Panel + "/DevButtonCrash");
        var lines = game.LogLines.Where(l => l.Contains(DevButtonCrash.MESSAGE, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.StartsWith("Error ", lines[0], StringComparison.Ordinal);
        // Only the shape of the time is checked, not its value: two digits, a capitalised
        // three-letter name and two digits joined by hyphens, then a second such name, a comma and
        // hours, minutes and seconds. The pattern is not anchored, so other text may stand around
        // it.
        Assert.Matches(new Regex(@"Simulated crash, time: \d\d-[A-Z][a-z]{2}-\d\d [A-Z][a-z]{2}, \d\d:\d\d:\d\d"), lines[0]);
        Assert.Single(game.Exceptions);

        // Further frames and clicks follow the error to show that the game still responds. The
        // count of exceptions has to stay at one, which is why this test cannot end with
        // AssertNoExceptions.
        game.RunFrames(10);
        game.Click(Panel + "/ButtonClose");
        game.Click("Canvas/Tabs/TabButtonInventory");
        Assert.True(game.IsVisible("Canvas/Pages/PageInventory"));
        Assert.Single(game.Exceptions);
    }

    [Fact]
    public void Save_now_writes_the_live_records()
    {
        using var game = new GameTestHost();
        Player.SetMoney(777f);
        StorageService.instance!.GameSettings.VibroEnabled = false;
        Open(game);
        game.Click(Panel + "/DevButtonSave");
        // Reads the save back from disk, so the assertions see what was written and not the live
        // records that were changed above.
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
        Player.SetMoney(999f);
        StorageService.instance!.GameSettings.SoundEnabled = false;
        Open(game);
        const string reset = Panel + "/DevButtonResetGame";

        game.Click(reset);
        Assert.Equal(DevButtonResetGame.CAPTION_CONFIRM, game.Text(reset));
        // The first tap only arms the button. After 3.2 seconds without a second one the caption
        // is back, and the scene and the money must be untouched. The two clicks further down
        // therefore start from an unarmed button: one arms it, the other confirms.
        game.RunSeconds(3.2);
        Assert.Equal(DevButtonResetGame.CAPTION, game.Text(reset));
        Assert.Same(game.Scene, game.ActiveScene);
        Assert.Equal(999f, Player.Money);

        game.Click(reset);
        game.Click(reset);
        game.RunFrames(3);
        Assert.True(game.WaitForStartUp());
        // The host's Scene still refers to the scene from before the reset, so a different active
        // scene proves that the game was loaded anew and not merely given new values.
        Assert.NotSame(game.Scene, game.ActiveScene);
        var fresh = ModelInitializer.InitPlayer();
        Assert.Equal(fresh.Money, Player.Money);
        Assert.True(StorageService.instance!.GameSettings.SoundEnabled);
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
        // Keeps the flags the event delivers, in order. The event may fire several times per
        // click, so only the last flag is checked: true once the quests are complete, false once
        // new ones are in place.
        quests.OnAnyQuestProgressChanged += heard.Add;
        var items = StorageService.instance!.Quests.Items;
        Assert.Equal(6, items.Count);
        Assert.DoesNotContain(items, q => q.IsCompleted);
        Open(game);

        game.Click(Panel + "/" + nameof(DevButtonCompleteQuests));
        Assert.All(items, q => Assert.Equal(q.AmountToGo, q.Progress));
        Assert.NotEmpty(heard);
        Assert.True(heard[^1]);

        // The ids are copied into a set before the click. A lazy query would run later and could
        // read the new quests instead of the old.
        var before = items.Select(q => q.Guid).ToHashSet();
        heard.Clear();
        game.Click(Panel + "/" + nameof(DevButtonResetQuests));
        game.RunFrames(10);
        // Fetched again because the reset may put another list in place, and the earlier reference
        // would then still show the old quests.
        items = StorageService.instance!.Quests.Items;
        Assert.Equal(6, items.Count);
        Assert.DoesNotContain(items, q => before.Contains(q.Guid) || q.IsCompleted);
        Assert.NotEmpty(heard);
        Assert.False(heard[^1]);
        // One card per new quest, none left of the old set.
        var cards = quests.CardsInOrder();
        // Both sides are sorted because the order of dictionary keys means nothing here; what
        // counts is that cards and quests have the same ids.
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
        Assert.Null(team.LastMatchInfo);
        Assert.Equal(1, team.Stats.MatchesPlayed);
        Assert.True(Player.Money > money, "the match income is paid");
        Assert.StartsWith("Match played: ", game.Text(Panel + "/Status"), StringComparison.Ordinal);

        // A result waiting for its Collect button is paid, not replaced.
        var waiting = game.Get<DevButtonPlayInstantMatch>(Panel + "/" + nameof(DevButtonPlayInstantMatch)).playing!.GenMatchResults()!;
        float income = Brimlow.Team.MatchSimulation.TotalIncome(waiting);
        // Taken after the waiting result was generated but before it is collected, so the gain
        // contains its income plus that of the new match. The latter is not known beforehand,
        // hence the check for at least money + income. The match count goes from 1 to 3 for the
        // same reason.
        money = Player.Money;
        game.Click(Panel + "/" + nameof(DevButtonPlayInstantMatch));
        Assert.Null(team.LastMatchInfo);
        Assert.Equal(3, team.Stats.MatchesPlayed);
        Assert.True(Player.Money >= money + income, "the waiting result is paid too");
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData(50, 55f)]
    [InlineData(90, 95f)]
    [InlineData(0, 0f)]
    public void A_banner_margin_button_sets_its_own_margin(int dp, float bottom)
    {
        using var game = new GameTestHost();
        var padding = game.Get<Brimlow.Ads.BannerBottomPadding>("Canvas/BannerBottomPadding");
        // Starts from a margin other than the one under test, 50 for the 0 button and 0 for the
        // others, so a button that did nothing would fail.
        padding.SetPaddingInDp(dp == 0 ? 50 : 0);
        // The pages' bottom offset without the margin. After the click the offset must be this
        // base plus the new margin, which is 55 for the 50 button and exactly 0 for the 0 button,
        // where nothing extra is added.
        float pagesBase = game.Find("Canvas/Pages").OffsetMin.Y - padding.CurrentBottom;
        Open(game);
        game.Click(Panel + "/" + nameof(DevButtonSetBannerPadding) + "/ButtonPadding" + dp);
        // On the desktop canvas one dp is one canvas unit, plus the safety pixels.
        Assert.Equal(bottom, padding.CurrentBottom, 3);
        Assert.Equal(pagesBase + bottom, game.Find("Canvas/Pages").OffsetMin.Y, 3);
        game.AssertNoExceptions();
    }

    /// <summary>Last write times of everything in the save folder.</summary>
    private static Dictionary<string, DateTime> SaveFolderTimes() =>
        Directory.Exists(Config.GAME_FILE_PATH)
            ? Directory.GetFiles(Config.GAME_FILE_PATH).ToDictionary(f => f, File.GetLastWriteTimeUtc)
            : new Dictionary<string, DateTime>();

    [Fact]
    public void Simulate_opens_the_selected_crate_a_million_times_on_a_worker_and_charges_and_saves_nothing()
    {
        using var game = new GameTestHost();
        var storage = StorageService.instance!;
        var generator = Brimlow.Crates.ProbabilityGenerator.instance!;
        // Takes, among the crates with usesIncreasesProbs set, the one with the most rare tiers,
        // so the comparison of shares below covers as many tiers as possible. First throws if no
        // such crate is on sale.
        var crate = Brimlow.Crates.CrateShopUI.instance!.SetCells.Concat(Brimlow.Crates.CrateShopUI.instance.CommunityCells)
            .Select(c => c.CrateScriptable!).Where(c => c.usesIncreasesProbs).OrderByDescending(c => c.RareTiers.Count).First();
        crate.ForceBecomeSelected();
        // A charge other than zero is needed for the later check that it stayed: a simulation that
        // reset it would otherwise go unnoticed.
        storage.Market.ProbabilityCharge = 0.35f;
        PersistDataSerializer.Save();
        // Maps file paths to write times, so a file added, removed or written again makes the
        // later comparison fail. Saving just before gives the folder a known state.
        var savedBefore = SaveFolderTimes();
        float money = Player.Money;
        int items = storage.Inventory.Items.Count, sets = storage.Statistics.OpenedSets, community = storage.Statistics.OpenedCommunityCases;
        var shares = crate.TierChances(generator);
        Open(game);

        const string button = Panel + "/" + nameof(DevButtonSimulateCrate);
        var simulate = game.Get<DevButtonSimulateCrate>(button);
        game.Click(button);
        // The click came back while the worker still opens crates; the frames go on meanwhile.
        Assert.True(simulate.IsRunning);
        Assert.StartsWith("Simulating 1,000,000 openings of " + crate.name, game.Text(Panel + "/Status"), StringComparison.Ordinal);
        game.Click(button);
        Assert.Equal("A simulation is still running", game.Text(Panel + "/Status"));
        Assert.True(game.RunUntilReal(() => !simulate.IsRunning, 120));

        var result = simulate.LastResult!;
        Assert.Same(crate, simulate.LastCrate);
        Assert.Equal(1_000_000, result.Openings);
        Assert.Equal(1_000_000, result.TierCounts.Sum(t => t.Count));
        Assert.Equal(crate.RareTiers, result.TierCounts.Select(t => t.Tier));
        foreach (var (tier, chance) in shares)
        {
            // Counts of random openings scatter around the expected number, so five standard
            // deviations are allowed either way. With a chance of 0.1, expected is 100,000 and
            // sigma is 300, which accepts 98,499 to 101,501. The extra 1 leaves room for tiers so
            // rare that sigma is close to zero.
            double expected = chance * result.Openings, sigma = Math.Sqrt(result.Openings * chance * (1 - chance));
            Assert.InRange(result.TierCounts.Single(t => t.Tier == tier).Count, expected - 5 * sigma - 1, expected + 5 * sigma + 1);
        }
        // The log has the tier lines then the money line, and the panel shows the same lines.
        var lines = Brimlow.Crates.CrateSimulation.ResultLines(result);
        Assert.Equal($"Money {result.Money.ToString(System.Globalization.CultureInfo.InvariantCulture)}", lines[^1]);
        // Cuts the five characters of the "XXX: " prefix so that logged lines can be compared with
        // the result lines. The slice taken from the first match then has to be equal in full,
        // which proves the order and that nothing was logged in between.
        var logged = game.LogLines.Select(l => l.StartsWith("XXX: ", StringComparison.Ordinal) ? l[5..] : l).ToList();
        int at = logged.IndexOf(lines[0]);
        Assert.True(at >= 0, "the first tier line is logged");
        Assert.Equal(lines, logged.Skip(at).Take(lines.Count));
        string shown = game.Text(Panel + "/SimulationResult");
        Assert.All(lines, l => Assert.Contains(l, shown, StringComparison.Ordinal));
        Assert.StartsWith(crate.name + ": 1,000,000 openings in ", game.Text(Panel + "/Status"), StringComparison.Ordinal);

        // Nothing was charged, dropped, counted or saved, and the luck charge stayed.
        Assert.Equal(money, Player.Money);
        Assert.Equal(0.35f, storage.Market.ProbabilityCharge);
        Assert.Null(storage.Market.BufferItem);
        Assert.Equal(items, storage.Inventory.Items.Count);
        Assert.Equal((sets, community), (storage.Statistics.OpenedSets, storage.Statistics.OpenedCommunityCases));
        // The game runs on before the folder is looked at again, so that a save arriving late
        // would be caught too.
        game.RunSeconds(3);
        Assert.Equal(savedBefore, SaveFolderTimes());
        game.AssertNoExceptions();
    }

    [Fact]
    public void Add_items_adds_ten_catalogue_items_and_add_money_adds_100_and_shows_it()
    {
        using var game = new GameTestHost();
        var inventory = StorageService.instance!.Inventory;
        int count = inventory.Items.Count;
        var heard = new List<InventoryAction>();
        inventory.OnInventoryChanged += (a, _, _) => heard.Add(a);
        Open(game);
        game.Click(Panel + "/" + nameof(DevButtonAddItems));
        Assert.Equal(count + DevButtonAddItems.COUNT, inventory.Items.Count);
        Assert.Equal(Enumerable.Repeat(InventoryAction.Add, DevButtonAddItems.COUNT), heard);
        // Relies on new items being appended: whatever follows the old count is what the tool
        // added.
        var added = inventory.Items.Skip(count).ToList();
        Assert.All(added, i => Assert.True(Brimlow.Catalogue.AssetStorage.instance!.ItemsSkinned.ContainsKey(i.ProtoName)));
        Assert.Equal(added.Count, added.Select(i => i.Guid).Distinct().Count());
        // The number is a literal here while the checks above use COUNT, so changing that constant
        // means changing this text as well.
        Assert.Equal("Added 10 random items", game.Text(Panel + "/Status"));

        float money = Player.Money;
        game.Click(Panel + "/" + nameof(DevButtonAddMoney));
        Assert.Equal(money + 100f, Player.Money);
        Assert.Equal(Player.Money.ToString("N2", System.Globalization.CultureInfo.InvariantCulture), FieldText(game, nameof(DevMoney)));
        game.AssertNoExceptions();
    }

    [Fact]
    public void Knife_drop_shows_a_random_knife_in_the_crate_popup_as_the_pending_drop()
    {
        using var game = new GameTestHost();
        var market = StorageService.instance!.Market;
        var inventory = StorageService.instance!.Inventory;
        // Starting on the inventory tab makes the later check of the crates page meaningful, since
        // the tool itself has to switch there.
        game.Click("Canvas/Tabs/TabButtonInventory");
        Open(game);
        game.Click(Panel + "/" + nameof(DevButtonShowKnifeDrop));
        game.RunSeconds(1);
        Assert.False(game.IsVisible(Panel));
        Assert.True(game.IsVisible("Canvas/Pages/PageCases"));
        // Inactive nodes are searched too, so a popup that failed to open is reported by the
        // visibility check and not by a null reference.
        var popup = game.Find("Canvas/Pages/PageCases").GetComponentInChildren<Brimlow.Crates.DropLootPopup>(includeInactive: true)!;
        Assert.True(popup.IsVisible());
        var knife = market.BufferItem!;
        Assert.Same(knife, popup.DroppedItem);
        Assert.Equal(typeof(Brimlow.Catalogue.SkinnedKnife), Brimlow.Catalogue.AssetStorage.instance!.ItemsSkinned[knife.ProtoName].GetType());

        // A second knife waits until this drop is resolved.
        Open(game);
        game.Click(Panel + "/" + nameof(DevButtonShowKnifeDrop));
        Assert.Equal("A drop is still pending; take or sell it first", game.Text(Panel + "/Status"));
        Assert.Same(knife, market.BufferItem);
        // The refused click leaves the panel open, so F1 closes it here.
        game.PressKey(Key.F1);

        int count = inventory.Items.Count;
        popup.Take();
        Assert.Null(market.BufferItem);
        Assert.Equal(count + 1, inventory.Items.Count);
        // The pending drop itself moves to the end of the inventory; a copy with equal values
        // would fail.
        Assert.Same(knife, inventory.Items[^1]);
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_development_objects_are_active_only_in_a_developer_build(bool devBuild)
    {
        var host = new EngineHost(new ManualClock());
        // Filled by the scene builder, which runs only when the scene is loaded, so they are null
        // until then.
        Node? panel = null, row = null, other = null;
        host.Scenes.Register("t", s =>
        {
            panel = s.Create("DevPanel");
            row = s.Create("Row");
            other = s.Create("Other");
            var switcher = s.Create("Services").AddComponent<DevActiveSwitcher>();
            switcher.isDevBuild = devBuild;
            // The third node is left out on purpose: it must stay active in both builds, which
            // shows that the switcher touches only its targets.
            switcher.targetsToManage = [panel, row];
        });
        host.Scenes.LoadSceneNow("t");
        host.RunFrames(1, 1 / 60.0);
        Assert.Equal(devBuild, panel!.ActiveInHierarchy);
        Assert.Equal(devBuild, row!.ActiveInHierarchy);
        Assert.True(other!.ActiveInHierarchy);
    }

    [Fact]
    public void The_game_hands_its_panel_and_settings_row_to_the_switcher()
    {
        using var game = new GameTestHost();
        var switcher = game.Get<DevActiveSwitcher>("Services/DevActiveSwitcher");
        Assert.Equal(Config.DEV, switcher.isDevBuild);
        Assert.Contains(game.Find("Canvas/DevPanel"), switcher.targetsToManage);
        // The added slash makes the match end at a whole node name, so a target "Canvas/Dev" would
        // not count as a parent of "Canvas/DevPanel". It also means that the target has to be an
        // ancestor of the row and not the row itself.
        Assert.Contains(switcher.targetsToManage, t => game.Find(DevRow).Path.StartsWith(t.Path + "/", StringComparison.Ordinal));
        // Every tool of the panel is under it, so a release build switches them all off.
        foreach (var tool in new[] { nameof(DevButtonCompleteQuests), nameof(DevButtonResetQuests), nameof(DevButtonPlayInstantMatch),
                     nameof(DevButtonSetBannerPadding), nameof(DevButtonSave), nameof(DevButtonResetGame), nameof(DevButtonCrash),
                     nameof(DevButtonSimulateCrate), nameof(DevButtonAddItems), nameof(DevButtonShowKnifeDrop), nameof(DevButtonAddMoney) })
            Assert.StartsWith("Canvas/DevPanel/", game.Find(Panel + "/" + tool).Path, StringComparison.Ordinal);
    }
}
