/*
 * Starts the game in a test host and reads the top panel through its scene paths: balance,
 * fastspins, rank bar, rank title, notification plates and video button. A test changes the player
 * or a label, runs a few frames so that the panel catches up, then compares text, colour or
 * layout. The player comes from StorageService.instance, which is read after the GameTestHost has
 * been created, and the host is disposed when the test ends.
 */
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;
using Brimlow.Progression;

namespace Brimlow.Game.Tests.Progression;

/// <summary>
/// xUnit runs the tests of one collection one after another. These share static state, such as
/// StorageService.instance and the current language, which hosts running in parallel would
/// overwrite for each other.
/// </summary>
[Collection(GameCollection.Name)]
public class TopPanelTests
{
    private const string Top = "Canvas/TopPanel";

    [Fact]
    public void Values_rank_bar_and_plates_follow_the_player()
    {
        using var game = new GameTestHost();
        var player = StorageService.instance!.Player;
        // The label's text runs dollars and cents together without a point: a balance of 20.00
        // reads 2000, and the 12.50 left after spending 7.50 reads 1250 further down.
        Assert.Equal("20" + "00", game.Text(Top + "/Money/Value"));
        Assert.Equal("10", game.Text(Top + "/FastSpins/Value"));
        Assert.Equal("0 / 500", game.Text(Top + "/XPRankUI/Exp"));
        Assert.Equal("1", game.Text(Top + "/XPRankUI/Icon/RankNumber"));

        // 1700 experience crosses two ranks: 500 for the first and 1000 for the second leave 200
        // of the 1500 that rank 3 asks, and 200 / 1500 is the 0.1333 fill checked below.
        player.AddExp(1700f);
        player.AddMoney(-7.5f);
        player.AddFastspins(-1);
        game.RunFrames(1);
        Assert.Equal("200 / 1500", game.Text(Top + "/XPRankUI/Exp"));
        Assert.Equal("3", game.Text(Top + "/XPRankUI/Icon/RankNumber"));
        Assert.Equal(0.13333334f, game.Get<Brimlow.UI.ProgressBar>(Top + "/XPRankUI/ProgressBar").imageFill.FillAmount, 4);
        Assert.Equal("12" + "50", game.Text(Top + "/Money/Value"));
        Assert.Equal("9", game.Text(Top + "/FastSpins/Value"));

        // Three plates in order: the rank-up (with the new rank), the money spent, the fastspin spent.
        var info = RunningExpInfo.instance!;
        var texts = new List<string>();
        NotificationPlate? last = null;
        // Steps one frame at a time so that no plate is missed, and tells a new plate by
        // reference, because two plates in a row could carry the same text. The loop ends at three
        // texts or after 360 frames; a missing plate then fails the count below.
        for (int i = 0; i < 60 * 6 && texts.Count < 3; i++)
        {
            if (info.ShownPlate != null && !ReferenceEquals(info.ShownPlate, last))
            {
                last = info.ShownPlate;
                texts.Add(last.Text);
            }
            game.RunFrames(1);
        }
        Assert.Equal(3, texts.Count);
        Assert.StartsWith("Rank 3: ", texts[0]);
        Assert.Equal("- $7<u><sup>50</sup></u>", texts[1]);
        Assert.Equal("- 1", texts[2]);
        game.AssertNoExceptions();
    }
    [Theory]
    [InlineData("Money")]
    [InlineData("FastSpins")]
    public void Short_of_hint_turns_the_number_red_then_back(string plate)
    {
        using var game = new GameTestHost();
        var player = StorageService.instance!.Player;
        var value = game.Get<Brimlow.Engine.UI.Label>(Top + "/" + plate + "/Value");
        if (plate == "Money") player.RaiseNeedMoney(); else player.RaiseNeedFastspins();
        game.RunFrames(2);
        // Color is the label's own colour and DrawColor the one it is drawn with, so the hint
        // shows in DrawColor and has worn off once the two are equal again.
        var c = value.DrawColor;
        Assert.True(c.R > 0.8f && c.G < 0.5f && c.B < 0.5f, $"the number should read red, was {c}");
        game.RunSeconds(1.2f);
        Assert.Equal(value.Color, value.DrawColor);
        game.AssertNoExceptions();
    }
    [Fact]
    public void A_long_rank_title_shrinks_to_fit_beside_the_badge()
    {
        using var game = new GameTestHost();
        var title = game.Get<Brimlow.Engine.UI.Label>(Top + "/XPRankUI/Title");
        title.Text = "Rookie I";
        game.RunFrames(1);
        Assert.Equal(40f, title.ResolvedFontSize);
        // At size 40 the 25 characters would need 25 × 20 = 500; at size 28 they need 25 × 14 =
        // 350.
        title.Text = new string('W', 25); // wider than the room at full size
        game.RunFrames(1);
        // the test measurer gives a character half the font size: 25 of them fit 350 wide from size 28 down
        Assert.InRange(title.ResolvedFontSize, 24f, 28f);
    }

