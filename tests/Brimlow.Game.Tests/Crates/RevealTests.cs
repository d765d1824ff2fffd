/*
 * Records and checks the reveal of a drop, from the spin to the end of the popup's show.
 * RecordOpening starts a spin and stores one Frame per game frame, and PreviewShows reads the draw
 * list to tell how much of the crate preview can still be seen in it. Further tests compare the
 * shows of the tiers and skip them by click and by key. Two more classes measure the popup's size
 * on three pages and the layout of the spinner panel in several window sizes. The pending drop in
 * Market is set by hand before a spin is started directly.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Crates;

/// <summary>
/// The reveal of a drop, frame by frame through the draw list: from the spin until the popup is fully in, the
/// spinner or the popup hold the screen, and the top tiers each get a show of their own.
/// </summary>
[Collection(GameCollection.Name)]
public class RevealTests
{
    private const string Page = "Canvas/Pages/PageCases";
    private const string Preview = Page + "/Body/CratePreview";
    private const string Popup = Page + "/DropLootPopup";

    /// <summary>One frame of a recorded opening.</summary>
    public readonly record struct Frame(double Time, bool Stopped, bool PopupIn, float PreviewShows, string Note);

    /// <summary>
    /// How much of the crate preview's item grid and header the frame shows: the strongest of their commands, each
    /// dimmed by the spinner panel and the popup's blocker and panel drawn over it.
    /// </summary>
    public static string Culprit = "";
    /// <summary>
    /// Gives 0 when nothing of the grid or header can be seen, and otherwise the strongest
    /// remaining alpha. Culprit is rewritten whenever a command beats the strongest so far within a
    /// call, and it keeps its text from one call to the next.
    /// </summary>
    public static float PreviewShows(GameTestHost game)
    {
        var list = game.DrawList();
        var preview = game.Find(Preview);
        var grid = preview.Find("CrateContentScroll")!;
        var header = preview.Find("CrateContentHeader")!;
        var spinnerPanel = preview.Find("CratePreviewDescPanel")!;
        var popup = game.Find(Popup);
        var covers = new[] { spinnerPanel, popup.Find("Blocker")!, popup.Find("Panel")! };
        var cmds = list.Commands;
        float strongest = 0f;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            // Only quads and text that belong to a node and have visible alpha can show the
            // preview.
            if (c.Kind is not (DrawCommandKind.Quad or DrawCommandKind.Text) || c.Node == null || c.Color.A <= 0.01f) continue;
            if (!c.Node.IsSelfOrDescendantOf(grid) && !c.Node.IsSelfOrDescendantOf(header)) continue;
            // A clip of zero width is taken as no clip, and the full rectangle counts.
            var seen = c.Clip.Width > 0 ? c.Dest.Intersect(c.Clip) : c.Dest;
            if (seen.Width < 1f || seen.Height < 1f) continue;
            // Visibility is judged at this one point, the centre of what the clip leaves. A cover
            // that reaches only an edge does not dim the command.
            var p = seen.Center;
            float shows = c.Color.A;
            // Commands are drawn in list order, so only later ones can cover this one.
            for (int j = i + 1; j < cmds.Length && shows > 0f; j++)
            {
                ref readonly var o = ref cmds[j];
                var by = o.Node;
                // The cover must be drawn by one of the three nodes themselves; quads of their
                // children are not counted.
                if (o.Kind != DrawCommandKind.Quad || by == null || !covers.Any(n => ReferenceEquals(n, by))) continue;
                // Covers multiply: a command of alpha 1 under covers of 0.6 and 0.5 keeps 1 × 0.4
                // × 0.5 = 0.2.
                if (o.Dest.Contains(p)) shows *= 1f - Math.Clamp(o.Color.A, 0f, 1f);
            }
            if (shows > strongest) Culprit = c.Node.Name + " " + c.Kind + " " + c.Dest + " a" + c.Color.A;
            strongest = Math.Max(strongest, shows);
        }
        return strongest;
    }

    /// <summary>Opens the first crate onto an item of <paramref name="tier"/> and records every frame until the popup's show has ended.</summary>
    public static List<Frame> RecordOpening(GameTestHost game, string tier, bool fast = true)
    {
        var shop = CrateShopUI.instance!;
        game.Click(Page + "/Body/CrateShopScroll/Content/RectCommunityCases/" + shop.CommunityCells[0].Node.Name);
        game.RunFrames(30);
        var crate = shop.CommunityCells[0].CrateScriptable!;
        var item = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.rarity.name == tier);
        var market = StorageService.instance!.Market;
        // StartSpin is called directly below, without a purchase, so the pending item and its
        // experience are put in place here.
        market.BufferItem = item.GetRandomState();
        market.LastExpForCrate = 50f;
        var spinner = CratePreviewDescPanel.instance!.dropSpinner!;
        var popup = game.Get<DropLootPopup>(Popup);
        CratePreviewDescPanel.instance.StartSpin(crate, item, fast);
        var frames = new List<Frame>();
        bool stopped = false;
        // At most 840 frames, so an opening that never finishes still returns its list, and the
        // caller's checks can judge it.
        for (int n = 0; n < 60 * 14; n++)
        {
            game.RunFrames(1);
            // Once set, the flag stays set. It needs both the winning colour of this tier and a
            // ring that can be seen, since the colour alone puts nothing on the screen.
            stopped |= spinner.WinColor == item.rarity.color && game.Get<Image>(Page + "/Body/CratePreview/CratePreviewDescPanel/Window/WinRing").Color.A > 0.05f;
            // Visible is not enough: the popup counts as in only when none of its appear
            // animations is playing.
            bool popupIn = popup.IsVisible() && popup.appearAnimations.All(a => !a.IsPlaying);
            frames.Add(new Frame(game.Host.Time, stopped, popupIn, PreviewShows(game), popup.celebration!.IsPlaying ? "show" : ""));
            // The frame is stored before the break, so the one in which the show has ended is part
            // of the list.
            if (popupIn && !popup.celebration.IsPlaying) break;
        }
        return frames;
    }

    [Theory]
    [InlineData("common")]
    [InlineData("mythical")]
    [InlineData("unusual")]
    public void From_the_spin_to_the_popup_no_frame_shows_the_crate_preview(string tier)
    {
        using var game = new GameTestHost();
        var frames = RecordOpening(game, tier);
        // These two checks must come first. FindIndex gives -1 when nothing matches; Take(0) would
        // then leave no frames to judge, and the message below, which is built even on success,
        // would index with -1.
        Assert.Contains(frames, f => f.Stopped);
        Assert.Contains(frames, f => f.PopupIn);
        int stop = frames.FindIndex(f => f.Stopped);
        int popupIn = frames.FindIndex(f => f.PopupIn);
        // Runs from the first recorded frame through the one where the popup is in; up to a tenth
        // of the preview may shine through.
        var shown = frames.Take(popupIn + 1).Where(f => f.PreviewShows > 0.1f).ToList();
        Assert.True(shown.Count == 0, $"the preview shows in {shown.Count} frames between the spin and the popup, first at {shown.FirstOrDefault().Time:0.000} s {Culprit} (stop {frames[stop].Time:0.000} s, popup in {frames[popupIn].Time:0.000} s)");

        // Taking the drop gives the page back: the spinner goes, the preview is there again.
        game.Click(Popup + "/Panel/ButtonTake");
        game.RunFrames(40);
        Assert.False(CratePreviewDescPanel.instance!.dropSpinner!.HoldsScreen);
        // A high value here also shows that the measure can see the preview at all, so the low
        // values above mean something.
        Assert.True(PreviewShows(game) > 0.9f);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_top_tiers_each_get_a_longer_larger_show_and_a_click_or_key_skips_it()
    {
        using var game = new GameTestHost();
        var popup = game.Get<DropLootPopup>(Popup);
        var celebration = popup.celebration!;
        var rays = game.Get<Image>(Popup + "/Panel/Rays");
        var tiers = new[] { "rare", "mythical", "legendary", "ancient", "unusual" };
        // Rays and Panel hold the largest scale seen during a show, and Sound the number of
        // samples in the tier's sound.
        var shows = new List<(int Level, float Seconds, float Rays, float Panel, uint Sound)>();
        foreach (var tier in tiers)
        {
            var record = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.rarity.name == tier);
            popup.ShowPopup(record.GetRandomState(), 0f, null, withSound: true);
            float raysMax = 0f, panelMax = 0f;
            double start = game.Host.Time;
            // The condition doubles as a probe: it notes the peak scales on each call, because a
            // value read after the show could miss them. The limit is 300 frames.
            Assert.True(game.RunUntil(() =>
            {
                raysMax = Math.Max(raysMax, rays.Node.LocalScale.X);
                panelMax = Math.Max(panelMax, popup.Node.LocalScale.X);
                return !celebration.IsPlaying;
            }, 60 * 5));
            double seconds = game.Host.Time - start;
            // The measured time must agree with the length the show states for itself, with a
            // little more room above than below for whole frames.
            Assert.InRange(seconds, celebration.Seconds - 0.05, celebration.Seconds + 0.1);
            shows.Add((celebration.Level, celebration.Seconds, raysMax, panelMax, (uint)(popup.LastDropSound?.Samples.Length ?? 0)));
            // The popup is closed and given 30 frames before the next tier opens in it.
            popup.Sell();
            game.RunFrames(30);
        }
        // levels 0..4, each show longer and larger than the one before, each tier's sound longer too
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, shows.Select(s => s.Level));
        for (int i = 1; i < shows.Count; i++)
        {
            Assert.True(shows[i].Seconds > shows[i - 1].Seconds, $"{tiers[i]} lasts {shows[i].Seconds} s, not longer than {tiers[i - 1]}");
            Assert.True(shows[i].Rays > shows[i - 1].Rays, $"{tiers[i]} rays {shows[i].Rays}");
            // Two neighbouring tiers may grow the panel equally, while length, rays and sound must
            // strictly increase.
            Assert.True(shows[i].Panel >= shows[i - 1].Panel, $"{tiers[i]} panel {shows[i].Panel}");
            Assert.True(shows[i].Sound > shows[i - 1].Sound, $"{tiers[i]} sound");
        }
        Assert.InRange(shows[^1].Seconds, 2.5f, 3.2f);

        // a click on the popup skips the unusual show to its end: the price in full at once
        var unusual = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.rarity.name == "unusual").GetRandomState();
        popup.ShowPopup(unusual, 0f, null, withSound: false);
        game.RunFrames(20);
        // Shows that the click meets a running show; otherwise the check after it would pass
        // without any skip.
        Assert.True(celebration.IsPlaying);
        // The click lands on the item's picture and not on a button, so it should skip the show
        // without taking or selling the drop.
        var picture = game.Find(Popup + "/Panel/DropIcon").WorldRect.Center;
        game.Input.PointerDown(picture.X, picture.Y);
        game.Input.PointerUp(picture.X, picture.Y);
        game.RunFrames(1);
        Assert.False(celebration.IsPlaying);
        // The formatted price carries markup around its small digits, which is cut out to match
        // the text read from the label.
        Assert.Equal(unusual.Price().FormatCurrency(true, true).Replace("<u><sup>", "").Replace("</sup></u>", ""), game.Text(Popup + "/Panel/Price"));
        Assert.True(popup.IsVisible());
        popup.Sell();
        game.RunFrames(30);
        // and so does a key
        popup.ShowPopup(unusual, 0f, null, withSound: false);
        game.RunFrames(20);
        game.PressKey(Brimlow.Engine.UI.Key.Enter);
        Assert.False(celebration.IsPlaying);
        Assert.True(popup.IsVisible() && !popup.IsClosing, "the Enter that skipped the show took the drop too");
        // One skip by click and one by key. The five shows that ran to their end must not have
        // been counted.
        Assert.Equal(2, celebration.Skips);
        game.AssertNoExceptions();
    }
}

/// <summary>The drop popup is one size on the crate, contracts and quests pages, before and after its show.</summary>
[Collection(GameCollection.Name)]
public class DropPopupSizeTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1240, 600)]
    public void One_drop_popup_size_on_all_three_pages(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        var item = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.rarity.name == "legendary");
        var sizes = new List<(string Page, RectF Early, RectF End)>();
        foreach (var (page, tab) in new[] { ("PageCases", "TabButtonCases"), ("PageContracts", "TabButtonContracts"), ("PageQuests", "TabButtonQuests") })
        {
            game.Click("Canvas/Tabs/" + tab);
            game.RunFrames(10);
            var popup = game.Get<DropLootPopup>($"Canvas/Pages/{page}/DropLootPopup");
            popup.ShowPopup(item.GetRandomState(), 0f, null, withSound: false);
            // Measured twice, 0.3 seconds after opening and again 2.5 seconds later, to catch a
            // page whose popup differs only at one of these moments.
            game.RunSeconds(0.3);
            var early = game.Find($"Canvas/Pages/{page}/DropLootPopup/Panel").WorldRect;
            game.RunSeconds(2.5);
            var end = game.Find($"Canvas/Pages/{page}/DropLootPopup/Panel").WorldRect;
            sizes.Add((page, early, end));
            popup.Sell();
            game.RunFrames(30);
        }
        // The crate page, measured first, is the yardstick for the other two, with one unit of
        // tolerance.
        foreach (var s in sizes.Skip(1))
        {
            Assert.Equal(sizes[0].End.Width, s.End.Width, 1f);
            Assert.Equal(sizes[0].End.Height, s.End.Height, 1f);
            Assert.Equal(sizes[0].Early.Width, s.Early.Width, 1f);
        }
        game.AssertNoExceptions();
    }
}

/// <summary>The spinner panel's title, strip, crate picture and name stand apart in every window.</summary>
[Collection(GameCollection.Name)]
public class SpinnerPanelLayoutTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1240, 600)]
    public void Title_strip_picture_and_name_do_not_overlap(int width, int height)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        var cell = CrateShopUI.instance!.CommunityCells[0];
        cell.SelectPress();
        game.RunFrames(30);
        var item = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.rarity.name == "rare");
        StorageService.instance!.Market.BufferItem = item.GetRandomState();
        CratePreviewDescPanel.instance!.StartSpin(cell.CrateScriptable!, item, true);
        // Twenty frames into the spin, so the parts are measured as the panel lays them out for
        // spinning.
        game.RunFrames(20);
        const string panel = "Canvas/Pages/PageCases/Body/CratePreview/CratePreviewDescPanel";
        var parts = new List<(string Name, RectF Rect)>();
        // Parts that are not active in this window are left out of the checks.
        foreach (var name in new[] { "Title", "Window", "CrateIcon", "CrateName" })
            if (game.Find(panel + "/" + name) is { ActiveInHierarchy: true } n) parts.Add((name, n.WorldRect));
        // Window and title are required, so the loops below have at least one pair to compare.
        Assert.Contains(parts, p => p.Name == "Window");
        Assert.Contains(parts, p => p.Name == "Title");
        var whole = game.Find(panel).WorldRect;
        // A part lies inside the panel when cutting it with the panel changes nothing. Parts less
        // than one unit high are let through.
        foreach (var p in parts) Assert.True(whole.Intersect(p.Rect).Equals(p.Rect) || p.Rect.Height < 1, $"{p.Name} {p.Rect} leaves the panel {whole}");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var o = parts[i].Rect.Intersect(parts[j].Rect);
                // Fails only when the shared area exceeds one unit both ways: 200 wide and 0.5
                // high still passes as touching.
                Assert.False(o.Width > 1 && o.Height > 1, $"{parts[i].Name} {parts[i].Rect} overlaps {parts[j].Name} {parts[j].Rect}");
            }
        // Lets the spin run out, within 240 frames, so that the exception check covers the stop as
        // well.
        Assert.True(game.RunUntil(() => !CratePreviewDescPanel.instance.dropSpinner!.IsSpinning(), 60 * 4));
        game.AssertNoExceptions();
    }
}
