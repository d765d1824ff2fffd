/*
 * Checks the room made for the banner, the reading of ad settings and the countdown on the
 * placeholder ad. In the banner tests a report arrives on a worker thread, the next frame moves
 * the layout, and the banner itself appears two seconds later. The height is kept in static state
 * on AdsManager, which is why the hosts reset it before they start. The settings tests feed bad
 * input to the parser and also run a whole game with the result.
 */
using System.Globalization;
using Brimlow.Ads;
using Brimlow.Core;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Ads;

/// <summary>
/// Tests of one collection run one after another, which the static ad state and the changed culture
/// depend on.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class BannerAndSettingsTests
{
    private static GameTestHost Boot(FakeAdsService ads, int width = 1080, int height = 1920) => AdsHost.Boot(ads, width, height);

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Banner_height_lifts_pages_and_tabs_and_the_banner_shows_two_seconds_later(int width, int height)
    {
        var ads = new FakeAdsService();
        using var game = Boot(ads, width, height);
        var pages = game.Find("Canvas/Pages");
        var tabs = game.Find("Canvas/Tabs");
        // Positions before any banner are the baseline, so the checks measure only the lift and
        // not the layout of the pages.
        float pagesBottom = pages.OffsetMin.Y, tabsBottom = tabs.OffsetMin.Y, tabsTop = tabs.OffsetMax.Y;

        FakeAdsService.FromWorker(() => ads.Banner!.OnBannerLoaded(50, false));
        // The height is stored by the report itself, before a frame has run; the layout waits for
        // the frame below.
        Assert.Equal(50, AdsManager.bannerHeight);
        game.RunFrames(1);
        // On the desktop canvas one dp is one canvas unit, whatever the window: 5 + 50.
        var padding = game.Get<BannerBottomPadding>("Canvas/BannerBottomPadding");
        Assert.Equal(55f, padding.CurrentBottom, 3);
        Assert.Equal(pagesBottom + 55f, pages.OffsetMin.Y, 3);
        Assert.Equal(tabsBottom + 55f, tabs.OffsetMin.Y, 3);
        // in a wide window the tabs are a rail from the banner up to the top panel: only its foot moves
        Assert.Equal(tabsTop + (width > height ? 0f : 55f), tabs.OffsetMax.Y, 3);
        Assert.Equal(0, ads.BannersShown);
        // The pair 1.9 and 0.2 brackets the delay: nothing at 1.9 seconds, shown by 2.1.
        game.RunSeconds(1.9);
        Assert.Equal(0, ads.BannersShown);
        game.RunSeconds(0.2);
        Assert.Equal(1, ads.BannersShown);

        // A report from cache keeps the stored height.
        FakeAdsService.FromWorker(() => ads.Banner!.OnBannerLoaded(90, true));
        game.RunFrames(1);
        // The cached report says 90, yet the 50 from the real load stays and so does the margin of
        // 55.
        Assert.Equal(50, AdsManager.bannerHeight);
        Assert.Equal(55f, padding.CurrentBottom, 3);
    }

    [Fact]
    public void Cached_banner_report_with_no_real_load_clears_the_margin_and_still_shows_the_banner()
    {
        var ads = new FakeAdsService();
        using var game = Boot(ads);
        var padding = game.Get<BannerBottomPadding>("Canvas/BannerBottomPadding");
        var detected = new List<int>();
        // Subscribed before the report, so the list holds each height announced from here on.
        game.Get<AdsManager>("Services/AdsManager").OnBannerHeightDetect += detected.Add;
        FakeAdsService.FromWorker(() => ads.Banner!.OnBannerLoaded(60, true));
        game.RunFrames(1);
        // With no real load behind it the reported 60 is not used: listeners get 0, and the margin
        // falls to 0 without even the fixed 5.
        Assert.Equal([0], detected);
        Assert.Equal(0f, padding.CurrentBottom);
        Assert.Equal(System.Numerics.Vector2.Zero, game.Find("Canvas/BannerBottomPadding").OffsetMin);
        game.RunSeconds(2.1);
        Assert.Equal(1, ads.BannersShown);
    }

    [Fact]
    public void Safe_area_and_density_enter_the_margin_as_written()
    {
        var ads = new FakeAdsService();
        using var game = Boot(ads);
        var padding = game.Get<BannerBottomPadding>("Canvas/BannerBottomPadding");
        // At 480 dpi one dp is 480 / 160 = 3 pixels, so 50 dp is 150. The canvas is 1080 units
        // wide on 1440 pixels, which gives the factor 0.75, and the safe strip of 48 pixels
        // becomes 36 units to subtract.
        padding.screenDpi = () => 480f;
        padding.screenWidthPixels = () => 1440f;
        padding.safeBottomPixels = () => 48f;
        padding.SetPaddingInDp(50);
        // k = 0.75, banner = 150 px: 5 + 112.5 - 36
        Assert.Equal(81.5f, padding.CurrentBottom, 3);
    }

    [Fact]
    public void Stored_banner_height_brings_the_banner_back_at_once_after_a_reload()
    {
        var ads = new FakeAdsService();
        using var game = Boot(ads);
        FakeAdsService.FromWorker(() => ads.Banner!.OnBannerLoaded(50, false));
        // Long enough to pass the two-second delay, so the first showing is counted before the
        // reload.
        game.RunSeconds(2.5);
        Assert.Equal(1, ads.BannersShown);
        PersistSaveSystem.instance!.ReloadGame();
        game.RunFrames(3);
        Assert.True(game.WaitForStartUp());
        game.RunFrames(1);
        // No new report was sent after the reload; the margin comes from the stored height alone.
        Assert.Equal(55f, game.Get<BannerBottomPadding>("Canvas/BannerBottomPadding").CurrentBottom, 3);
        game.RunSeconds(2.1);
        // The same fake serves the game before and after the reload, so its count goes on from 1.
        Assert.Equal(2, ads.BannersShown);
        Assert.Contains(game.LogLines, l => l.Contains("saved banner height is 50"));
    }

    /// <summary>
    /// The cases are capital letters, too few characters, one too many, a letter outside
    /// hexadecimal, a leading space, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("B5FC356128B9B28F256542EDD79548B2BC3873B925E8153D")]
    [InlineData("b5fc356128b9b28f256542edd79548b2bc3873b925e815")]
    [InlineData("b5fc356128b9b28f256542edd79548b2bc3873b925e8153d0")]
    [InlineData("g5fc356128b9b28f256542edd79548b2bc3873b925e8153d")]
    [InlineData(" b5fc356128b9b28f256542edd79548b2bc3873b925e815")]
    [InlineData("")]
    public void Malformed_key_is_logged_and_ads_stay_off(string key)
    {
        var settings = AdsSettings.Parse("{\"adsKeyDesktop\":\"" + key + "\"}");
        Assert.Equal("", settings.AdsKeyDesktop);

        // A deployment whose desktop key is malformed: the game starts, the consent flow ends, ads stay off.
        var ads = new FakeAdsService();
        var consent = new FakeConsentService();
        // AdsHost.Boot cannot be used here, since it insists that ads were initialised once and
        // this test expects that they never are.
        using var game = new GameTestHost(configure: g =>
        {
            AdsManager.ResetForTests();
            g.Host.Services.Set<IAdsService>(ads);
            g.Host.Services.Set<IConsentService>(consent);
            g.Host.Services.Set(settings);
        });
        FakeAdsService.FromWorker(() => consent.InfoListener!.OnConsentInfoUpdated(new Consent(ConsentStatus.Personalized, ConsentZone.None, ConsentShouldShow.False)));
        game.RunFrames(2);
        Assert.Empty(ads.Inits);
        Assert.Contains(game.LogLines, l => l.Contains("application key is not 48 lowercase hexadecimal characters; ads stay off"));
        // The rejected key must not reach the log. The length check is needed because every line
        // contains the empty string, so the empty case would always fail.
        Assert.DoesNotContain(game.LogLines, l => key.Length > 0 && l.Contains(key));
        // The house layer refuses such a key too.
        var house = new HouseAdsService(() => null, () => null, _ => [], 1, 50);
        // The raw key goes in directly, past the parser, so this layer's own check is what refuses
        // it.
        house.Initialize(key, AdType.RewardedVideo, true);
        Assert.False(house.IsInitialized(AdType.RewardedVideo));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Covers text that is not JSON, a JSON array where an object is expected, and an object whose
    /// values have the wrong type or an address that is not a web one.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"adsKeyDesktop\": 12, \"sponsoredBreakSeconds\": \"soon\", \"adsPrivacyPolicy\": \"file:///etc/passwd\"}")]
    public void Malformed_settings_never_throw(string json)
    {
        var s = AdsSettings.Parse(json);
        Assert.False(AdsSettings.IsValidKey(s.AdsKeyDesktop));
        Assert.Equal("", s.AdsPrivacyPolicy);
        // A value that cannot be read as a number leaves the default of 5 seconds.
        Assert.Equal(5f, s.SponsoredBreakSeconds);
    }

    [Fact]
    public void Shipped_settings_are_valid()
    {
        var s = AdsSettings.Load();
        Assert.True(AdsSettings.IsValidKey(s.AdsKeyDesktop));
        Assert.True(AdsSettings.IsValidKey(s.AdsKeyAndroid));
        Assert.True(AdsSettings.IsValidKey(s.AdsKeyIos));
        Assert.True(StoreSettings.IsWebAddress(s.AdsPrivacyPolicy));
    }

    [Theory]
    [InlineData(3f, new[] { "3.00", "2.00", "1.00", "close" })]
    [InlineData(2.5f, new[] { "2.50", "1.50", "0.50", "close" })]
    public void Placeholder_counts_down_then_lets_the_player_close(float delay, string[] expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // The countdown text has a decimal separator that follows the culture: under a German one
        // "3.00" would read "3,00". The old culture is put back at the end even when the test
        // fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var game = Boot(new FakeAdsService());
            var dummy = game.Get<DummyAdsPlaceholder>("Canvas/PopupLayer/DummyAdsPlaceholder");
            dummy.secondsDelay = delay;
            int closed = 0;
            dummy.Show(() => closed++);
            // Half a second in, each reading falls between two changes of the text. It drops in
            // steps of a whole second, so at 0.5 s it still shows the full delay, and for 2.5 the
            // readings at 1.5, 2.5 and 3.5 s give 1.50, 0.50 and close.
            game.RunSeconds(0.5);
            var seen = new List<string>();
            var button = dummy.closeAdsButton!;
            for (int i = 0; i < 4; i++)
            {
                seen.Add(dummy.closeAdsText!.Text);
                // The button may be pressed only at the fourth reading, once the text has turned
                // to close.
                Assert.Equal(i == 3, button.Interactable);
                game.RunSeconds(1);
            }
            Assert.Equal(expected, seen);
            game.Click("Canvas/PopupLayer/DummyAdsPlaceholder/ButtonCloseAds");
            Assert.Equal(1, closed);
            Assert.False(game.IsVisible("Canvas/PopupLayer/DummyAdsPlaceholder/ButtonCloseAds"));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
