using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Ads;
using Brimlow.Game.Tests.Ads;
using Brimlow.Game.Tests.Harness;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// Wide windows get the landscape arrangement of the same nodes: every page uses the window's width, keeps its
/// controls apart and inside the window, and draws its text at least as large as the 540 x 960 portrait window;
/// going back to portrait gives back the portrait rects exactly.
/// </summary>
[Collection(GameCollection.Name)]
public class LandscapeLayoutTests
{
    /// <summary>The states looked at: a tab, the crate preview open, and the two popups of the settings page.</summary>
    private static readonly string[] States = ["Quests", "Team", "Inventory", "Contracts", "Settings", "Cases", "CasesPreview", "LanguagePopup", "CloudPopup"];

    private static readonly Dictionary<string, string> Popups = new()
    {
        ["LanguagePopup"] = "Canvas/PopupLayer/PopupSelectLang",
        ["CloudPopup"] = "Canvas/PopupLayer/CloudSavePopup",
    };

    private static readonly Dictionary<string, string> PopupButtons = new()
    {
        ["LanguagePopup"] = "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionGeneral/Rows/ButtonSelectLanguage",
        ["CloudPopup"] = "Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList/SectionMore/Rows/ButtonShowCloudSavePopup",
    };

    private static string PagePath(string state) =>
        Popups.TryGetValue(state, out var popup) ? popup : "Canvas/Pages/Page" + (state == "CasesPreview" ? "Cases" : state);

    private static void Show(GameTestHost game, string state)
    {
        game.PressKey(Key.Escape); // closes the popup of the state before, if any
        game.RunSeconds(0.5);
        if (PopupButtons.TryGetValue(state, out var button))
        {
            game.Click("Canvas/Tabs/TabButtonSettings");
            game.RunSeconds(0.5);
            game.Click(button);
        }
        else if (state == "CasesPreview")
        {
            game.Click("Canvas/Tabs/TabButtonCases");
            game.RunSeconds(0.5);
            var cell = game.ActiveScene.Root.Children.SelectMany(r => r.DescendantsAndSelf())
                .First(n => n.Name == "ItemCrateUI" && n.ActiveInHierarchy);
            game.Click(cell.Path);
        }
        else game.Click("Canvas/Tabs/TabButton" + state);
        game.RunSeconds(1.5);
    }

    private static bool Under(Node? node, string path) => node != null && (node.Path == path || node.Path.StartsWith(path + "/", StringComparison.Ordinal));

