/*
 * Drives the whole game through its real pages: select a crate, open it, watch the spin, then take
 * or sell the drop. Most steps are clicks followed by a number of frames, because the interface
 * moves on only while frames run. The drop is stored in the market's BufferItem when the crate is
 * opened, and the spinner and the popup only show it. It stays there, with its experience in
 * LastExpForCrate, until the popup is closed. One test carries such a pending drop across a quit
 * and a restart, and another checks where the strip stops on several screen sizes.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.Audio;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Crates;

/// <summary>Opening a crate in the whole game, by clicks, the way a new player does.</summary>
[Collection(GameCollection.Name)]
public class CrateFlowTests
{
    private const string Page = "Canvas/Pages/PageCases";
    private const string Preview = Page + "/Body/CratePreview";
    private const string Popup = Page + "/DropLootPopup";

    /// <summary>
    /// The cast holds only for a game made by Boot, which registers the recording backend.
    /// </summary>
    private static RecordingAudioBackend Audio(GameTestHost game) => (RecordingAudioBackend)game.Host.Services.Get<IAudioBackend>()!;

    private static GameTestHost Boot(Action<GameTestHost>? configure = null, Brimlow.Engine.UI.ITextMeasurer? measurer = null) => new(configure: g =>
    {
        // The recording backend goes in before the caller's own configure step, so that step could
        // still replace it.
        g.Host.Services.Set<IAudioBackend>(new RecordingAudioBackend());
        configure?.Invoke(g);
    }, measurer: measurer);

    /// <summary>Selects the first crate of the shop (a new player's unlocked one) by a click and returns it.</summary>
    private static CaseBase SelectFirstCrate(GameTestHost game)
    {
        var shop = CrateShopUI.instance!;
        Assert.NotEmpty(shop.SetCells);
        var cell = shop.CommunityCells[0];
        Assert.False(cell.IsLocked);
        Assert.Equal(1, cell.CrateScriptable!.opensAtRank.index);
        // For a new player the first community crate is open while the first set crate is locked,
        // so the two sections cannot be swapped here.
        Assert.True(shop.SetCells[0].IsLocked);
        // Cells share a name: the path finds the first one of the section.
        game.Click(Page + "/Body/CrateShopScroll/Content/RectCommunityCases/" + cell.Node.Name);
        Assert.True(cell.IsSelected);
        // Gives the preview time to open; its children are looked up by path right after this.
        game.RunFrames(20);
        return cell.CrateScriptable!;
    }

    /// <summary>The preview's cells in every language: names break between words and stay in their rows.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    public void Preview_names_break_between_words_and_stay_above_the_tier_bar(string language)
    {
        // characters as wide as the desktop font's bold capitals, about 0.62 of the size
        using var game = Boot(measurer: new Brimlow.Engine.UI.MonoTextMeasurer { CharWidth = 0.62f });
        // The language is global state, so the finally block puts English back even when an
        // assertion fails; otherwise later tests would compare against German or Russian text.
        try
        {
            Localization.Current.CurrentLanguage = language;
            // The revalidate event follows the language change so that texts already on the page
            // are rebuilt, and the frames after it let that happen before a crate is selected.
            StorageService.instance!.RaiseLanguageRevalidate();
            game.RunFrames(2);
            SelectFirstCrate(game);
            game.RunFrames(5);
            var scroll = game.Get<CrateContentScroll>(Preview + "/CrateContentScroll");
            Assert.NotEmpty(scroll.SpawnedCells);
            foreach (var cell in scroll.SpawnedCells) TextChecks.AssertWordsWhole(cell.Node, "Model", "Paint");
            TextChecks.AssertWordsWhole(game.Find(Preview));
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
    }

    /// <summary>
    /// Follows one normal opening from start to end: payment, pending drop, spin, popup, take.
    /// Between these steps it tries a second opening and a second closing, and neither may change
    /// money or inventory.
    /// </summary>
    [Fact]
    public void Pick_open_spin_and_take_by_clicks()
    {
        using var game = Boot();
        var storage = StorageService.instance!;
        var player = storage.Player;
        Assert.True(game.IsVisible(Page));
        Assert.False(game.IsVisible(Preview));

        var crate = SelectFirstCrate(game);
        Assert.True(game.IsVisible(Preview));
        Assert.Equal(crate.item_name.GetCurrentTranslation(), game.Text(Preview + "/CrateContentHeader/Name"));
        var scroll = game.Get<CrateContentScroll>(Preview + "/CrateContentScroll");
        // Each gun outside the unusual tier has its own cell, while all unusual ones share a
        // single cell. Ten guns with three unusual among them give 7 + 1 = 8 cells.
        Assert.Equal(crate.AllGuns.Count(g => g.rarity.name != "unusual") + (crate.AllGuns.Any(g => g.rarity.name == "unusual") ? 1 : 0), scroll.SpawnedCells.Count);

        player.SetMoney(crate.Price);
        float moneyText = crate.Price;
        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate");
        // The price is paid as shown, in whole cents: what lies under the cent stays.
        Assert.Equal(crate.Price - MoneyRules.Charge(crate.Price, crate.Price), player.Money, 5);
        Assert.Equal("$0<u><sup>00</sup></u>", player.Money.FormatCurrency(true));
        // The drop is already decided here, before the spin has run; the strip must end on this
        // item.
        var pending = storage.Market.BufferItem;
        Assert.NotNull(pending);
        // The experience waits beside the drop and reaches the player only when the popup closes.
        Assert.Equal(50f, storage.Market.LastExpForCrate);

        var spinner = CratePreviewDescPanel.instance!.dropSpinner!;
        Assert.True(spinner.IsSpinning());
        // A second open while the drop is pending changes nothing.
        player.SetMoney(100f);
        CrateShopUI.instance!.CommunityCells[0].SelectPress();
        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate".Replace("ButtonOpenCrate", "ButtonOpenCrateFast"));
        Assert.Equal(100f, player.Money);
        Assert.False(game.Get<Brimlow.Engine.UI.Button>(Preview + "/CrateButtonsBlock/ButtonOpenCrate").Interactable);

        Assert.True(game.RunUntil(() => !spinner.IsSpinning(), 60 * 9), "the spin did not end");
        Assert.Equal(74, spinner.StripItems.Count);
        // Index 64 of the 74 cells holds the drop, which leaves nine cells (65 to 73) behind it,
        // so the strip does not end at the marker.
        Assert.Equal(pending!.ProtoName, spinner.StripItems[64].name);
        Assert.True(spinner.TicksPlayed > 5);
        Assert.Contains(Audio(game).Played, p => p.Clip.Name == "tick");
        Assert.True(game.IsVisible(Popup + "/Panel"));
        var popup = game.Get<DropLootPopup>(Popup);
        Assert.NotNull(popup.LastDropSound);
        Assert.Contains(Audio(game).Played, p => ReferenceEquals(p.Clip, popup.LastDropSound));
        game.RunSeconds(1.2); // the price counts up with the show
        // The label is read without superscript tags, so they are removed from the expected price
        // as well.
        Assert.Equal(pending.Price().FormatCurrency(true, true).Replace("<u><sup>", "").Replace("</sup></u>", ""), game.Text(Popup + "/Panel/Price"));
        Assert.Equal(100f, player.Money);

        var review = Brimlow.Ads.ReviewService.instance!;
        // The drop is random, so the required rarity is set to whatever fell and the rank is
        // forced to 5. The review conditions are then met in each run, and taking the drop must
        // start exactly one request.
        review.requiresDropRarity = pending.Proto().rarity;
        review.currentRankIndex = () => 5;
        int before = storage.Inventory.Items.Count;
        game.Click(Popup + "/Panel/ButtonTake");
        Assert.Equal(1, review.RequestsStarted);
        // Both calls come before any frame has run since the click, while the popup is still
        // closing. The item count, the money and the request count below show that only the first
        // choice counted.
        popup.Take(); // a second click while it closes adds nothing
        popup.Sell();
        game.RunFrames(30);
        Assert.Equal(before + 1, storage.Inventory.Items.Count);
        Assert.Equal(pending.Guid, storage.Inventory.Items[^1].Guid);
        Assert.Equal(50f, player.Exp);
        Assert.Equal(100f, player.Money);
        Assert.Equal(1, review.RequestsStarted);
        Assert.Null(storage.Market.BufferItem);
        Assert.Equal(0f, storage.Market.LastExpForCrate);
        Assert.False(game.IsVisible(Popup + "/Panel"));
        Assert.True(game.Get<Brimlow.Engine.UI.Button>(Preview + "/CrateButtonsBlock/ButtonOpenCrate").Interactable);
        Assert.Equal("50 / 500", game.Text("Canvas/TopPanel/XPRankUI/Exp"));
        _ = moneyText;
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Quits while a drop is pending and starts a second game on the same save. The drop must come
    /// back equal, with its stored experience, and the popup must offer it at once without
    /// repeating the show.
    /// </summary>
    [Fact]
    public void A_drop_pending_at_quit_is_offered_again_without_spin_or_sound_with_the_same_experience()
    {
        // A unique folder holds the save between the two games, so runs side by side do not share
        // files.
        string saved = Path.Combine(Path.GetTempPath(), "brimlow-crate-" + Guid.NewGuid().ToString("N"));
        InventoryItem pending;
        using (var game = Boot())
        {
            var crate = SelectFirstCrate(game);
            StorageService.instance!.Player.SetMoney(crate.Price + 1f);
            game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate");
            // A copy, so that the later comparison does not depend on an object the first game may
            // still change.
            pending = StorageService.instance.Market.BufferItem!.Clone();
            // 35 differs from the 50 a new opening stores, so the second game can only pass by
            // reading the saved value instead of awarding the usual amount.
            StorageService.instance.Market.LastExpForCrate = 35f; // an older drop's experience
            game.RunSeconds(1);
            game.Host.Quit();
            game.RunFrames(2);
            // Saving runs beside the frames; copying before it ends could pick up incomplete
            // files.
            PersistDataSerializer.WaitForRunningSave(TimeSpan.FromSeconds(10));
            CopyDir(GamePaths.SaveFolder, saved);
        }
        // The save is copied in during configuration, so it is in place when the second game
        // loads.
        using (var game = Boot(g => CopyDir(saved, GamePaths.SaveFolder)))
        {
            var storage = StorageService.instance!;
            Assert.Equal(pending, storage.Market.BufferItem);
            var popup = game.Get<DropLootPopup>(Popup);
            Assert.True(popup.IsVisible());
            Assert.Null(popup.LastDropSound);
            Assert.False(CratePreviewDescPanel.instance!.dropSpinner!.IsSpinning());
            float money = storage.Player.Money;
            var review = Brimlow.Ads.ReviewService.instance!;
            review.requiresDropRarity = pending.Proto().rarity;
            review.currentRankIndex = () => 5;
            game.Click(Popup + "/Panel/ButtonSell");
            // Rarity and rank both qualify here, yet selling the drop offered again starts no
            // review request.
            Assert.Equal(0, review.RequestsStarted);
            game.RunFrames(30);
            Assert.Equal(35f, storage.Player.Exp);
            Assert.Equal(money + pending.Price(), storage.Player.Money);
            Assert.Empty(storage.Inventory.Items);
            Assert.Null(storage.Market.BufferItem);
            game.AssertNoExceptions();
        }
        Directory.Delete(saved, true);
    }

    /// <summary>
    /// Checks the cost and length of a fast opening, then tries another one with no fastspins left.
    /// </summary>
    [Fact]
    public void A_fast_opening_costs_a_fastspin_and_the_price_and_spins_about_a_second()
    {
        using var game = Boot();
        var player = StorageService.instance!.Player;
        var crate = SelectFirstCrate(game);
        player.SetMoney(crate.Price);
        // Exactly one, so the first opening uses it up and the second attempt must fail.
        player.SetFastSpins(1);
        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrateFast");
        Assert.Equal(0, player.Fastspins);
        Assert.Equal(crate.Price - MoneyRules.Charge(crate.Price, crate.Price), player.Money, 5);
        var spinner = CratePreviewDescPanel.instance!.dropSpinner!;
        // Game time, not wall time, so a slow machine does not change the result.
        double start = game.Host.Time;
        Assert.True(game.RunUntil(() => !spinner.IsSpinning(), 60 * 9));
        // 0.5 to 1.5 s of movement, 0.5 s of rest, and a few frames of set-up.
        Assert.InRange(game.Host.Time - start, 1.0, 2.2);
        Assert.True(game.IsVisible(Popup + "/Panel"));

        // No fastspins left: the hint, and nothing else changes.
        int needs = 0;
        player.OnNeedFastspins += () => needs++;
        // The pending drop has to be taken first, or it would block the next opening before the
        // missing fastspin could matter.
        game.Click(Popup + "/Panel/ButtonTake");
        game.RunFrames(30);
        // Money is plentiful, so the fastspins are the one thing missing.
        player.SetMoney(100f);
        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrateFast");
        Assert.Equal(1, needs);
        Assert.Equal(100f, player.Money);
        Assert.Null(StorageService.instance.Market.BufferItem);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Copies the files directly inside the folder and overwrites those with the same name;
    /// subfolders are not followed.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    /// <summary>
    /// Tries both ends of the random stop offset, and one middle value, on tall, wide and very wide
    /// screens, since cell and marker positions depend on the layout.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(720, 1280, 0.5f)]
    [InlineData(2560, 1080, 1f)]
    public void The_spinner_stops_with_the_marker_inside_the_drop_cell(int width, int height, float share)
    {
        using var game = new GameTestHost(screenWidth: width, screenHeight: height);
        SelectFirstCrate(game);
        StorageService.instance!.Player.SetMoney(1000f);
        // every random draw at the same end of its range: the stop offset at its extreme
        game.Host.Random = new SpinMathTests.ShareRandom(share);
        game.Click(Preview + "/CrateButtonsBlock/ButtonOpenCrate");
        var spinner = CratePreviewDescPanel.instance!.dropSpinner!;
        // The ring becoming visible marks the stop. Waiting for the popup instead would measure
        // later than the moment under test.
        Assert.True(game.RunUntil(() => spinner.winRing!.Color.A > 0f, 60 * 9), "the spin did not stop");
        // World rectangles are read next, so the layout must first take in the strip's last
        // movement.
        game.Ui.RunLayout();
        var cell = spinner.linedItems[spinner.gunsInLine].Node.WorldRect;
        float marker = game.Find(Preview + "/CratePreviewDescPanel/Window/Pointer").WorldRect.Center.X;
        // The allowed zone is widened by 2 % of the cell width on each side to absorb rounding: 4
        // units on a cell 200 wide.
        float margin = cell.Width * (SpinMath.StopMargin - 0.02f);
        Assert.InRange(marker, cell.X + margin, cell.X + cell.Width - margin);
        Assert.Equal(StorageService.instance.Market.BufferItem!.ProtoName, spinner.StripItems[spinner.gunsInLine].name);
        Assert.True(game.RunUntil(() => game.IsVisible(Popup + "/Panel"), 120));
        game.AssertNoExceptions();
    }
}
