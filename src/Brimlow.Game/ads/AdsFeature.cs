using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Scene;

namespace Brimlow.Ads;

/// <summary>
/// Advertising and consent: the ads manager and the consent flows (services), the banner margin that keeps the
/// banner's strip free under the pages and tabs, the house ad layer's views (banner strip, sponsored break,
/// consent form), the rewarded-video popup with its top-panel button, and the settings row that reopens the
/// consent form (shown where the deployment's consent zone asks for consent). The ad layer and the consent service are the ones registered with the host, else the house ones.
/// </summary>
public sealed class AdsFeature : IGameFeature
{
    public const int ADS_BANNER_SORT_ORDER = 20;
    public const int ADS_BREAK_SORT_ORDER = 900;
    public const int ADS_CONSENT_SORT_ORDER = 950;

    public void Build(SceneSlots ctx)
    {
        var settings = ctx.Scene.Host.Services.Get<AdsSettings>() ?? AdsSettings.Load();
        var host = ctx.Scene.Host;
        if (host.Services.Get<IAdsService>() == null)
            host.Services.Set<IAdsService>(new HouseAdsService(
                () => SponsoredBreakView.instance is { IsDestroyed: false } v ? v : null,
                () => HouseBannerView.instance is { IsDestroyed: false } b ? b : null,
                HouseCreatives, settings.SponsoredBreakSeconds, settings.BannerHeightDp));
        if (host.Services.Get<IConsentService>() == null)
            host.Services.Set<IConsentService>(new HouseConsentService(() => ConsentPreferenceFile.DefaultPath, settings.ConsentZone,
                () => ConsentFormView.instance is { IsDestroyed: false } f ? f : null));

        var ads = ctx.AddService<AdsManager>();
        ads.adsKeyAndroid = settings.AdsKeyAndroid;
        ads.adsKeyIos = settings.AdsKeyIos;
        ads.adsKeyDesktop = settings.AdsKeyDesktop;
        ctx.AddService<GDPRFlow>();
        ctx.AddService<GDPRDistinctForm>().adsPrivacyPolicy = settings.AdsPrivacyPolicy;
        ctx.AddService<AttFlow>();

        var canvas = ctx.Canvas;
        BannerMarginView.Build(ctx, canvas);
        HouseBannerStripView.Build(canvas);
        var layer = ctx.PopupLayer;
        SponsoredBreakScreenView.Build(layer);
        WatchAdsPopupView.Build(layer);
        ConsentFormPopupView.Build(layer);
        DummyAdsPlaceholderView.Build(layer);
        ShowAdsButtonView.Build(ctx.TopPanel);
        AdsConsentRowView.Build(ctx, settings);
    }

    /// <summary>
    /// The game's crates as house promotions: only those the player's rank opens, so a promotion never points at a
    /// locked crate. With personal promotions allowed the crates opened last (the highest rank) come first; without,
    /// the catalogue's order.
    /// </summary>
    internal static IReadOnlyList<HouseCreative> HouseCreatives(bool personalised)
    {
        var catalogue = AssetStorage.instance;
        if (catalogue == null) return Array.Empty<HouseCreative>();
        int rank = StorageService.instance?.Player is { } player ? player.GetRank() : 1;
        var crates = catalogue.CasesBase.Values
            .Where(c => c != null && !c.hidden && !string.IsNullOrEmpty(c.refIcon) && Brimlow.Crates.CrateBlocks.Unlocked(c, rank)).ToList();
        if (personalised) crates = crates.OrderByDescending(c => c.opensAtRank?.index ?? 0).ToList();
        return crates.Select(c => new HouseCreative(c.name, HouseCreative.TitleOf(c), c.refIcon)).ToList();
    }
}
