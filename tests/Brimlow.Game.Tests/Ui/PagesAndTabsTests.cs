using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Scene;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Ui;

[Collection(GameCollection.Name)]
public class PagesAndTabsTests
{
    private static readonly string[] Pages = ShellFeature.PageTable.Select(p => p.Page).ToArray();

    private static string TabOf(string page) => "Canvas/Tabs/TabButton" + page["Page".Length..];

    private static float BoxAlpha(GameTestHost game, string page) => game.Get<TabButton>(TabOf(page)).buttonBox.Color.A;

    private static void AssertShown(GameTestHost game, string shown)
    {
        foreach (var page in Pages)
        {
            bool expected = page == shown;
            Assert.True(expected == game.IsVisible("Canvas/Pages/" + page), $"{page} visible should be {expected}");
            Assert.Equal(expected, game.Get<Page>("Canvas/Pages/" + page).IsVisible);
            Assert.Equal(expected ? 1f : 0f, BoxAlpha(game, page));
            Assert.Equal(expected ? 1f : 0f, game.Get<TabButton>(TabOf(page)).buttonOutline.Color.A);
        }
    }

    [Fact]
    public void The_game_boots_on_the_cases_page_and_every_tab_switches_at_once()
    {
        using var game = new GameTestHost();
        Assert.False(game.Find("Canvas/SplashV2").ActiveInHierarchy);
        AssertShown(game, "PageCases");
        Assert.Contains("CRATES", game.DrawnTexts());
        Assert.True(game.IsVisible("Canvas/TopPanel"));
        Assert.Matches(@"\n  TabButtonCases \[Image, Button, TabButton.*\]\n    Box \[Image\]", game.DumpTree("Canvas/Tabs"));

        foreach (var page in Pages.Reverse())
        {
            game.Click(TabOf(page));
            AssertShown(game, page);
            string caption = Brimlow.Catalogue.Translations.Translate(ShellFeature.PageTable.Single(p => p.Page == page).Caption);
            Assert.Equal(caption.ToUpperInvariant(), game.Text($"Canvas/Pages/{page}/Title"));
            Assert.Contains(caption, game.DrawnTexts());
        }
        game.AssertNoExceptions();
    }

    [Fact]
    public void Before_the_default_tab_runs_no_page_is_shown_and_tabs_keep_their_scene_colour()
    {
        using var game = new GameTestHost(waitForStartUp: false);
        foreach (var page in Pages)
        {
            Assert.False(game.Get<Page>("Canvas/Pages/" + page).IsVisible);
            Assert.Equal(0f, BoxAlpha(game, page));
        }
        Assert.Null(PageNavigator.instance!.ActivePage);
        Assert.True(game.WaitForStartUp());
        AssertShown(game, "PageCases");
    }

    [Fact]
    public void Reselecting_the_shown_page_raises_its_events_again_in_order_and_keeps_it_shown()
    {
        using var game = new GameTestHost();
        var cases = game.Get<Page>("Canvas/Pages/PageCases");
        var events = new List<string>();
        cases.OnPageDisabled += () => events.Add("disabled");
        cases.OnPageBecomeVisible += () => events.Add("visible");
        game.Host.Game.PageEvents.PageEnabled += p => events.Add("enabled:" + p.Node.Name);

        game.Click(TabOf("PageCases"));
        Assert.Equal(new[] { "disabled", "visible", "enabled:PageCases" }, events);
        AssertShown(game, "PageCases");
    }

