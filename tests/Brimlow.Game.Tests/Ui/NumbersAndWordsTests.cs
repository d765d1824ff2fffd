using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.Team;

namespace Brimlow.Game.Tests.Ui;

/// <summary>Numbers and words in the player's language: decimal marks, map names, chips that share a size, the
/// promotion banner's click and the drop popup's stars.</summary>
[Collection(GameCollection.Name)]
public class NumbersAndWordsTests
{
    private const string Preview = "Canvas/Pages/PageCases/Body/CratePreview";

    [Theory]
    [InlineData("en", 0.0003, "0.03 %", 12.5, "12.5 %", "<0.01 %")]
    [InlineData("de", 0.0003, "0,03 %", 12.5, "12,5 %", "<0,01 %")]
    [InlineData("ru", 0.0003, "0,03 %", 12.5, "12,5 %", "<0,01 %")]
    public void Odds_take_the_languages_decimal_mark(string language, double chance, string chanceText, double percent, string percentText, string tiny)
    {
        var format = NumberText.Of(language);
        Assert.Equal(chanceText, CrateOdds.FormatChance(chance, format));
        Assert.Equal(percentText, CrateOdds.FormatPercent((decimal)percent, format));
        Assert.Equal(tiny, CrateOdds.FormatChance(0.00000001, format));
    }

    [Theory]
    [InlineData("en", "Dune Bazaar", "Dune Bazaar")]
    [InlineData("de", "Dune Bazaar", "Dünenbasar")]
    [InlineData("ru", "Dune Bazaar", "Базар в дюнах")]
    [InlineData("de", "Old Quarry", "Alter Steinbruch")]
    [InlineData("de", "Nowhere Yard", "Nowhere Yard")] // a map without a translation keeps its name
    public void Map_names_are_translated(string language, string map, string shown) =>
        InLanguage(language, _ => Assert.Equal(shown, MatchMap.DisplayName(map)));

    /// <summary>In German the odds chips share one size: "Außergewöhnlich" no longer prints smaller than the others,
    /// and the odds use the decimal comma.</summary>
    [Fact]
    public void German_odds_chips_share_one_size_and_a_decimal_comma()
    {
        InLanguage("de", game =>
        {
            var cell = CrateShopUI.instance!.CommunityCells[0];
            cell.SelectPress();
            game.RunFrames(5);
            var odds = game.Get<CrateOdds>(Preview + "/CrateOdds");
            var shown = odds.rows.Where(r => r.node.ActiveSelf).ToList();
            Assert.True(shown.Count >= 5);
            Assert.Contains(shown, r => r.text.PlainText.StartsWith("Außergewöhnlich", StringComparison.Ordinal));
            var sizes = shown.Select(r => r.text.ResolvedFontSize).Distinct().ToList();
            Assert.True(sizes.Count == 1, "chip sizes " + string.Join(", ", sizes));
            Assert.All(shown, r => Assert.Matches(@"^\D+ [0-9]+(,[0-9]+)? %$", r.text.PlainText));
        });
    }

    [Fact]
    public void The_promotion_banner_opens_the_promoted_crate()
    {
        using var game = new GameTestHost();
        var crate = AssetStorage.instance!.CasesBase.Values.Where(c => !c.hidden).OrderBy(c => c.Price).Last();
        var banner = HouseBannerView.instance!;
        // The house ads show their own banner when start-up ends and again once its height is known (two game
        // seconds later, BannerBottomPadding): let both come first, so neither replaces the promotion under test.
        Assert.True(game.RunUntil(() => banner.IsBannerShowing));
        game.RunSeconds(2.5);
        banner.ShowBanner(new HouseCreative(crate.name, HouseCreative.TitleOf(crate), crate.refIcon), 120);
        game.Click("Canvas/Tabs/TabButtonTeam");
        game.RunFrames(10);
        // (the ad layer may have rotated to another promotion meanwhile: the click opens the one shown)
        var promoted = AssetStorage.instance.CasesBase[banner.Creative!.CrateName];
        game.Click("Canvas/HouseBannerView");
        game.RunFrames(20);
        Assert.Same(game.Find("Canvas/Pages/PageCases").GetComponent<Brimlow.UI.Page>(), Brimlow.UI.PageNavigator.instance!.ActivePage);
        Assert.True(game.IsVisible(Preview));
        Assert.Equal(promoted.item_name.GetCurrentTranslation(), game.Text(Preview + "/CrateContentHeader/Name"));
        _ = crate;
        game.AssertNoExceptions();
    }

    /// <summary>The stars keep their brightness factors 0.3, 0.5 and 0.8 for every tier; the show adds a halo.</summary>
    [Theory]
    [InlineData("common")]
    [InlineData("mythical")]
    [InlineData("unusual")]
    public void Stars_keep_their_brightness_factors(string tier)
    {
        using var game = new GameTestHost();
        var popup = game.Get<DropLootPopup>("Canvas/Pages/PageCases/DropLootPopup");
        var record = AssetStorage.instance!.ItemsSkinned.Values.First(i => i.rarity.name == tier);
        popup.ShowPopup(record.GetRandomState(), 0f, null, withSound: false);
        game.RunFrames(2);
        var c = record.rarity.color;
        foreach (var (star, factor) in new[] { (popup.starLower!, 0.3f), (popup.starMiddle!, 0.5f), (popup.starTop!, 0.8f) })
        {
            var want = DropLootPopup.GetValuedColor(c, factor);
            Assert.Equal(want.R, star.Color.R, 3);
            Assert.Equal(want.G, star.Color.G, 3);
            Assert.Equal(want.B, star.Color.B, 3);
        }
        Assert.True(popup.starHalo!.Color.A > 0.25f);
        popup.Sell();
        game.RunFrames(30);
        game.AssertNoExceptions();
    }

    private static void InLanguage(string language, Action<GameTestHost> act)
    {
        var old = Localization.Current;
        using var game = new GameTestHost();
        try
        {
            Localization.Current = Localization.Load(Localization.ContentFolder, Path.Combine(game.DataFolder, "language-test.pref"));
            Localization.Current.CurrentLanguage = language;
            StorageService.instance!.RaiseLanguageRevalidate();
            game.RunFrames(2);
            act(game);
        }
        finally
        {
            Localization.Current = old;
        }
    }
}
