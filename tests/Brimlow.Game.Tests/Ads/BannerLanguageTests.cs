/*
 * Checks that a promotion banner already on screen changes its title when the language does. The
 * test shows a banner in English, switches to German, raises the revalidate event and compares the
 * text without running a frame in between.
 */
using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ads;

[Collection(GameCollection.Name)]
public sealed class BannerLanguageTests
{
    [Fact]
    public void The_promotion_banner_follows_a_language_change_at_once()
    {
        // The current localization is static, so it is saved before the game starts and restored
        // at the end for the tests that follow.
        var old = Localization.Current;
        using var game = new GameTestHost();
        try
        {
            // The preference file lies in the test game's own data folder, so the language chosen
            // here stays out of other runs.
            Localization.Current = Localization.Load(Localization.ContentFolder, Path.Combine(game.DataFolder, "language-test.pref"));
            Localization.Current.CurrentLanguage = "en";
            var crate = AssetStorage.instance!.CasesBase.Values.First(c => !c.hidden);
            var banner = HouseBannerView.instance!;
            banner.ShowBanner(new HouseCreative(crate.name, HouseCreative.TitleOf(crate), crate.refIcon), 50);
            Assert.StartsWith("In the shop now: ", banner.textTitle!.Text);

            Localization.Current.CurrentLanguage = "de";
            StorageService.instance!.RaiseLanguageRevalidate();

            Assert.StartsWith("Jetzt im Shop: ", banner.textTitle.Text);
            // The creative must carry the new title as well as the label.
            Assert.Equal(banner.textTitle.Text, banner.Creative!.Title);
        }
        finally
        {
            Localization.Current = old;
        }
    }
}