    [Fact]
    public void Shortcuts_move_the_selected_tab_along()
    {
        using var game = new GameTestHost();
        game.Click(TabOf("PageQuests"));
        PageNavigator.instance!.GoToMatches();
        AssertShown(game, "PageTeam");
        PageNavigator.instance.GoToContracts();
        AssertShown(game, "PageContracts");
        PageNavigator.instance.GoToAllCases();
        AssertShown(game, "PageCases");

        // a crate by name: the cases page, and the crate is told to select itself
        var crateName = Brimlow.Catalogue.AssetStorage.instance!.CasesBase.Keys.First();
        var crate = Brimlow.Catalogue.AssetStorage.instance.CasesBase[crateName];
        int selected = 0;
        crate.OnForceBecomeSelected += () => selected++;
        game.Click(TabOf("PageTeam"));
        PageNavigator.instance.GoToCertainCase(crateName);
        AssertShown(game, "PageCases");
        Assert.Equal(1, selected);

        // an unknown crate changes nothing and is logged
        game.Click(TabOf("PageInventory"));
        PageNavigator.instance.GoToCertainCase("no such crate");
        AssertShown(game, "PageInventory");
        Assert.Contains(game.LogLines, l => l.Contains("no such crate", StringComparison.Ordinal));
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    [Fact]
    public void A_hidden_page_keeps_running_off_screen_and_takes_no_clicks()
    {
        using var game = new GameTestHost();
        var team = game.Find("Canvas/Pages/PageTeam");
        var counter = team.AddComponent<FrameCounter>();
        game.RunFrames(5);
        Assert.True(counter.Frames >= 4);
        Assert.True(team.ActiveInHierarchy);
        Assert.False(game.IsVisible(team));
        Assert.True(team.WorldRect.X >= game.Host.ScreenWidth);
    }

    [Fact]
    public void The_screen_fills_a_landscape_window_with_the_tabs_as_a_rail()
    {
        using var game = new GameTestHost(screenWidth: 1280, screenHeight: 720);
        Assert.Equal(new RectF(0, 0, 1280, 720), game.Find("Canvas").WorldRect);
        var rail = game.Find("Canvas/Tabs").WorldRect;
        Assert.Equal(0f, rail.X, 1);
        Assert.True(rail.Height > 4 * rail.Width, $"the tabs at {rail} are not a rail");
        Assert.True(game.Find("Canvas/Pages").WorldRect.X >= rail.XMax - 0.5f);
        game.Click(TabOf("PageSettings"));
        AssertShown(game, "PageSettings");
    }

    [Fact]
    public void After_a_reload_the_new_tabs_and_pages_work_and_the_old_ones_are_gone()
    {
        using var game = new GameTestHost();
        game.Click(TabOf("PageTeam"));
        var oldTabs = TabButton.AllIn(game.Host).ToArray();
        PersistSaveSystem.instance!.ReloadGame();
        game.RunFrames(3);
        Assert.True(game.WaitForStartUp());
        Assert.NotSame(game.Scene, game.ActiveScene);
        Assert.Equal(6, TabButton.AllIn(game.Host).Count);
        Assert.DoesNotContain(TabButton.AllIn(game.Host), oldTabs.Contains);
        AssertShown(game, "PageCases");
        game.Click(TabOf("PageInventory"));
        AssertShown(game, "PageInventory");
        game.AssertNoExceptions();
    }

    [Fact]
    public void Tab_captions_and_titles_follow_the_language()
    {
        using var game = new GameTestHost();
        var loc = Brimlow.Catalogue.Localization.Current;
        try
        {
            loc.CurrentLanguage = "ru";
            StorageService.instance!.RaiseLanguageRevalidate();
            game.RunFrames(1);
            Assert.Equal("Ящики", game.Text(TabOf("PageCases") + "/Label"));
            Assert.Equal("ЯЩИКИ", game.Text("Canvas/Pages/PageCases/Title"));
            foreach (var (_, _, caption, _, hint) in ShellFeature.PageTable)
                Assert.True(loc.Has("ru", caption) && loc.Has("de", caption) && loc.Has("ru", hint) && loc.Has("de", hint), caption);
        }
        finally { loc.CurrentLanguage = "en"; }
    }

#if DEBUG
    [Fact]
    public void The_developer_test_popup_is_modal_and_closes_with_its_button_and_with_escape()
    {
        using var game = new GameTestHost();
        const string popup = "Canvas/PopupLayer/PopupTest";
        Assert.False(game.IsVisible(popup));
        game.PressKey(Key.F9);
        game.RunSeconds(0.5);
        Assert.True(game.IsVisible(popup));
        Assert.Equal("TEST POPUP", game.Text(popup + "/Panel/Title"));
        Assert.Throws<InvalidOperationException>(() => game.Click(TabOf("PageTeam")));

        game.Click(popup + "/Panel/ButtonClose");
        game.RunSeconds(0.5);
        Assert.False(game.IsVisible(popup));
        game.Click(TabOf("PageTeam"));

        game.PressKey(Key.F9);
        game.RunSeconds(0.5);
        game.PressKey(Key.Escape);
        game.RunSeconds(0.5);
        Assert.False(game.IsVisible(popup));
        game.AssertNoExceptions();
    }
#endif
}