    private static Node? MaskOf(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<RectMask>() is { Enabled: true }) return n;
        return null;
    }

    /// <summary>What a command shows: its rectangle, cut to the scroll view it sits in (if any).</summary>
    private static RectF Shown(in DrawCommand c)
    {
        var mask = c.Node == null ? null : MaskOf(c.Node);
        return mask == null ? c.Dest : c.Dest.Intersect(mask.WorldRect);
    }

    /// <summary>Largest font size in window pixels of every text a page's node draws, by node path.</summary>
    private static Dictionary<string, float> FontSizes(GameTestHost game, string page)
    {
        var sizes = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (ref readonly var c in game.DrawList().Commands)
        {
            if (c.Kind != DrawCommandKind.Text || !Under(c.Node, page) || Shown(c).IsEmpty) continue;
            sizes[c.Node!.Path] = Math.Max(sizes.GetValueOrDefault(c.Node.Path), c.FontSize);
        }
        return sizes;
    }

    private static Dictionary<string, Dictionary<string, float>> PortraitFontSizes()
    {
        using var game = new GameTestHost(screenWidth: 540, screenHeight: 960);
        return States.ToDictionary(s => s, s => { Show(game, s); return FontSizes(game, PagePath(s)); });
    }

    private static readonly Lazy<Dictionary<string, Dictionary<string, float>>> Portrait = new(PortraitFontSizes);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1680, 1050)]
    public void Every_page_is_laid_out_for_the_wide_window(int width, int height)
    {
        var portrait = Portrait.Value; // one game at a time: the services are single instances
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        var window = new RectF(0, 0, width, height);
        var problems = new List<string>();
        foreach (var state in States)
        {
            Show(game, state);
            string page = PagePath(state);

            // the page's content spans at least 80 % of the window's width, and nothing it draws is cut by the window
            float x0 = float.MaxValue, x1 = float.MinValue;
            foreach (ref readonly var c in game.DrawList().Commands)
            {
                if (c.Kind != DrawCommandKind.Quad && c.Kind != DrawCommandKind.Text || !Under(c.Node, page)) continue;
                var r = Shown(c);
                if (r.IsEmpty || c.Color.A <= 0f) continue;
                x0 = Math.Min(x0, r.XMin);
                x1 = Math.Max(x1, r.XMax);
                if (r.XMin < -1 || r.YMin < -1 || r.XMax > width + 1 || r.YMax > height + 1)
                    problems.Add($"{state}: {c.Node!.Path} at {r} leaves the {width}x{height} window");
            }
            if (!Popups.ContainsKey(state) && x1 - x0 < 0.8f * width) problems.Add($"{state}: the content spans {x1 - x0:0} of {width} px");

            // no two controls that take a click lie on one another
            var controls = game.ActiveScene.Root.Children.SelectMany(r => r.DescendantsAndSelf())
                .Where(n => (Under(n, page) || Under(n, "Canvas/Tabs")) && n.GetComponent<Selectable>() is { } s && s.IsInteractable() && game.IsVisible(n))
                .ToList();
            foreach (var group in controls.GroupBy(n => n.Parent))
            {
                var list = group.ToList();
                for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var overlap = list[i].WorldRect.Intersect(list[j].WorldRect);
                    if (overlap.Width > 1 && overlap.Height > 1) problems.Add($"{state}: {list[i].Path} overlaps {list[j].Path}");
                }
            }
            foreach (var tab in game.Find("Canvas/Tabs").Children)
                if (tab.GetComponent<TabButton>() != null && !window.Intersect(tab.WorldRect).Equals(tab.WorldRect))
                    problems.Add($"{tab.Path} at {tab.WorldRect} leaves the window");

            // text at least as large as in the portrait window (text fitted to its box may come out a hair apart)
            foreach (var (path, size) in FontSizes(game, page))
                if (portrait[state].TryGetValue(path, out float small) && size < small * 0.99f)
                    problems.Add($"{state}: {path} is {size:0.#} px, {small:0.#} px in portrait");
        }
        game.AssertNoExceptions();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(ScreenOrientation.Landscape, game.Find("Canvas").GetComponent<Canvas>()!.Orientation);
    }

    [Fact]
    public void The_banner_margin_stays_under_the_pages_and_tabs_through_a_turn_of_the_window()
    {
        var ads = new FakeAdsService();
        using var game = AdsHost.Boot(ads);
        var pages = game.Find("Canvas/Pages");
        var tabs = game.Find("Canvas/Tabs");
        // the pages' bottom, the tabs' bottom and top, to a hundredth of a unit
        (float, float, float) Edges() => (R(pages.OffsetMin.Y), R(tabs.OffsetMin.Y), R(tabs.OffsetMax.Y));
        static float R(float v) => MathF.Round(v, 2);
        var portrait = Edges();
        void Resize(int w, int h)
        {
            game.Host.ScreenWidth = w;
            game.Host.ScreenHeight = h;
            game.RunFrames(2);
        }
        Resize(1920, 1080);
        var landscape = Edges();

        FakeAdsService.FromWorker(() => ads.Banner!.OnBannerLoaded(50, false)); // lifted while landscape
        game.RunFrames(1);
        Assert.Equal(55f, game.Get<BannerBottomPadding>("Canvas/BannerBottomPadding").CurrentBottom, 3);
        Assert.Equal((landscape.Item1 + 55f, landscape.Item2 + 55f, landscape.Item3), Edges()); // the rail's top stays
        Resize(1080, 1920);
        Assert.Equal((portrait.Item1 + 55f, portrait.Item2 + 55f, portrait.Item3 + 55f), Edges());
        Resize(1280, 720);
        Assert.Equal((landscape.Item1 + 55f, landscape.Item2 + 55f, landscape.Item3), Edges());
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void The_live_match_sits_in_the_middle_of_the_match_area(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.RunSeconds(0.5);
        game.Click("Canvas/Pages/PageTeam/Body/MatchArea/MatchStateIdle/ButtonFindMatch");
        game.RunSeconds(2);
        const string playing = "Canvas/Pages/PageTeam/Body/MatchArea/MatchStatePlaying";
        Assert.True(game.IsVisible(game.Find(playing + "/BarMy")), "the match did not start");
        var area = game.Find("Canvas/Pages/PageTeam/Body/MatchArea").WorldRect;
        // the score and round bars are as far from the area's left edge as from its right edge,
        // so they line up with the round text in the middle
        float left = game.Find(playing + "/BarMy").WorldRect.XMin - area.XMin;
        float right = area.XMax - game.Find(playing + "/BarEnemy").WorldRect.XMax;
        Assert.True(Math.Abs(left - right) <= 2f, $"bars {left:0.#} px from the left edge, {right:0.#} px from the right at {width}x{height}");
        float textMiddle = game.Find(playing + "/ProgressGroup/RoundText").WorldRect.Center.X;
        float barsMiddle = (game.Find(playing + "/BarMy").WorldRect.XMin + game.Find(playing + "/BarEnemy").WorldRect.XMax) / 2f;
        Assert.True(Math.Abs(textMiddle - barsMiddle) <= 2f, $"round text centred at {textMiddle:0.#}, the bars at {barsMiddle:0.#}");
        game.AssertNoExceptions();
    }

    private readonly record struct RectState(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size, Vector2 Pivot);

    private static Dictionary<string, RectState> Rects(GameTestHost game)
    {
        game.Ui.RunLayout();
        var rects = new Dictionary<string, RectState>(StringComparer.Ordinal);
        // the banner's glint runs on its own clock
        foreach (var n in game.Find("Canvas").DescendantsAndSelf().Where(n => !Under(n, "Canvas/HouseBannerView")))
            rects[n.Path] = new RectState(n.AnchorMin, n.AnchorMax, n.AnchoredPosition, n.SizeDelta, n.Pivot);
        return rects;
    }

    [Theory]
    [InlineData("Inventory")]
    [InlineData("Quests")]
    [InlineData("CasesPreview")]
    public void Turning_the_window_back_to_portrait_restores_the_portrait_rects(string state)
    {
        using var game = new GameTestHost();
        Show(game, state);
        var before = Rects(game);

        foreach (var (w, h) in new[] { (1280, 720), (2560, 1080), (1080, 1920) })
        {
            game.Host.ScreenWidth = w;
            game.Host.ScreenHeight = h;
            game.RunSeconds(0.5);
            var orientation = game.Find("Canvas").GetComponent<Canvas>()!.Orientation;
            Assert.Equal(w > h ? ScreenOrientation.Landscape : ScreenOrientation.Portrait, orientation);
            if (w > h) Assert.NotEqual(before["Canvas/Tabs"].AnchorMax, game.Find("Canvas/Tabs").AnchorMax);
        }

        var after = Rects(game);
        var changed = before.Where(kv => after.TryGetValue(kv.Key, out var a) && a != kv.Value)
            .Select(kv => $"{kv.Key}: {kv.Value} -> {after[kv.Key]}").ToList();
        Assert.True(changed.Count == 0, string.Join("\n", changed.Take(20)));
        game.AssertNoExceptions();
    }
}