    [Fact]
    public void The_video_button_has_its_own_room_between_the_rank_and_the_plates()
    {
        using var game = new GameTestHost();
        var button = game.Find(Top + "/ButtonShowAdsPopup").WorldRect;
        Assert.True(game.IsVisible(Top + "/ButtonShowAdsPopup"));
        foreach (var part in new[] { "XPRankUI/Title", "XPRankUI/ProgressBar", "XPRankUI/Exp", "Money", "FastSpins" })
        {
            var r = game.Find(Top + "/" + part).WorldRect;
            Assert.False(r.Overlaps(button), $"{part} {r} lies under the video button {button}");
        }
    }

    /// <summary>Large balances, in plain digits, stay on one line inside the money plate, at a smaller size when they must.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(9999998f)]
    [InlineData(10000000f)]
    [InlineData(12345678f)]
    [InlineData(999999995904f)]
    public void Any_balance_fits_the_money_plate_on_one_line(float money)
    {
        using var game = new GameTestHost();
        StorageService.instance!.Player.SetMoney(money);
        game.RunFrames(2);
        var value = game.Get<Brimlow.Engine.UI.Label>(Top + "/Money/Value");
        // The expected text comes from the formatter itself, so a label that shortened a large
        // number to make it fit would fail here, before the size checks.
        Assert.Equal(money.FormatCurrency(true, false), value.Text);
        Assert.Single(value.Layout.Lines);
        // The 0.01 leaves room for float rounding in the measured size.
        Assert.True(value.Layout.Width <= value.Node.Size.X + 0.01f, $"{value.Text} is {value.Layout.Width} wide in {value.Node.Size.X}");
        Assert.True(value.Layout.Height <= value.Node.Size.Y + 0.01f);
        // the number keeps clear of the plate's "$"
        Assert.False(value.Node.WorldRect.Overlaps(game.Find(Top + "/Money/Currency").WorldRect));
    }

    [Theory]
    [InlineData("en", "Top rank reached")]
    [InlineData("de", "Höchster Rang erreicht")]
    [InlineData("ru", "Высший ранг достигнут")]
    public void The_top_rank_says_it_is_reached_with_a_full_bar(string language, string expected)
    {
        using var game = new GameTestHost();
        // The language is static and outlives this host, so it is put back to English even when an
        // assertion fails; otherwise later tests would read the wrong texts.
        try
        {
            Brimlow.Catalogue.Localization.Current.CurrentLanguage = language;
            StorageService.instance!.RaiseLanguageRevalidate();
            var player = StorageService.instance!.Player;
            player.SetLevel(Config.RANK_MAX - 1);
            game.RunFrames(1);
            // One rank below the top the label still shows a pair of numbers, which proves that
            // the message belongs to RANK_MAX alone.
            Assert.Contains(" / ", game.Text(Top + "/XPRankUI/Exp"));
            player.SetLevel(Config.RANK_MAX);
            game.RunFrames(1);
            Assert.Equal(expected, game.Text(Top + "/XPRankUI/Exp"));
            Assert.Equal(1f, game.Get<Brimlow.UI.ProgressBar>(Top + "/XPRankUI/ProgressBar").imageFill.FillAmount, 4);
        }
        finally { Localization.Current.CurrentLanguage = "en"; }
        game.AssertNoExceptions();
    }
}
