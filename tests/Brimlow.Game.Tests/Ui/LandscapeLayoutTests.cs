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
            if (c.Kind != DrawCommandKind.Text || !Under(c.Node, page) || Shown(c).IsEmpty || Pulses(c.Node!)) continue;
            sizes[c.Node!.Path] = Math.Max(sizes.GetValueOrDefault(c.Node.Path), c.FontSize);
        }
        return sizes;
    }

    /// <summary>Text on a looping pulse grows and shrinks with it: its size depends on how many frames start-up took.</summary>
    private static bool Pulses(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Brimlow.UI.PlayAnimationOnEnable>() != null) return true;
        return false;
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
    [InlineData(2560, 1080)] // 21:9
    [InlineData(3440, 1440)] // 21:9
    [InlineData(3840, 1080)] // 32:9
    // the player's largest text size: every page still keeps inside the window and its controls apart
    [InlineData(540, 960, 150)]
    [InlineData(1080, 1920, 150)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 150)]
    [InlineData(2560, 1080, 150)]
    public void Every_page_is_laid_out_for_the_wide_window(int width, int height, int textSize = 100)
    {
        var portrait = Portrait.Value; // one game at a time: the services are single instances
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        bool wide = width > height;
        if (textSize != 100)
        {
            Brimlow.Core.StorageService.instance!.GameSettings.TextSize = textSize;
            game.RunFrames(2);
            Assert.Equal(textSize / 100f, UiSystem.Of(game.Find("Canvas"))!.TextScale);
        }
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
                // (a portrait page's glows reach past the edge by design: there, text is what must stay inside)
                if ((r.XMin < -1 || r.YMin < -1 || r.XMax > width + 1 || r.YMax > height + 1) && (wide || c.Kind == DrawCommandKind.Text))
                    problems.Add($"{state}: {c.Node!.Path} at {r} leaves the {width}x{height} window");
            }
            // nothing of another page shows: hidden pages stand wholly right of the window, however wide it is
            foreach (ref readonly var c in game.DrawList().Commands)
            {
                if (c.Kind != DrawCommandKind.Quad && c.Kind != DrawCommandKind.Text || c.Color.A <= 0f || c.Node == null) continue;
                if (!Under(c.Node, "Canvas/Pages") || Under(c.Node, PagePath(state == "CasesPreview" || Popups.ContainsKey(state) ? (state == "CasesPreview" ? "Cases" : "Settings") : state))) continue;
                var r = Shown(c);
                if (!r.IsEmpty && !window.Intersect(r).IsEmpty) problems.Add($"{state}: {c.Node.Path} of a hidden page shows at {r}");
            }

            // the settings rows stand in a centred column of at most the column's width instead
            if (!wide) { }
            else if (state == "Settings") problems.AddRange(SettingsColumnProblems(game, width));
            else if (!Popups.ContainsKey(state) && x1 - x0 < 0.8f * width) problems.Add($"{state}: the content spans {x1 - x0:0} of {width} px");
            if (state == "CasesPreview" && wide) problems.AddRange(PreviewProblems(game));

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
        Assert.Equal(wide ? ScreenOrientation.Landscape : ScreenOrientation.Portrait, game.Find("Canvas").GetComponent<Canvas>()!.Orientation);
    }

    /// <summary>Every settings row no wider than the column (in window pixels) and centred on the page.</summary>
    private static IEnumerable<string> SettingsColumnProblems(GameTestHost game, int width)
    {
        var scale = game.Find("Canvas").GetComponent<CanvasScaler>()!.Compute(width, game.Host.ScreenHeight).Scale;
        float max = Brimlow.UI.Settings.SettingsLandscape.MAX_WIDTH * scale;
        var page = game.Find("Canvas/Pages/PageSettings").WorldRect;
        var rows = game.Find("Canvas/Pages/PageSettings/Body/SettingsScroll/SettingsList").DescendantsAndSelf()
            .Where(n => n.Parent?.Name == "Rows" && game.IsVisible(n)).ToList();
        if (rows.Count < 3) yield return $"Settings: {rows.Count} rows shown";
        foreach (var row in rows)
        {
            var r = row.WorldRect;
            if (r.Width > max + 1) yield return $"Settings: {row.Path} is {r.Width:0} px wide, at most {max:0}";
            float off = r.X + r.Width / 2 - (page.X + page.Width / 2);
            if (Math.Abs(off) > 2) yield return $"Settings: {row.Path} stands {off:0} px off the page's middle";
            if (r.Width < Math.Min(0.4f * width, max - 1)) yield return $"Settings: {row.Path} is only {r.Width:0} px wide";
        }
    }

    /// <summary>
    /// The crate preview in a short wide window: the item list shows at least three whole rows before it scrolls,
    /// and its header, odds, list title, list and buttons stand apart inside the preview.
    /// </summary>
    private static IEnumerable<string> PreviewProblems(GameTestHost game)
    {
        const string preview = "Canvas/Pages/PageCases/Body/CratePreview";
        var list = game.Find(preview + "/CrateContentScroll");
        var view = list.WorldRect;
        var cells = list.GetComponent<ScrollView>()!.Content!.Children.Where(game.IsVisible).ToList();
        var whole = cells.Where(c => view.Intersect(c.WorldRect).Equals(c.WorldRect)).ToList();
        int rows = whole.Select(c => MathF.Round(c.WorldRect.Y)).Distinct().Count();
        if (cells.Count >= 9 && rows < 3) yield return $"CasesPreview: the item list shows {rows} whole row(s) of {cells.Count} items in {view}";

        // the luck line follows the last chip line in use (the crate looked at has fewer tiers than the chips)
        var odds = game.Find(preview + "/CrateOdds");
        var chips = odds.Children.Where(n => n.Name == "TierChance" && game.IsVisible(n)).ToList();
        if (chips.Count == 0 || chips.Count >= odds.Children.Count(n => n.Name == "TierChance") - 1)
            yield return $"CasesPreview: {chips.Count} tier chips shown, the crate should leave the last line free";
        else
        {
            var luck = odds.Find("LuckCharge")!.WorldRect;
            float gap = luck.Y - chips.Max(c => c.WorldRect.YMax);
            float chipHeight = chips[0].WorldRect.Height;
            if (gap < 0 || gap > chipHeight / 2) yield return $"CasesPreview: the luck line at {luck} stands {gap:0} px under the last chip line";
        }

        var box = game.Find(preview).WorldRect;
        var parts = new[] { "CrateContentHeader", "CrateOdds", "ContentTitle", "CrateContentScroll", "CrateButtonsBlock", "CrateUnlockBlock" }
            .Select(name => game.Find(preview + "/" + name)).Where(game.IsVisible).ToList();
        foreach (var part in parts)
        {
            // what the part draws, not its node's box: the odds block is as wide as the column
            var drawn = part.Name == "CrateOdds" ? Drawn(game, part) : part.WorldRect;
            if (!box.Intersect(drawn).Equals(drawn)) yield return $"CasesPreview: {part.Name} at {drawn} leaves the preview {box}";
        }
        for (int i = 0; i < parts.Count; i++)
        for (int j = i + 1; j < parts.Count; j++)
        {
            var overlap = Drawn(game, parts[i]).Intersect(Drawn(game, parts[j]));
            if (overlap.Width > 1 && overlap.Height > 1) yield return $"CasesPreview: {parts[i].Name} overlaps {parts[j].Name}";
        }
    }

    /// <summary>
    /// The crate preview in the shortest wide windows too: the luck line's text stands whole inside the preview and
    /// clear of the open buttons, and the header, odds, list and buttons keep apart.
    /// </summary>
    [Theory]
    [InlineData(1240, 600)]
    [InlineData(1280, 720)]
    public void The_crate_previews_luck_line_stays_clear_of_the_open_buttons_in_a_short_window(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        Show(game, "CasesPreview");
        const string preview = "Canvas/Pages/PageCases/Body/CratePreview";
        // the list keeps three whole rows from 1280 x 720 up; a shorter window scrolls it sooner
        var problems = PreviewProblems(game).Where(p => height >= 720 || !p.Contains("whole row")).ToList();
        var luck = Drawn(game, game.Find(preview + "/CrateOdds/LuckCharge"));
        if (luck.IsEmpty) problems.Add("the luck line draws nothing");
        var buttons = game.Find(preview + "/CrateButtonsBlock");
        var overlap = luck.Intersect(Drawn(game, buttons));
        if (overlap.Width > 1 && overlap.Height > 1) problems.Add($"the luck line at {luck} lies under the open buttons at {Drawn(game, buttons)}");
        var box = game.Find(preview).WorldRect;
        if (!box.Intersect(luck).Equals(luck)) problems.Add($"the luck line at {luck} leaves the preview {box}");
        game.AssertNoExceptions();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The bounds of what a node's subtree draws (text as laid out, cut to its scroll view).</summary>
    private static RectF Drawn(GameTestHost game, Node node)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var c in game.DrawList().Commands)
        {
            if (c.Kind != DrawCommandKind.Quad && c.Kind != DrawCommandKind.Text || !Under(c.Node, node.Path) || c.Color.A <= 0f) continue;
            var r = Shown(c);
            if (r.IsEmpty) continue;
            x0 = Math.Min(x0, r.XMin); y0 = Math.Min(y0, r.YMin); x1 = Math.Max(x1, r.XMax); y1 = Math.Max(y1, r.YMax);
        }
        return x1 < x0 ? default : new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>1240 x 600 is the smallest landscape window laid out at full text size: the rail's shortest tabs (the
    /// house banner under the rail takes its share too).</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1240, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1680, 1050)]
    [InlineData(540, 960, 150)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 150)]
    public void The_tab_marks_sit_at_their_tabs_corner_clear_of_every_icon_and_caption(int width, int height, int textSize = 100)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        Brimlow.Core.StorageService.instance!.GameSettings.TextSize = textSize;
        game.RunSeconds(0.5);
        var bar = game.Find("Canvas/Tabs");
        var tabs = bar.Children.Where(t => t.GetComponent<TabButton>() != null).ToList();
        // the notification dots and the hire star sit inside their tab; the match score is wider than the room
        // beside the icon and sits on the tab's top edge
        var inside = new[] { "NotifyMark", "BlinkStarCanHire" };
        var marks = tabs.SelectMany(t => t.Children).Where(n => inside.Contains(n.Name) || n.Name == "MatchResultHelper").ToList();
        Assert.True(marks.Count >= 5, $"{marks.Count} tab marks");
        foreach (var mark in marks) mark.SetActive(true);
        game.RunFrames(1);
        var captions = new List<RectF>();
        foreach (ref readonly var c in game.DrawList().Commands)
            if (c.Kind == DrawCommandKind.Text && c.Node?.Name == "Label" && c.Node.Parent?.Parent == bar) captions.Add(c.Dest);
        var problems = new List<string>();
        // each icon inside its tab, below the reach of a badge on the tab's top edge, and clear of every caption
        foreach (var tab in tabs)
        {
            var icon = tab.Find("Icon")!.WorldRect;
            var box = tab.WorldRect;
            float reach = TabBarView.TOP_BADGE_REACH * box.Height / tab.Size.Y;
            if (icon.Y < box.Y + reach || icon.YMax > box.YMax || icon.X < box.X || icon.XMax > box.XMax)
                problems.Add($"{tab.Name}: the icon at {icon} leaves its tab {box} or reaches its top {reach:0.#} px");
            foreach (var caption in captions)
                if (Clash(icon, caption)) problems.Add($"{tab.Name}: the icon at {icon} lies on the caption at {caption}");
        }
        foreach (var mark in marks)
        {
            var tab = mark.Parent!.WorldRect;
            var r = mark.WorldRect;
            if (!bar.WorldRect.Intersect(r).Equals(r)) problems.Add($"{mark.Path} at {r} leaves the tab bar {bar.WorldRect}");
            if (inside.Contains(mark.Name) && !tab.Intersect(r).Equals(r)) problems.Add($"{mark.Path} at {r} leaves its tab {tab}");
            // at a top corner: its middle within its own size of the tab's top edge and of a side
            float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
            if (Math.Abs(cy - tab.Y) > r.Height || Math.Min(cx - tab.X, tab.XMax - cx) > r.Width) problems.Add($"{mark.Path} at {r} is not at a corner of {tab}");
            foreach (var other in tabs.Where(t => t != mark.Parent))
                if (Clash(r, other.WorldRect)) problems.Add($"{mark.Path} at {r} lies on {other.Name}");
            foreach (var icon in tabs.Select(t => t.Find("Icon")!.WorldRect))
                if (Clash(r, icon)) problems.Add($"{mark.Path} at {r} lies on the icon at {icon}");
            foreach (var caption in captions)
                if (Clash(r, caption)) problems.Add($"{mark.Path} at {r} lies on the caption at {caption}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        game.AssertNoExceptions();

        // more than a hair of overlap (a pulsing mark grows a little)
        static bool Clash(RectF a, RectF b)
        {
            var o = a.Intersect(b);
            return o.Width > 1 && o.Height > 1;
        }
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

    /// <summary>Entries of the open team picker that lie wholly inside its view, by row (window pixels, rounded).</summary>
    private static List<IGrouping<float, Node>> WholeRows(GameTestHost game, out RectF view)
    {
        var v = game.Find("Canvas/Pages/PageTeam/Body/TeamInventory/Panel/Viewport/ScrollItems").WorldRect;
        view = v;
        return Brimlow.Team.TeamInventory.instance!.Entries.Select(e => e.Node)
            .Where(n => game.IsVisible(n) && v.Intersect(n.WorldRect).Equals(n.WorldRect))
            .GroupBy(n => MathF.Round(n.WorldRect.Y)).OrderBy(g => g.Key).ToList();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_team_picker_fills_its_panel_with_a_grid_that_scrolls_down_and_is_one_row_again_in_portrait(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        var storage = Brimlow.Core.StorageService.instance!;
        var rifles = Brimlow.Catalogue.AssetStorage.instance!.ItemsSkinned.Values.Where(s => s.item_model.type.name == "rifle").ToList();
        for (int i = 0; i < 30; i++)
            storage.Inventory.AddItem(new Brimlow.Schemas.InventoryItem { ProtoName = rifles[i % rifles.Count].name, Quality = 0.05f + 0.02f * i, Guid = Guid.NewGuid().ToString("D") });
        var picker = Brimlow.Team.TeamInventory.instance!;
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.RunSeconds(0.5);
        game.Click("Canvas/Pages/PageTeam/Body/GangsterInfo/Slots/InventorySlotRifle");
        game.RunSeconds(0.5);

        // rows of several entries, at least two whole rows in view, the rows' width used and centred, nothing cut at the sides
        Assert.True(picker.IsGrid);
        var rows = WholeRows(game, out var view);
        Assert.True(rows.Count >= 2, $"{rows.Count} whole row(s) in view {view}");
        Assert.True(rows[0].Count() >= 3 && rows[0].Count() == picker.Columns, $"{rows[0].Count()} entries in the first row, {picker.Columns} columns");
        float x0 = rows[0].Min(n => n.WorldRect.X), x1 = rows[0].Max(n => n.WorldRect.XMax);
        Assert.True(x1 - x0 >= 0.7f * view.Width, $"the row spans {x1 - x0:0} of {view.Width:0} px");
        Assert.True(Math.Abs(x0 - view.X - (view.XMax - x1)) <= 2f, $"the row stands {x0 - view.X:0} px from the left, {view.XMax - x1:0} px from the right");
        var offered = picker.Offered.ToList();
        Assert.Equal(offered.Take(picker.Columns).Select(r => r.Item), rows[0].OrderBy(n => n.WorldRect.X).Select(n => n.GetComponent<Brimlow.Team.TeamInventoryItem>()!.Item));

        // it scrolls down to the last entries, which then get their views
        var last = offered[^1].Item;
        bool LastInView() => picker.EntryOf(last) is { } e && view.Intersect(e.Node.WorldRect).Height > 0;
        for (int i = 0; i < 40 && !LastInView(); i++) game.Scroll("Canvas/Pages/PageTeam/Body/TeamInventory/Panel/Viewport/ScrollItems", -3);
        Assert.True(LastInView(), "the last entry never came into view");

        // another wide window: the columns follow its width; portrait: the one sideways row, as before, the picker still open
        game.Host.ScreenWidth = width == 1280 ? 1920 : 1280;
        game.Host.ScreenHeight = width == 1280 ? 1080 : 720;
        game.RunFrames(3);
        Assert.True(picker.IsGrid);
        rows = WholeRows(game, out view);
        Assert.True(rows.Count >= 1 && rows[0].Count() == picker.Columns, $"{rows.Count} rows, {picker.Columns} columns");
        game.Host.ScreenWidth = 540;
        game.Host.ScreenHeight = 960;
        game.RunFrames(3);
        Assert.False(picker.IsGrid);
        Assert.True(game.IsVisible("Canvas/Pages/PageTeam/Body/TeamInventory/Panel"));
        var portraitRows = WholeRows(game, out _);
        Assert.Single(portraitRows);
        Assert.True(portraitRows[0].Count() >= 2);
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
